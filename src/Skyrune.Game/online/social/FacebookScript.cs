using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>
/// The social button: makes its image blink, logs the player in (the result only reaches the debug log)
/// and shares the game's store link. The client belongs to the persistent social object.
/// </summary>
public sealed class FacebookScript : Component
{
    private static readonly Color Branco = new(1, 1, 1, 1);
    private static readonly Color Rosado = new(1, 0.6084906f, 0.6084906f, 1);
    private static readonly string[] PermissoesLeitura = { "public_profile", "email" };

    public UIImage? ImgFacebook;
    public FireBaseAnaliticsScript? Firebase;
    /// <summary>Short on-screen note for the share (the link on the clipboard).</summary>
    public NotaTelaScript? Nota;
    public float tempo;
    public bool cor = true;

    private ISocialClient? cliente;
    // Callbacks may arrive after this scene is gone (the client outlives it), so they use the host directly.
    private GameHost? host;

    private ISocialClient Cliente => cliente ??= RedeSocialScript.BuildPersistent(Scene).ObterCliente();

    protected override void Start()
    {
        // The client lives on the persistent social object, which joins the scene after it is built.
        host = Host;
        if (Cliente.IsInitialized) Cliente.ActivateApp();
        else Cliente.Init(InitCallback, OnHideGame);
        tempo = Time.Now + 0.5f;
        Firebase = FireBaseAnaliticsScript.Find(Scene);
    }

    protected override void Update()
    {
        if (Time.Now <= tempo) return;
        tempo = Time.Now + 0.5f;
        if (ImgFacebook != null) ImgFacebook.Color = cor ? Branco : Rosado;
        cor = !cor;
    }

    public void InitCallback()
    {
        if (Cliente.IsInitialized) Cliente.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    public void LoginFace() => Cliente.LogInWithReadPermissions(PermissoesLeitura, AuthCallback);

    public void AuthCallback(LoginResult result)
    {
        if (Cliente.IsLoggedIn && Cliente.CurrentAccessToken is { } token)
        {
            Log.Info(token.UserId);
            foreach (var permissao in token.Permissions) Log.Info(permissao);
        }
        else Log.Info("User cancelled login");
    }

    public void OnHideGame(bool isGameShown)
    {
        if (host != null) host.Time.TimeScale = isGameShown ? 1 : 0;
    }

    public void Compartilhar()
    {
        Firebase?.SaveLogFacebook();
        Cliente.ShareLink(GameOptions.Atual.StoreLink, "", "", null, ShareCallback);
        Nota?.Mostrar("Link copied! Paste it to your friends.");
    }

    public void ShareCallback(ShareResult result)
    {
        if (result.Cancelled || result.Error.Length > 0) Log.Info("ShareLink Error: " + result.Error);
        else if (result.PostId.Length == 0) Log.Info("ShareLink success!");
        else Log.Info(result.PostId);
    }

    private IDebugLog Log => (host ?? Host).Platform.Log;
}
