using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Lives through every scene: keeps the sound mix on the stored settings and takes the M key (mute) on
/// every screen, except while the player types in a text field.
/// </summary>
public sealed class AtalhosScript : Component
{
    protected override void Start() => Configuracoes.Aplicar(Host);

    // After every Update, so a screen that sends this frame's typing to a text field (the level list's
    // search, which starts on the first letter) has focused it by now.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.M) && !Digitando())
        {
            Configuracoes.SetMudo(!Configuracoes.GetMudo());
            Configuracoes.Aplicar(Host);
        }
    }

    private bool Digitando()
    {
        foreach (var o in Scene.AllObjects)
            if (o.GetComponent<UIInputField>() is { IsFocused: true } f && f.IsActiveAndEnabled) return true;
        return false;
    }

    public static void BuildPersistent(Scene scene)
    {
        if (scene.FindComponent<AtalhosScript>() != null) return;
        var obj = scene.Create("Atalhos");
        obj.AddComponent(new AtalhosScript());
        obj.DontDestroyOnLoad();
    }
}
