using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// Holds the program's one social network client on an object that survives scene loads, and delivers
/// the client's callbacks on the main thread every frame. Any press after a share marks the player back.
/// </summary>
public sealed class RedeSocialScript : Component
{
    public const string Tag = "RedeSocial";

    /// <summary>The client; made from the program's settings when nothing set it before.</summary>
    public ISocialClient? Cliente { get; set; }

    public static RedeSocialScript? Find(Scene scene) => scene.FindWithTag(Tag)?.GetComponent<RedeSocialScript>();

    /// <summary>Creates the object once, in the first scene (or in the first that needs it).</summary>
    public static RedeSocialScript BuildPersistent(Scene scene)
    {
        if (Find(scene) is { } existente) return existente;
        var obj = scene.Create("RedeSocial", Tag);
        var script = obj.AddComponent(new RedeSocialScript());
        obj.DontDestroyOnLoad();
        return script;
    }

    public ISocialClient ObterCliente()
        => Cliente ??= new OAuthSocialClient(GameOptions.Atual.Social, Platform.OpenUrl, Platform.CopyToClipboard, Platform.Log);

    protected override void Update()
    {
        var cliente = ObterCliente();
        if (cliente.AwaitingReturn && AlgumToque()) cliente.PlayerReturned();
        cliente.DeliverCallbacks();
    }

    private bool AlgumToque()
    {
        for (var b = 0; b < InputState.MouseButtons; b++)
            if (Input.GetMouseButtonDown(b)) return true;
        return Input.TouchCount > 0 || Input.AnyKeyDown;
    }

    protected override void OnDestroy() => (Cliente as IDisposable)?.Dispose();
}
