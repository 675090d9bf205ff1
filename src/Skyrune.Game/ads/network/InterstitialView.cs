using System.Globalization;
using System.Numerics;
using Skyrune.Engine;

namespace Skyrune.Game.Ads;

/// <summary>
/// The full-screen view of a shown interstitial, on its own canvas above everything in the scene.
/// A countdown stands where the close button appears once <see cref="InterstitialAd.CloseDelay"/> has
/// passed (real time, so a paused game does not hold it); then the button or Escape closes the ad.
/// The call-to-action button (or Enter) opens the creative's link. On a gamepad the back button
/// closes and the confirm button follows.
/// </summary>
public sealed class InterstitialView : Component
{
    public const string NomeObjeto = "Interstitial";
    public const int Ordem = 1000;

    private InterstitialAd ad = null!;
    private double elapsed;
    private int mostrado;
    private bool removed;

    public SceneObject Contagem { get; private set; } = null!;
    public UIText TextoContagem { get; private set; } = null!;
    public SceneObject BotaoFechar { get; private set; } = null!;
    public SceneObject BotaoAcao { get; private set; } = null!;
    public AdCreative Creative { get; private set; } = null!;

    /// <summary>Whether the close button is on screen.</summary>
    public bool PodeFechar => elapsed >= ad.CloseDelay;

    internal static InterstitialView Open(Scene scene, InterstitialAd ad, AdCreative c)
    {
        var root = UiKit.Canvas(scene, NomeObjeto, Ordem);
        var view = root.AddComponent(new InterstitialView { ad = ad, Creative = c });
        view.Build(scene, root, c);
        return view;
    }

    private void Build(Scene scene, SceneObject root, AdCreative c)
    {
        var fundo = UiKit.Painel(scene, root, "AnuncioFundo", Vector2.Zero, new Vector2(1080, 1920), Color.White, 0,
            Art.UiArt.Gradiente("AnuncioCeu_" + c.Id, c.Top, c.Bottom));
        fundo.GetComponent<UIImage>()!.PreserveAspect = false;

        var selo = UiKit.Painel(scene, root, "AnuncioSelo", new Vector2(-420, 870), new Vector2(150, 64), new Color(0, 0, 0, 0.35f), 32);
        UiKit.Texto(scene, selo, "AnuncioSeloTexto", Vector2.Zero, "AD", 36, Color.White, width: 150);

        var arte = UiKit.Grupo(scene, root, "AnuncioArte", new Vector2(0, 330), new Vector2(900, 900));
        if (c.Art != null) c.Art(scene, arte);
        else if (c.Image != null)
        {
            var sprite = new Sprite("Anuncio_" + c.Id, c.Image);
            UiKit.Painel(scene, arte, "AnuncioImagem", Vector2.Zero, new Vector2(900, 900), Color.White, 0, sprite);
        }

        // The creative's texts may be as long as its rules allow: each is fitted to its own box, between the
        // picture and the button, with a smaller font and more lines as it needs.
        var (titulo, fonteTitulo) = CorteTexto.Ajustar(c.Title, 1020, 170, 92, 48, negrito: true);
        Caixa(UiKit.Texto(scene, root, "AnuncioTitulo", new Vector2(0, -215), titulo, fonteTitulo, c.TextColor, width: 1020, shadow: true), 170);
        if (c.Text.Length > 0)
        {
            var (texto, fonteTexto) = CorteTexto.Ajustar(c.Text, 1000, 250, 46, 30);
            Caixa(UiKit.Texto(scene, root, "AnuncioTexto", new Vector2(0, -440), texto, fonteTexto, c.TextColor, width: 1000, bold: false), 250);
        }

        var (acao, fonteAcao) = CorteTexto.Ajustar(c.CallToAction, 720, 70, 58, 36, negrito: true);
        BotaoAcao = UiKit.Botao(scene, root, "AnuncioAcao", new Vector2(0, -660), new Vector2(780, 170), c.Accent, Acao, acao, fonteAcao);
        UiKit.Texto(scene, root, "AnuncioRodape", new Vector2(0, -860), c.House ? "Skyrune house ad" : "Sponsored",
            32, new Color(c.TextColor.R, c.TextColor.G, c.TextColor.B, 0.75f), bold: false);

        Contagem = UiKit.Painel(scene, root, "AnuncioContagem", new Vector2(440, 870), new Vector2(120, 120), new Color(0, 0, 0, 0.4f), 60);
        UiKit.Painel(scene, Contagem, "AnuncioContagemAro", Vector2.Zero, new Vector2(96, 96), new Color(1, 1, 1, 0.25f), 48);
        mostrado = Restam(ad.CloseDelay);
        TextoContagem = UiKit.Texto(scene, Contagem, "AnuncioContagemTexto", Vector2.Zero, mostrado.ToString(CultureInfo.InvariantCulture), 60, Color.White, width: 120);
        BotaoFechar = UiKit.Botao(scene, root, "AnuncioFechar", new Vector2(440, 870), new Vector2(120, 120), Color.FromHex(0x1F2937), Fechar, "X", 60, radius: 60);
        BotaoFechar.SetActive(ad.CloseDelay <= 0);
        Contagem.SetActive(ad.CloseDelay > 0);
    }

