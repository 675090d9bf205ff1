/*
 * Builds the house ads as a list of creatives, where texts, colours and a link sit beside two
 * callbacks. Prepare touches the sprites that the paired Art method draws, so lazily made pictures
 * can exist before the layout is built. The Art methods only place panels, images and text under
 * the object they are given, and share the helpers Imagem and Nuvens. AnunciosSetup passes the
 * list to the ad network and resolves the links in AbrirLink. A sprite added to an Art method
 * belongs in its Prepare too.
 */
using System.Numerics;
using Skyrune.Engine;
using Skyrune.Game.Ads;
using Skyrune.Game.Art;

namespace Skyrune.Game;

/// <summary>
/// The house ads: full-screen creatives made from the game's own pictures, each promoting a part of
/// the game. Their links are places in the game ("skyrune://...", see <see cref="AnunciosSetup"/>) or the store page.
/// </summary>
public static class AnunciosDaCasa
{
    /// <summary>
    /// AbrirLink uses these links as case labels, so they must stay constants and are matched by
    /// exact text. A new link needs its own case there; without one it falls through to the web
    /// address check and, failing that, opens nothing.
    /// </summary>
    public const string LinkLoja = "skyrune://loja";
    public const string LinkEditor = "skyrune://editor";
    public const string LinkFasesOnline = "skyrune://fases-online";
    public const string LinkRanking = "skyrune://ranking";
    public const string LinkJogar = "skyrune://jogar";

    /// <summary>
    /// Drawn on the first read of Value and then shared, so the five stars of the rating ad cost
    /// one drawing.
    /// </summary>
    private static readonly Lazy<Sprite> estrela = new(Estrela);

    /// <summary>
    /// Makes new creatives on each call. The store address goes only into the last one, as it comes
    /// from the game options; the other links are the constants above.
    /// </summary>
    public static IReadOnlyList<AdCreative> Todos(string linkLojaApp) =>
    [
        new AdCreative
        {
            Id = "casa-loja", House = true,
            Title = "New balloons in the shop",
            Text = "Dragons, rockets, rainbows and more: spend the coins you pick up on the way.",
            CallToAction = "OPEN THE SHOP", Link = LinkLoja,
            Top = Color.FromHex(0xEC4899), Bottom = Color.FromHex(0xFDBA74), Accent = UiKit.Verde,
            Prepare = () => { foreach (var n in BaloesLoja) _ = BalloonSkins.Get(n); _ = UiArt.Moeda; },
            Art = ArteLoja,
        },
        new AdCreative
        {
            Id = "casa-editor", House = true,
            Title = "Build your own shaft",
            Text = "Lay out spikes by hand in the level editor, then fly it yourself.",
            CallToAction = "OPEN THE EDITOR", Link = LinkEditor,
            Top = Color.FromHex(0x0EA5E9), Bottom = Color.FromHex(0xA7F3D0), Accent = UiKit.Laranja,
            Prepare = () => { _ = ShopArt.SegmentoEspinhos; _ = UiArt.IconeEditor; _ = BalloonSkins.Get(BalloonSkins.Inicial); },
            Art = ArteEditor,
        },
        new AdCreative
        {
            Id = "casa-fases-online", House = true,
            Title = "Levels from other pilots",
            Text = "Browse the shared catalogue and fly the shafts that players everywhere have built.",
            CallToAction = "BROWSE LEVELS", Link = LinkFasesOnline,
            Top = Color.FromHex(0x6D28D9), Bottom = Color.FromHex(0x38BDF8), Accent = UiKit.Rosa,
            Prepare = () => { _ = ShopArt.SegmentoEspinhos; foreach (var n in BaloesOnline) _ = BalloonSkins.Get(n); },
            Art = ArteFasesOnline,
        },
        new AdCreative
        {
            Id = "casa-ranking", House = true,
            Title = "Are you in the top 15?",
            Text = "Every new best goes to the online table. Climb past the pilots above you.",
            CallToAction = "SEE THE TABLE", Link = LinkRanking,
            Top = Color.FromHex(0x1E3A8A), Bottom = Color.FromHex(0xF59E0B), Accent = UiKit.Verde,
            Prepare = () => { _ = UiArt.IconeTrofeu; },
            Art = ArteRanking,
        },
        new AdCreative
        {
            Id = "casa-continue", House = true,
            Title = "Crashed? Fly on!",
            Text = "After a crash you are often offered a free continue, with three seconds of shield.",
            CallToAction = "PLAY NOW", Link = LinkJogar,
            Top = Color.FromHex(0x0F766E), Bottom = Color.FromHex(0x86EFAC), Accent = UiKit.Azul,
            Prepare = () => { _ = BalloonSkins.Get(BalloonSkins.Inicial); _ = BalloonArt.Brilho; _ = SpikeArt.Parede(2.4f, 0.36f); },
            Art = ArteContinue,
        },
        new AdCreative
        {
            Id = "casa-loja-app", House = true,
            Title = "Enjoying Skyrune?",
            Text = "Rate it on its store page and tell us what we should build next.",
            CallToAction = "RATE SKYRUNE", Link = linkLojaApp,
            Top = Color.FromHex(0xF97316), Bottom = Color.FromHex(0xFDE68A), Accent = UiKit.Roxo,
            Prepare = () => { _ = estrela.Value; _ = UiArt.IconeComentario; },
            Art = ArteLojaApp,
        },
    ];

