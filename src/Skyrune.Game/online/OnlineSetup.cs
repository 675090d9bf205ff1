using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>Creates the cloud client object (tagged "Firebase") once, in the first scene; it survives scene loads.</summary>
public static class OnlineSetup
{
    public static void BuildPersistent(Scene scene)
    {
        if (scene.FindWithTag("Firebase") != null) return;
        var obj = scene.Create("Firebase", "Firebase");
        obj.AddComponent(new FireBaseAnaliticsScript());
        obj.DontDestroyOnLoad();
    }
}
