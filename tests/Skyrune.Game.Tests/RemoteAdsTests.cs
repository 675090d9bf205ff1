using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Skyrune.Engine;
using Skyrune.Game.Ads;
using Skyrune.TestSupport;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>Creatives an operator placed in the database, read by the ad network from the embedded file and from the real server.</summary>
[Collection("Game")]
public sealed class RemoteAdsTests
{
    private const string Unidade = "skyrune/ads/" + GameOptions.DefaultAdUnitId + "/";

    internal static string Png(int w, int h, SKColor cor)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(cor);
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return Convert.ToBase64String(data.ToArray());
    }

    private static string Criativo(string titulo = "Sky Tours", string link = "https://tours.example/balloon", string? imagem = null, string extra = "")
        => $$"""{"titulo": {{JsonSerializer.Serialize(titulo)}}, "texto": "Fly over the valley at dawn.", "acao": "BOOK A FLIGHT", "link": {{JsonSerializer.Serialize(link)}}, "cor_topo": "#0F172A", "cor_base": "#F472B6"{{(imagem == null ? "" : $", \"imagem\": \"{imagem}\"")}}{{extra}}}""";

    private static (GameHarness H, admobScript Ad) Jogo(OnlineDb db)
        => AdsTests.Jogo(new GameOptions { Headless = true, DataDir = db.Dir, DatabaseUrl = db.Url });

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void A_valid_creative_from_the_database_is_shown_and_its_link_opens(string transport)
    {
        using var db = new OnlineDb(transport);
        CloudFile.Seed(db.File, (Unidade + "tours", Criativo(imagem: Png(300, 200, SKColors.Orange))));
        var (h, ad) = Jogo(db);
        using var _ = h;
        h.Run(1);
        AdsTests.EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
        var c = ad.interstitial!.Creative!;
        Assert.False(c.House);
        Assert.Equal(("tours", "Sky Tours", 300, 200), (c.Id, c.Title, c.Image!.Width, c.Image.Height));
        Assert.Equal(Color.FromHex(0x0F172A), c.Top);

        var view = AdsTests.EntrarComAnuncio(h, Cenas.Loja);
        Assert.Equal("Sky Tours", h.Object("AnuncioTitulo").GetComponent<UIText>()!.Text);
        Assert.Equal("Sponsored", h.Object("AnuncioRodape").GetComponent<UIText>()!.Text);
        Assert.Same(c.Image, h.Object("AnuncioImagem").GetComponent<UIImage>()!.Sprite!.Texture);
        view.Acao();
        Assert.Equal(new[] { "https://tours.example/balloon" }, h.Platform.OpenedUrls);
        Assert.Equal(EstadosInterstical.Mostrando, EstadoInterstical);
    }

    [Fact]
    public async Task A_read_that_gives_up_says_its_time_limit_alike_in_every_culture()
    {
        using var comma = TestCulture.Numbers(n => n.NumberDecimalSeparator = ","); // as de-DE writes it
        var log = new DebugLog();
        var nunca = new TaskCompletionSource<Skyrune.Cloud.Client.DataSnapshot?>();
        var lidos = await Ads.RemoteCreatives.ReadAsync((_, _) => nunca.Task, "u", TimeSpan.FromSeconds(0.5), log, CancellationToken.None);
        Assert.Empty(lidos);
        Assert.Contains(log.Lines, l => l.Contains("no answer within 0.5 s", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string> LongCreatives() => new()
    {
        { new string('W', 60), new string('W', 240), new string('W', 28) },
        { "Sunrise balloon tours over the valley for the whole family", string.Join(' ', Enumerable.Repeat("Fly over the valley at dawn.", 9))[..240], "BOOK YOUR FLIGHT TODAY NOW!!" },
        { "A", new string('\n', 120) + "first" + new string('\n', 100) + string.Join('\n', Enumerable.Repeat("and more", 12)), "GO" },
    };

    [Theory]
    [MemberData(nameof(LongCreatives))]
    public void A_creative_as_long_as_its_rules_allow_keeps_each_text_in_its_own_box(string titulo, string texto, string acao)
    {
        using var db = new OnlineDb("embedded");
        CloudFile.Seed(db.File, (Unidade + "longo", $$"""{"titulo": {{JsonSerializer.Serialize(titulo)}}, "texto": {{JsonSerializer.Serialize(texto)}}, "acao": {{JsonSerializer.Serialize(acao)}}, "link": "https://tours.example/"}"""));
        var (h, ad) = Jogo(db);
        using var _ = h;
        h.Run(1);
        AdsTests.EsperarCarga(ad);
        Assert.False(ad.interstitial!.Creative!.House);
        AdsTests.EntrarComAnuncio(h, Cenas.Loja);

        (Vector2 Min, Vector2 Max) Caixa(string nome, Vector2 origem)
        {
            var t = h.Object(nome).GetComponent<UIText>()!;
            foreach (var linha in t.Text.Split('\n'))
                Assert.True(CorteTexto.Largura(linha, t.FontSize, t.Bold) <= t.Size.X, $"{nome}: \"{linha}\" is wider than its box");
            Assert.True(t.Text.Split('\n').Length * t.FontSize * CorteTexto.AlturaLinha <= t.Size.Y + 0.5f, $"{nome}: its lines are taller than its box");
            var centro = origem + t.AnchoredPosition;
            return (centro - t.Size / 2, centro + t.Size / 2);
        }
        Assert.False(h.Object("AnuncioTexto").GetComponent<UIText>()!.Text.StartsWith('\n'), "blank lines push the text out of its box");
        var botao = h.Object("AnuncioAcao").GetComponent<UIButton>()!;
        var caixas = new[]
        {
            Caixa("AnuncioTitulo", Vector2.Zero), Caixa("AnuncioTexto", Vector2.Zero), Caixa("AnuncioAcaoTexto", botao.AnchoredPosition),
            (botao.AnchoredPosition - botao.Size / 2, botao.AnchoredPosition + botao.Size / 2),
        };
        foreach (var (min, max) in caixas) Assert.True(min.X >= -540 && max.X <= 540, "a text runs off the screen");
        static bool Cruzam((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
            => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        Assert.False(Cruzam(caixas[0], caixas[1]), "the text runs into the title");
        Assert.False(Cruzam(caixas[1], caixas[3]), "the text runs under the button");
    }

    public static TheoryData<string, string> BadCreatives()
    {
        var t = new TheoryData<string, string>
        {
            { """{"titulo": 42, "link": "https://x.example"}""", "titulo is not text" },
            { """{"titulo": "No link"}""", "link is missing" },
            { Criativo(link: "javascript:alert(1)"), "link is not an http or https address" },
            { Criativo(link: "file:///etc/passwd"), "link is not an http or https address" },
            { Criativo(link: "skyrune://loja"), "link is not an http or https address" },
            { Criativo(titulo: new string('T', 61)), "titulo must have 1 to 60 characters" },
            { Criativo(imagem: "@@not base64@@"), "imagem is not base64 text" },
            { Criativo(imagem: Convert.ToBase64String("GIF89a not a png"u8.ToArray())), "imagem: the picture is not a PNG" },
            { Criativo(imagem: Png(1025, 8, SKColors.Red)), "imagem: the picture is 1025 x 8 pixels, more than 1024 x 1024" },
            { Criativo(imagem: new string('A', 700_004)), "imagem must have 1 to" },
            { Criativo(extra: """, "cor_botao": "red" """), "cor_botao is not 7 characters long" },
            { Criativo(extra: """, "cor_texto": "#GGGGGG" """), "cor_texto is not a colour" },
            { "\"just text\"", "it is not an object" },
        };
        // A PNG cut short: its header reads, its pixels do not.
        var inteiro = Convert.FromBase64String(Png(64, 64, SKColors.Blue));
        t.Add(Criativo(imagem: Convert.ToBase64String(inteiro.AsSpan(0, inteiro.Length / 2).ToArray())), "imagem: the PNG does not decode");
        return t;
    }

    [Theory]
    [MemberData(nameof(BadCreatives))]
    public void A_bad_creative_is_skipped_with_a_log_line_and_a_good_one_is_shown(string json, string reason)
    {
        using var db = new OnlineDb("embedded");
        CloudFile.Seed(db.File, (Unidade + "a-bad", json), (Unidade + "b-good", Criativo(titulo: "Good one")));
        var (h, ad) = Jogo(db);
        using var _ = h;
        h.Run(1);
        AdsTests.EsperarCarga(ad);
        Assert.Equal("Good one", ad.interstitial!.Creative!.Title);
        Assert.Contains(h.Log.Lines, l => l.Contains($"Ad creative {GameOptions.DefaultAdUnitId}/a-bad skipped: {reason}", StringComparison.Ordinal));
    }

    [Fact]
    public void With_only_bad_creatives_a_house_ad_is_shown()
    {
        using var db = new OnlineDb("rest");
        CloudFile.Seed(db.File, (Unidade + "x", Criativo(link: "ftp://x.example/")), (Unidade + "y", """{"titulo": true}"""));
        var (h, ad) = Jogo(db);
        using var _ = h;
        h.Run(1);
        AdsTests.EsperarCarga(ad);
        Assert.True(ad.interstitial!.Creative!.House);
        Assert.Equal(2, h.Log.Lines.Count(l => l.Contains("skipped:", StringComparison.Ordinal)));
        AdsTests.EntrarComAnuncio(h, Cenas.Loja);
        Assert.Equal("Skyrune house ad", h.Object("AnuncioRodape").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void An_unreachable_database_gives_the_house_ads()
    {
        using var closed = new ClosedPort();
        var (h, ad) = AdsTests.Jogo(new GameOptions { Headless = true, DatabaseUrl = closed.Url.ToString() });
        using var _ = h;
        h.Run(1);
        AdsTests.EsperarCarga(ad);
        Assert.Equal(EstadosInterstical.Carregado, EstadoInterstical);
        Assert.True(ad.interstitial!.Creative!.House);
        Assert.True(h.Log.Contains("could not be read"));
        AdsTests.EntrarComAnuncio(h, Cenas.Principal);
    }
}

/// <summary>The operator's tool writes creatives the game then shows, and refuses the ones it would skip.</summary>
[Collection("Game")]
public sealed class AdsToolTests
{
    private static (int Code, string Out, string Err) Tool(params string[] args) => ToolWith(_ => null, args);

    private static (int Code, string Out, string Err) ToolWith(Func<string, string?> env, params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        var code = Skyrune.AdsTool.AdsTool.Run(args, o, e, env);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_database_and_the_unit_can_come_from_the_environment_and_the_command_line_wins()
    {
        using var db = new OnlineDb("embedded");
        CloudFile.Seed(db.File, ("skyrune/ads/spring/tours", """{"titulo": "Sky Tours", "link": "https://tours.example"}"""));
        var env = new Dictionary<string, string?> { ["SKYRUNE_ADS_DATA"] = db.File, ["SKYRUNE_ADS_UNIT"] = "spring" };
        string? Env(string name) => env.GetValueOrDefault(name);

        Assert.Contains("tours: \"Sky Tours\"", ToolWith(Env, "list").Out);
        Assert.Contains("no creatives", ToolWith(Env, "--unit", "interstitial-main", "list").Out);
        Assert.Equal(3, ToolWith(Env, "--data", Path.Combine(db.Dir, "missing.db"), "list").Code);
        env["SKYRUNE_ADS_DATA"] = "";
        Assert.Contains("--data FILE (or SKYRUNE_ADS_DATA) is needed", ToolWith(Env, "list").Err);
    }

    [Fact]
    public void An_operator_places_lists_and_removes_creatives_and_a_bad_one_is_refused()
    {
        using var db = new OnlineDb("embedded");
        CloudFile.Seed(db.File, ("skyrune/other", "1"));
        var json = Path.Combine(db.Dir, "tours.json");
        var png = Path.Combine(db.Dir, "tours.png");
        File.WriteAllText(json, """{"titulo": "Sky Tours", "link": "https://tours.example", "acao": "BOOK"}""");
        File.WriteAllBytes(png, Convert.FromBase64String(RemoteAdsTests.Png(64, 48, SKColors.Teal)));

        Assert.Equal(0, Tool("--data", db.File, "put", "tours", json, "--image", png).Code);
        File.WriteAllText(Path.Combine(db.Dir, "bad.json"), """{"titulo": "Bad", "link": "javascript:alert(1)"}""");
        var bad = Tool("--data", db.File, "put", "bad", Path.Combine(db.Dir, "bad.json"));
        Assert.Equal((2, true), (bad.Code, bad.Err.Contains("link is not an http or https address", StringComparison.Ordinal)));
        Assert.Null(db.Get("skyrune/ads/interstitial-main/bad"));
        Assert.Equal(3, Tool("--data", Path.Combine(db.Dir, "missing.db"), "list").Code);
        Assert.False(File.Exists(Path.Combine(db.Dir, "missing.db")));
        Assert.Contains("tours: \"Sky Tours\" -> https://tours.example", Tool("--data", db.File, "list").Out);

        var (h, ad) = AdsTests.Jogo(new GameOptions { Headless = true, DataDir = db.Dir });
        using (h)
        {
            h.Run(1);
            AdsTests.EsperarCarga(ad);
            Assert.Equal(("Sky Tours", 64), (ad.interstitial!.Creative!.Title, ad.interstitial.Creative.Image!.Width));
            FireBaseAnaliticsScript.Find(h.Scene)!.Encerrar();
        }
        Assert.Equal(0, Tool("--data", db.File, "remove", "tours").Code);
        Assert.Contains("no creatives", Tool("--data", db.File, "list").Out);
    }

    [Fact]
    public void A_file_that_cannot_be_used_is_a_line_and_a_status_and_a_missing_id_is_not_removed()
    {
        using var db = new OnlineDb("embedded");
        CloudFile.Seed(db.File, ("skyrune/other", "1"));
        var json = Path.Combine(db.Dir, "tours.json");
        File.WriteAllText(json, """{"titulo": "Sky Tours", "link": "https://tours.example"}""");
        var folder = Directory.CreateDirectory(Path.Combine(db.Dir, "pictures")).FullName;
        var comma = Path.Combine(db.Dir, "comma.json");
        File.WriteAllText(comma, "{\n  \"titulo\": \"Sky\"\n  \"link\": \"https://tours.example\"\n}");
        var huge = Path.Combine(db.Dir, "huge.png");
        using (var f = File.Create(huge)) f.SetLength(RemoteCreatives.MaxImageBytes + 1L);
        var wrong = Path.Combine(db.Dir, "backup.db");
        using (var f = File.Create(wrong)) f.SetLength(64L << 20);
        foreach (var (args, code, says) in new[]
        {
            (new[] { "put", "tours", json, "--image", folder }, 3, "pictures"),
            (new[] { "put", "tours", folder }, 3, "pictures"),
            (new[] { "put", "tours", json, "--image", huge }, 2, "at most 524288 (512 KiB)"),
            (new[] { "put", "tours", wrong }, 2, "a creative is at most"), // a wrong file, not read whole
            (new[] { "put", "tours", comma }, 2, "comma.json is not JSON at line 3, column 3: "), // lines as an editor counts them
        })
        {
            var r = Tool(["--data", db.File, .. args]);
            Assert.True((code, true) == (r.Code, r.Err.Contains(says, StringComparison.Ordinal)), string.Join(' ', args) + ": " + r.Code + " " + r.Err);
            Assert.StartsWith("skyrune-ads: ", r.Err, StringComparison.Ordinal);
        }
        Assert.Null(db.Get("skyrune/ads/interstitial-main/tours"));
        var typo = Tool("--data", db.File, "remove", "tour");
        Assert.Equal((0, "no creative at skyrune/ads/interstitial-main/tour; nothing removed"), (typo.Code, typo.Out.Trim()));
    }

    [Theory]
    [InlineData("postgres://ops:s3cr3t-pw@127.0.0.1:1/skyrune", 3)]
    [InlineData("Host=127.0.0.1;Pasword=s3cr3t-pw;Database=skyrune", 2)]
    public void A_database_that_cannot_be_used_is_reported_without_its_password(string data, int code)
    {
        var r = Tool("--data", data, "list");
        Assert.Equal(code, r.Code);
        Assert.DoesNotContain("s3cr3t-pw", r.Out + r.Err, StringComparison.Ordinal);
        Assert.StartsWith("skyrune-ads: ", r.Err, StringComparison.Ordinal);
    }
}
