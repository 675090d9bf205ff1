/*
 * Opens the shop scenes, presses balloon buttons and checks what is charged, shown, stored and
 * logged, then tests the catalogue rules behind them. Most shop tests start in Abrir, which writes
 * the saved state first, loads the scene and runs one frame. They then act either by passing a
 * button text to SelecionaBalao or by clicking a named object, and run frames so that the screen
 * catches up. A chosen balloon stays pending in the manager until BtnConfirmar stores it. The
 * tests of broken rows need no scene: they pass short row lists to CatalogoBaloes.Validar.
 */
using System.Text.Json.Nodes;
using Skyrune.Engine;
using Skyrune.Game.Art;
using Skyrune.Game.Content;
using Skyrune.Game.Scenes;
using Skyrune.TestSupport;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The balloon shop driven headless: unlocks, selection, coin count, layout, confirm, catalogue checks.</summary>
[Collection("Game")]
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// A button text has four fields split by semicolons: balloon name, category key, sprite name
    /// and price.
    /// </summary>
    private const string Classico100 = "btnBalonismoClassico;balonismo;Classico;100";
    /// <summary>
    /// xunit builds a new instance for each test case, so the random suffix gives each case a
    /// folder of its own and no marks carry over.
    /// </summary>
    private readonly string cloudDir = Path.Combine(Path.GetTempPath(), "skyrune-shop-" + Guid.NewGuid().ToString("N"));

    public ShopTests() => Directory.CreateDirectory(cloudDir);

    public void Dispose()
    {
        // A folder that is still held open must not turn a passed test into a failed one, so these
        // two errors are swallowed.
        try { Directory.Delete(cloudDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Opens a shop scene with a coin balance and the first-run selection, and runs its first frame.</summary>
    private static SelecionaBalaoManagerScript Abrir(GameHarness h, int moedas, string cena = Cenas.Loja)
    {
        // The saved state is written before the load because the manager takes its balance and
        // selection from it while opening. Button name and sprite name are stored separately and
        // have to be set as a matching pair.
        SetMoedas(moedas);
        SetBalaoSelecionado("btnColoridoAzul");
        SetBalaoSelecionadoSprite("Azul");
        h.Load(cena);
        h.Run(1);
        return h.Get<SelecionaBalaoManagerScript>();
    }

    /// <summary>
    /// Returns the names of all marked tiles, so comparing with a one-name array catches both a
    /// missing mark and a second one.
    /// </summary>
    private static string[] Marcados(SelecionaBalaoManagerScript m)
        => m.baloesSelecao.Where(b => b.FindChild("imgSelecao")!.ActiveSelf).Select(b => b.Name).ToArray();

    private static SceneObject?[] Etiquetas(SelecionaBalaoManagerScript m)
        => [m.PrecoStarWars, m.PrecoNaves, m.PrecoBalonismo, m.PrecoChifrudos, m.PrecoColoridos];

    [Fact]
    public void Paying_unlocks_once_shows_the_message_and_only_a_second_press_selects()
    {
        using var h = new GameHarness();
        var m = Abrir(h, 120);
        Assert.All(Etiquetas(m), t => Assert.True(t!.ActiveSelf));
        bool PodePagar(SceneObject? etiqueta) => etiqueta!.GetComponent<EtiquetaPrecoScript>()!.PodePagar;
        // With 120 coins the colour and ballooning categories are within reach and the ships are
        // not; ballooning costs 100.
        Assert.Equal((true, true, false), (PodePagar(m.PrecoColoridos), PodePagar(m.PrecoBalonismo), PodePagar(m.PrecoNaves)));

        // Pays 100 of the 120 coins, leaving 20. The press buys the category and leaves the
        // selection where it was.
        m.SelecionaBalao(Classico100);
        Assert.Equal(20, GetMoedas());
        Assert.True(GetCategoriaBalaoComprado("balonismo"));
        Assert.False(m.PrecoBalonismo!.ActiveSelf);
        Assert.All(Etiquetas(m).Where(t => t != m.PrecoBalonismo), t => Assert.True(t!.ActiveSelf));
        // The purchase covers the whole category: the padlock also goes from a ballooning tile
        // that was not pressed, while the ship tile keeps its own.
        Assert.False(h.Object("btnBalonismoXadrez").FindChild("imgCadeado")!.ActiveSelf);
        Assert.True(h.Object("btnNavesDisco").FindChild("imgCadeado")!.ActiveSelf);
        Assert.Equal(new[] { "btnColoridoAzul" }, Marcados(m));
        Assert.Equal(("btnColoridoAzul", "Azul"), (m.BalaoSelecionado, m.BalaoSelecionadoSprite));
        Assert.False(m.PanelAgadece!.ActiveSelf, "the message waits for the next frame");

        h.Run(1);
        Assert.True(m.PanelAgadece.ActiveSelf);
        Assert.Equal("You have unlocked \"Ballooning\"!", m.TextAgradece!.Text);
        Assert.Same(BalloonSkins.Get("Classico"), m.ImagemAgradece!.Sprite);
        Assert.Equal("X 0020", m.ContadorMoedas!.Text);
        Assert.False(PodePagar(m.PrecoColoridos), "the tags follow the lowered count");
        Assert.False(AgradecerBalaoBalonismo);

        // The veil over the balloons takes the press; only the panel's own button closes it.
        h.ClickUI("btnBalonismoXadrez").Run(2);
        Assert.Equal(new[] { "btnColoridoAzul" }, Marcados(m));
        h.ClickUI("BtnFecharObrigado").Run(2);
        Assert.False(m.PanelAgadece.ActiveSelf);

        h.ClickUI("btnBalonismoClassico").Run(2);
        Assert.Equal(new[] { "btnBalonismoClassico" }, Marcados(m));
        Assert.Equal(("btnBalonismoClassico", "Classico"), (m.BalaoSelecionado, m.BalaoSelecionadoSprite));
        // Still 20 coins: pressing a balloon of an owned category selects it without charging
        // again.
        Assert.Equal(20, GetMoedas());
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado()); // nothing stored before confirm
        Assert.False(m.PanelAgadece.ActiveSelf);
    }

    /// <summary>
    /// The balance of 99 is one coin short of the price. registrado is the button name expected in
    /// the online log; null means the text has too few fields to be read, so only a local "ignored"
    /// line is expected.
    /// </summary>
    [Theory]
    [InlineData(99, Classico100, "btnBalonismoClassico")] // too few coins
    [InlineData(500, "btnPirata;piratas;Azul;100", "btnPirata")] // no such category: no coins taken for it
    [InlineData(500, "btnBalonismoClassico;balonismo", null)] // not a button text at all
    public void A_press_that_buys_nothing_changes_nothing_but_the_log(int moedas, string texto, string? registrado)
    {
        using var rig = new OnlineRig(cloudDir).Start();
        var h = rig.H;
        var m = Abrir(h, moedas);

        m.SelecionaBalao(texto);
        h.Run(2);
        // Flush comes before the file is read, so that marks still waiting to be sent have been
        // written.
        rig.Flush();

        Assert.Equal(moedas, GetMoedas());
        Assert.All(CategoriasBalao.Todas, c => Assert.False(GetCategoriaBalaoComprado(c.Chave)));
        Assert.All(Etiquetas(m), t => Assert.True(t!.ActiveSelf));
        Assert.False(m.PanelAgadece!.ActiveSelf);
        Assert.Equal(new[] { "btnColoridoAzul" }, Marcados(m));
        Assert.Equal("X " + moedas.ToString("0000"), m.ContadorMoedas!.Text);

        // The cast gives null when nothing was stored under that path, which is what the
        // unreadable text must lead to.
        var marcas = CloudFile.Get(Path.Combine(cloudDir, OnlineSetup.ArquivoBanco), "skyrune/baloes") as JsonObject;
        if (registrado == null)
        {
            Assert.Null(marcas);
            Assert.True(h.Log.Contains("ignored"));
        }
        else
        {
            Assert.NotNull(marcas);
            // Compares the full key list, so a mark for any other balloon fails too. Below the
            // button name the entry is keyed by the player and carries a date.
            Assert.Equal(new[] { registrado }, marcas.Select(p => p.Key));
            Assert.NotNull(marcas[registrado]?[rig.Key]?["data"]);
        }
    }

    [Fact]
    public void The_coin_count_and_its_shadow_show_the_balance_in_the_counter_form()
    {
        using var h = new GameHarness();
        var m = Abrir(h, 12345, Cenas.Loja720);
        // Five digits go past the four that the counter pads to, and the shadow must carry the
        // same text as the count it lies under.
        Assert.Equal((Digitos.Moedas(12345), Digitos.Moedas(12345)), (m.ContadorMoedas!.Text, m.ContadorMoedasShadow!.Text));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]   // where coins stop
    public void The_coin_count_stays_between_its_coin_and_the_end_of_its_pill(int moedas)
    {
        using var h = new GameHarness();
        Abrir(h, moedas);
        var texto = h.Object("ContadorMoedas").GetComponent<UIText>()!;
        var icone = h.Object("IconeMoedas").GetComponent<UIImage>()!;
        var pilula = h.Object("PainelMoedas").GetComponent<UIImage>()!;
        Assert.Equal(SelecionaBalaoManagerScript.TextoMoedas(moedas), texto.Text);
        // Half the drawn width, as the text is taken to be centred on its position. Measured from
        // the middle of the pill, the left end (X - meia) must clear the coin's right edge, and
        // the right end (X + meia) must stay within half the pill's width.
        var meia = CorteTexto.Largura(texto.Text, texto.FontSize, texto.Bold) / 2;
        Assert.True(texto.AnchoredPosition.X - meia >= icone.AnchoredPosition.X + icone.Size.X / 2, $"{texto.Text} runs over the coin");
        Assert.True(texto.AnchoredPosition.X + meia <= pilula.Size.X / 2, $"{texto.Text} runs out of its pill");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_clears_the_shop_notice_quiets_the_wind_and_marks_the_stored_balloon(bool comVento)
    {
        using var h = new GameHarness();
        SetMoedas(3);
        // The stored balloon is a ship, so its category is marked as bought too; that is also why
        // the ships' price tag must be hidden below.
        SetCategoriaBalaoComprado("naves");
        SetBalaoSelecionado("btnNavesDisco");
        SetBalaoSelecionadoSprite("Disco");
        NotificarLojaBaloes = true;
        h.Load(Cenas.Loja);
        // The wind source is prepared after the load and before the first frame. One case makes
        // sure a source exists, the other switches any existing one off, so opening the shop is
        // tried with and without wind.
        AudioSource? vento = null;
        if (comVento)
            vento = h.Scene.FindWithTag("SoundAr")?.GetComponent<AudioSource>()
                    ?? h.Scene.Create("SoundAr", "SoundAr").AddComponent(new AudioSource { Volume = 1f });
        else if (h.Scene.FindWithTag("SoundAr") is { } existente)
            existente.SetActive(false);
        h.Run(1);
        var m = h.Get<SelecionaBalaoManagerScript>();

        Assert.False(NotificarLojaBaloes);
        if (vento != null) Assert.Equal(0.15f, vento.Volume);
        Assert.Equal(new[] { "btnNavesDisco" }, Marcados(m));
        Assert.Equal(("btnNavesDisco", "Disco"), (m.BalaoSelecionado, m.BalaoSelecionadoSprite));
        Assert.False(m.PrecoNaves!.ActiveSelf);
        Assert.Equal(20, m.baloesSelecao.Length);
    }

    [Theory]
    [InlineData("810x1800", Cenas.Loja, 0.2f)]
    [InlineData("1080x2520", Cenas.Loja, 0.2f)]
    [InlineData("", Cenas.Loja, 0f)]
    [InlineData("1080x1920", Cenas.Loja720, 0f)]
    public void Tall_profiles_draw_the_edge_spike_bars_further_in(string perfil, string cena, float recuo)
    {
        using var h = new GameHarness();
        // Each flag is true only when perfil equals its name, so at most one is set. They are set
        // after the harness is created and before the shop opens, since the bars are placed while
        // it opens.
        Res_810_1800 = perfil == "810x1800";
        Res_1080_2520 = perfil == "1080x2520";
        Res_1080_1920 = perfil == "1080x1920";
        var m = Abrir(h, 0, cena);
        var barraX = (cena == Cenas.Loja ? LojaSceneBuilder.Padrao : LojaSceneBuilder.Perfil720).BarraX;
        // Further in means towards the centre: the left bar's X grows by recuo and the right bar's
        // shrinks by it. Four decimals absorb float rounding.
        Assert.Equal(-barraX + recuo, m.BarraEspinhosEsquerda!.Position.X, 4);
        Assert.Equal(barraX - recuo, m.BarraEspinhosDireita!.Position.X, 4);
        Assert.Equal(barraX, -h.Object("BarraEspinhosEsquerda").Position.X + recuo, 4);
    }

    [Theory]
    [InlineData("btnNavesDisco", "Disco")]
    [InlineData(null, "Azul")] // confirming without a press keeps the stored choice
    public void Confirm_stores_the_pending_choice_and_the_title_screen_balloon_wears_it(string? botao, string sprite)
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        // The ships must already be owned; with 0 coins the press would otherwise neither buy nor
        // select.
        SetCategoriaBalaoComprado("naves");
        var m = Abrir(h, 0);
        // Starts from Reiniciar so that the later check proves the title scene itself moved the
        // state to TelaEntrada.
        EstadoJogo = EstadosJogo.Reiniciar;
        if (botao != null) h.ClickUI(botao).Run(2);
        Assert.Equal("btnColoridoAzul", GetBalaoSelecionado());

        h.ClickUI("BtnConfirmar").Run(2);
        Assert.Equal(botao ?? "btnColoridoAzul", GetBalaoSelecionado());
        Assert.Equal(sprite, GetBalaoSelecionadoSprite());
        Assert.Equal(Cenas.Principal, h.Scene.Name);
        h.Run(1);
        Assert.Equal(EstadosJogo.TelaEntrada, EstadoJogo);

        var balao = h.Get<BalaoScript>();
        Assert.Same(BalloonSkins.Get(sprite), balao.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Every_catalogue_balloon_flies_with_exactly_the_picture_its_shop_tile_shows()
    {
        using var h = new GameHarness();
        SetApelido("Ana");
        Abrir(h, 0);
        // The tile pictures are collected while the shop is still loaded, because LoadMain below
        // replaces the scene. ToDictionary also throws if two balloons share a sprite name.
        var tiles = CatalogoBaloes.Todos.ToDictionary(b => b.Sprite, b => h.Object(b.Nome).FindChild("Imagem")!.GetComponent<UIImage>()!.Sprite);

        // An unknown stored name keeps the first balloon's picture, which is the catalogue's own too.
        foreach (var sprite in CatalogoBaloes.Todos.Select(b => b.Sprite).Append("NoSuchSkin"))
        {
            SetBalaoSelecionadoSprite(sprite);
            h.LoadMain();
            var balao = h.Get<BalaoScript>();
            // NoSuchSkin has no tile, so the lookup falls back to the tile of
            // BalloonSkins.Inicial; real names are compared with their own tile.
            Assert.Same(tiles.GetValueOrDefault(sprite, tiles[BalloonSkins.Inicial]), balao.GetComponent<SpriteRenderer>()!.Sprite);
            // Compares sequences, so the balloon's list must keep the catalogue's order as well as
            // its names.
            Assert.Equal(CatalogoBaloes.Todos.Select(b => b.Sprite), balao.InfoBalao.Select(i => i.NomeSprite));
        }
    }

    [Fact]
    public void A_balloon_picture_registered_twice_is_refused()
    {
        var azul = CatalogoBaloes.Todos[0];
        // Only the name differs in the copy, so the refusal can come only from the repeated
        // sprite.
        var e = Assert.Throws<ArgumentException>(() => SampleSceneBuilder.RegistrarBaloes([azul, azul with { Nome = "btnOutro" }]));
        Assert.Contains(azul.Sprite, e.Message);
    }

    [Fact]
    public void The_catalogue_has_five_categories_of_at_least_three_drawn_balloons_with_one_price_each()
    {
        foreach (var c in CategoriasBalao.Todas)
        {
            var baloes = CatalogoBaloes.DaCategoria(c.Chave);
            Assert.True(baloes.Count >= 3, c.Chave);
            Assert.All(baloes, b => Assert.True(BalloonSkins.Existe(b.Sprite), b.Sprite));
            // Distinct leaves one value only when all balloons of the category cost the same.
            Assert.Single(baloes.Select(b => b.Preco).Distinct());
        }
        Assert.Contains(CatalogoBaloes.Todos, b => b is { Nome: "btnColoridoAzul", Sprite: "Azul" });
    }

    /// <summary>
    /// The smallest valid catalogue: one balloon in each of the five categories. A row appended to
    /// it becomes row 6, and the ship on row 3 at price 30 is what the mismatch case below is
    /// measured against.
    /// </summary>
    private static readonly string[] Minimo =
    [
        "btnA;coloridos;A;10", "btnB;balonismo;B;20", "btnC;naves;C;30", "btnD;chifrudos;D;40", "btnE;starwars;E;50",
    ];

    /// <summary>
    /// Each row breaks one rule and is otherwise acceptable, so the message can only come from that
    /// rule. For example, 35 is a valid price in itself but clashes with the 30 already set for
    /// naves.
    /// </summary>
    [Theory]
    [InlineData("btnX;piratas;X;10", "row 6 (\"btnX;piratas;X;10\"): category key \"piratas\" is none of")]
    [InlineData("btnX;naves;X", "row 6 (\"btnX;naves;X\"): has 3 field(s)")]
    [InlineData("btnX;naves;X;cem", "price \"cem\" is not a decimal integer")]
    [InlineData("btnX;naves;X;-30", "price -30 is below 0")]
    [InlineData("btnA;naves;X;30", "balloon name \"btnA\" is used twice")]
    [InlineData("btnX;naves;A;30", "sprite name \"A\" is used twice")]
    [InlineData("btnX;naves;X;35", "price 35 differs from 30 on row 3")]
    [InlineData(";naves;X;30", "empty balloon name")]
    public void A_broken_catalogue_row_is_refused_naming_the_entry_and_the_rule(string linha, string mensagem)
    {
        // The same message in every culture: here one that writes minus as U+2212, as sv-SE does.
        using var minus = TestCulture.Numbers(n => n.NegativeSign = "\u2212");
        // With the minus sign replaced, the -30 case passes only if both reading the price and
        // writing it into the message ignore the current culture.
        var ex = Assert.Throws<CatalogoBaloesException>(() => CatalogoBaloes.Validar("teste", [.. Minimo, linha]));
        Assert.StartsWith("teste row 6", ex.Message);
        Assert.Contains(mensagem, ex.Message);
    }

    [Fact]
    public void A_catalogue_missing_a_category_is_refused_and_extra_fields_are_ignored()
    {
        // The first four rows leave out btnE, the only starwars balloon.
        var ex = Assert.Throws<CatalogoBaloesException>(() => CatalogoBaloes.Validar("teste", Minimo[..4]));
        Assert.Contains("category \"starwars\" has no balloon", ex.Message);
        // Too few fields are refused, but fields after the fourth are dropped; the added row comes
        // last in the result, hence ok[^1].
        var ok = CatalogoBaloes.Validar("teste", [.. Minimo, "btnX;naves;X;30;extra;fields"]);
        Assert.Equal(("btnX", "naves", "X", 30), (ok[^1].Nome, ok[^1].Categoria, ok[^1].Sprite, ok[^1].Preco));
    }
}