    protected override void Update()
    {
        if (removed) return;
        elapsed += Time.UnscaledDeltaTime;
        if (!PodeFechar)
        {
            // A new text only when the second changes, so the countdown makes no garbage each frame.
            var restam = Restam(ad.CloseDelay - elapsed);
            if (restam != mostrado) { mostrado = restam; TextoContagem.Text = restam.ToString(CultureInfo.InvariantCulture); }
            if (PediuAcao()) Acao();
            return;
        }
        if (!BotaoFechar.ActiveSelf)
        {
            Contagem.SetActive(false);
            BotaoFechar.SetActive(true);
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) Fechar();
        else if (PediuAcao()) Acao();
    }

    private bool PediuAcao() => Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South);

    /// <summary>The close button's action (also Escape); refused while the countdown runs.</summary>
    public void Fechar()
    {
        if (removed || !PodeFechar) return;
        Remove();
        ad.ViewClosed();
    }

    /// <summary>The note under the button when the link's page could not be opened; null until then.</summary>
    public UIText? AvisoSemNavegador { get; private set; }

    /// <summary>The call to action. A link inside the game closes the ad, so the game can go there.</summary>
    public void Acao()
    {
        if (removed) return;
        var opened = ad.ViewClicked();
        if (opened && !UrlPolicy.IsWebAddress(Creative.Link))
        {
            Remove();
            ad.ViewClosed();
        }
        else if (!opened && UrlPolicy.IsWebAddress(Creative.Link)) MostrarSemNavegador();
    }

    /// <summary>No browser opened the page: the player is told where it is, as the title screen tells of the store's.</summary>
    private void MostrarSemNavegador()
    {
        if (AvisoSemNavegador == null)
        {
            var pilula = UiKit.Painel(Scene, Owner, "AnuncioSemNavegador", new Vector2(0, -800), new Vector2(1000, 80), new Color(0, 0, 0, 0.55f), 24);
            AvisoSemNavegador = UiKit.Texto(Scene, pilula, "AnuncioSemNavegadorTexto", Vector2.Zero, "", 28, Color.White, width: 960, bold: false);
        }
        var (texto, fonte) = CorteTexto.Ajustar(SemNavegador.Aviso(Platform, Creative.Link), 960, 72, 28, 22);
        AvisoSemNavegador.Text = texto;
        AvisoSemNavegador.FontSize = fonte;
        Caixa(AvisoSemNavegador, 72);
    }

    internal void Remove()
    {
        if (removed) return;
        removed = true;
        if (!Owner.IsDestroyed) Scene.Destroy(Owner);
    }

    private static int Restam(double segundos) => Math.Max(1, (int)Math.Ceiling(segundos));

    private static void Caixa(UIText t, float altura) => t.Size = new Vector2(t.Size.X, altura);
}