    /// <summary>
    /// ArteLoja reads exactly indexes 0 to 2: a shorter list would throw there, and a fourth name
    /// would be prepared but not drawn.
    /// </summary>
    private static readonly string[] BaloesLoja = ["Dragao", "Foguete", "ArcoIris"];
    /// <summary>
    /// One name per card in ArteFasesOnline, whose loop counter is the index here; keep the two
    /// counts equal.
    /// </summary>
    private static readonly string[] BaloesOnline = ["Xadrez", "Planeta", "Sol"];

    private static void Imagem(Scene s, SceneObject pai, string nome, Vector2 pos, Vector2 tam, Sprite sprite, Color? cor = null)
        => UiKit.Painel(s, pai, nome, pos, tam, cor ?? Color.White, 0, sprite);

    /// <summary>
    /// A cloud is two overlapping translucent panels sized from its width w. For w = 300 at (-330,
    /// 330) the body is 300 by 96, and the puff is 150 by 90 at (-366, 366), up and to the left.
    /// The corner values, 48 and 45, are half the heights, which rounds the ends fully.
    /// </summary>
    private static void Nuvens(Scene s, SceneObject pai)
    {
        foreach (var (x, y, w) in new[] { (-330f, 330f, 300f), (300f, 180f, 260f), (-250f, -330f, 340f) })
        {
            UiKit.Painel(s, pai, "Nuvem", new Vector2(x, y), new Vector2(w, w * 0.32f), new Color(1, 1, 1, 0.45f), w * 0.16f);
            UiKit.Painel(s, pai, "Nuvem", new Vector2(x - w * 0.12f, y + w * 0.12f), new Vector2(w * 0.5f, w * 0.3f), new Color(1, 1, 1, 0.45f), w * 0.15f);
        }
    }

    private static void ArteLoja(Scene s, SceneObject a)
    {
        Nuvens(s, a);
        // Scaling the skin's own size keeps its proportions; the side balloons end up at 1.9 *
        // 0.85 = 1.615 times that size.
        var tam = new Vector2(BalloonSkins.Largura, BalloonSkins.Altura) * 1.9f;
        Imagem(s, a, "Balao1", new Vector2(-270, -20), tam * 0.85f, BalloonSkins.Get(BaloesLoja[0]));
        Imagem(s, a, "Balao2", new Vector2(0, 90), tam, BalloonSkins.Get(BaloesLoja[1]));
        Imagem(s, a, "Balao3", new Vector2(270, -20), tam * 0.85f, BalloonSkins.Get(BaloesLoja[2]));
        // Coins stand at x = -240, -120, 0, 120 and 240, with odd ones 30 higher, which gives a
        // zigzag row.
        for (var i = 0; i < 5; i++)
            Imagem(s, a, "Moeda", new Vector2(-240 + i * 120, -340 + (i % 2) * 30), new Vector2(96, 96), UiArt.Moeda);
    }

    private static void ArteEditor(Scene s, SceneObject a)
    {
        var folha = UiKit.Painel(s, a, "Folha", new Vector2(0, 0), new Vector2(620, 760), new Color(1, 1, 1, 0.92f), 40);
        // Six lines from y = -300 to 300; at 560 wide they leave 30 free on both sides of the 620
        // sheet.
        for (var i = 0; i < 6; i++)
            UiKit.Painel(s, folha, "Grade", new Vector2(0, -300 + i * 120), new Vector2(560, 4), new Color(0.07f, 0.19f, 0.31f, 0.12f), 2);
        Imagem(s, folha, "Segmento", new Vector2(0, 60), new Vector2(520, 520), ShopArt.SegmentoEspinhos);
        Imagem(s, folha, "Balao", new Vector2(0, -270), new Vector2(120, 160), BalloonSkins.Get(BalloonSkins.Inicial));
        Imagem(s, a, "Lapis", new Vector2(300, 260), new Vector2(220, 220), UiArt.IconeEditor);
    }

    private static void ArteFasesOnline(Scene s, SceneObject a)
    {
        for (var i = 0; i < 3; i++)
        {
            // Cards sit at y = 250, 0 and -250; being 210 high, they leave gaps of 40. Their
            // contents are placed relative to the card, so moving y moves the whole row.
            var y = 250 - i * 250;
            var card = UiKit.Painel(s, a, "Nivel" + i, new Vector2(0, y), new Vector2(780, 210), new Color(1, 1, 1, 0.9f), 36);
            Imagem(s, card, "Segmento", new Vector2(-280, 0), new Vector2(170, 170), ShopArt.SegmentoEspinhos);
            Imagem(s, card, "Balao", new Vector2(280, 0), new Vector2(110, 146), BalloonSkins.Get(BaloesOnline[i]));
            UiKit.Painel(s, card, "Linha1", new Vector2(0, 30), new Vector2(300, 34), new Color(0.07f, 0.19f, 0.31f, 0.75f), 17);
            // The shift of -30 aligns the left ends: this bar spans -150 to 90, the one above it
            // -150 to 150.
            UiKit.Painel(s, card, "Linha2", new Vector2(-30, -30), new Vector2(240, 26), new Color(0.07f, 0.19f, 0.31f, 0.3f), 13);
        }
    }

    private static void ArteRanking(Scene s, SceneObject a)
    {
        Imagem(s, a, "Trofeu", new Vector2(0, 230), new Vector2(330, 330), UiArt.IconeTrofeu);
        // Fixed sample rows, not read from the online table. The loop highlights index 2, the row
        // addressed to the player, so reordering the rows means changing that test.
        string[] nomes = ["1   Piloto   9120", "2   Nuvem     8475", "3   You?      ...."];
        for (var i = 0; i < nomes.Length; i++)
        {
            var y = -40 - i * 125;
            var linha = UiKit.Painel(s, a, "Linha" + i, new Vector2(0, y), new Vector2(740, 105), i == 2 ? new Color(1, 0.85f, 0.3f, 0.95f) : new Color(1, 1, 1, 0.88f), 30);
            UiKit.Texto(s, linha, "Texto", Vector2.Zero, nomes[i], 48, UiKit.Tinta, width: 700);
        }
    }

    private static void ArteContinue(Scene s, SceneObject a)
    {
        Nuvens(s, a);
        // Same arguments as in this ad's Prepare; change both together, or the wall prepared is
        // not the one drawn. The 360 by 54 images keep the 2.4 to 0.36 proportion.
        var parede = SpikeArt.Parede(2.4f, 0.36f);
        Imagem(s, a, "EspinhoEsq", new Vector2(-300, -230), new Vector2(360, 54), parede);
        Imagem(s, a, "EspinhoDir", new Vector2(300, 90), new Vector2(360, 54), parede, Color.White);
        // Shares its centre with the balloon and is larger, so the glow shows all round it as the
        // shield.
        Imagem(s, a, "Brilho", new Vector2(0, 40), new Vector2(520, 520), BalloonArt.Brilho, new Color(1, 1, 0.7f, 0.9f));
        Imagem(s, a, "Balao", new Vector2(0, 40), new Vector2(250, 333), BalloonSkins.Get(BalloonSkins.Inicial));
        UiKit.Texto(s, a, "Escudo", new Vector2(0, -300), "3 s of shield", 56, Color.White, width: 700, shadow: true);
    }

    private static void ArteLojaApp(Scene s, SceneObject a)
    {
        Imagem(s, a, "Balao", new Vector2(0, 170), new Vector2(300, 300), UiArt.IconeComentario);
        for (var i = 0; i < 5; i++)
            Imagem(s, a, "Estrela" + i, new Vector2(-300 + i * 150, -180), new Vector2(130, 130), estrela.Value);
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between radius 58 and 24 around (64, 68). Corner 0,
    /// at -90 degrees, is the tip (64, 10); corner 1 is an inner one near (78, 49).
    /// </summary>
    private static Sprite Estrela()
    {
        var r = new Raster(128, 128);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var raio = i % 2 == 0 ? 58f : 24f;
            pts[i] = new Vector2(64 + raio * MathF.Cos(ang), 68 + raio * MathF.Sin(ang));
        }
        // The shadow reuses the corner buffer, moved by 4 and painted first; the points must be
        // moved back before the gold fill, which then leaves only the shadow's edge visible.
        for (var i = 0; i < 10; i++) pts[i] += new Vector2(0, 4);
        r.Polygon(pts, new Color(0, 0, 0, 0.2f));
        for (var i = 0; i < 10; i++) pts[i] -= new Vector2(0, 4);
        r.Polygon(pts, Raster.Linear(new Vector2(30, 10), new Vector2(100, 120), Color.FromHex(0xFFE98A), Color.FromHex(0xE9A514)));
        return r.ToSprite("Estrela", 100f);
    }
}
