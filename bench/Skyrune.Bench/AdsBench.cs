using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// Frame times of the interstitial ads. First, a scene change from the title screen to the shop, once
/// straight and once through the ad scene (show, countdown, close, the next ad starting to load), in
/// alternating rounds. Then an autopiloted game that keeps loading ads whose creatives (one with a
/// 640 x 640 picture) come from a loopback server, once healthy and once with every request held 2 s.
/// A frame's time is its step plus the render list it would draw.
/// </summary>
public sealed class AdsBench : IBench
{
    private const int Rodadas = 25;
    private const int QuadrosDepois = 30;
    private const int QuadrosCarga = 20 * 60;
    private const int Aquecimento = 120;

    public string Name => "ads";
    public string Description => "frame times of a scene change through the ad scene, and while ad creatives load from a server that takes 2 s per request";

    public void Run(TextWriter output)
    {
        TrocaDeCena(output);
        BenchSupport.InTempFolder("ads", dir => Carga(output, dir));
    }

    // ---- a scene change with and without an ad ----

    private static void TrocaDeCena(TextWriter output)
    {
        var host = new GameHost(new MemoryPreferences(), new HeadlessPlatform(), new SilentAudio(), 11);
        SkyruneGame.Configure(host, new GameOptions { Headless = true });
        GlobalScript.SetApelido("Bench");
        var backend = new HeadlessBackend(host);
        SkyruneGame.Start(host);
        if (!backend.RunUntil(() => host.CurrentScene?.Name == Cenas.Principal && GlobalScript.EstadoInterstical == GlobalScript.EstadosInterstical.Carregado, 1200))
            throw new InvalidOperationException("the main scene or the first ad did not come up");
        backend.Run(60);

        var direto = new List<double>();
        var anuncio = new List<double>();
        var maxDireto = new List<double>();
        var maxAnuncio = new List<double>();
        var maxProprio = new List<double>();
        for (var r = 0; r < Rodadas * 2; r++)
        {
            var comAnuncio = r % 2 == 1;
            // A collected heap before each change, so one round's garbage does not land in the next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var tempos = comAnuncio ? anuncio : direto;
            var inicio = tempos.Count;
            host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? (comAnuncio ? 2 : 3) : null;
            GlobalScript.CarregaCenaComInterstical(Cenas.Loja720, true);
            host.Random.IntOverride = null;
            var proprio = 0.0;
            while (host.CurrentScene!.Name != Cenas.Loja720)
            {
                var t = Quadro(backend);
                tempos.Add(t);
                // The ad's own frames: all but the one that builds the target scene, which a straight change has too.
                if (host.CurrentScene.Name != Cenas.Loja720) proprio = Math.Max(proprio, t);
                if (host.CurrentScene.FindComponent<Skyrune.Game.Ads.InterstitialView>() is { PodeFechar: true } view) view.Fechar();
                if (tempos.Count - inicio > 60 * 60) throw new InvalidOperationException("the ad scene did not go on");
            }
            for (var i = 0; i < QuadrosDepois; i++) tempos.Add(Quadro(backend));
            (comAnuncio ? maxAnuncio : maxDireto).Add(tempos.Skip(inicio).Max());
            if (comAnuncio) maxProprio.Add(proprio);

            // Back to the title screen with the next ad loaded, unmeasured.
            host.LoadScene(Cenas.Principal);
            if (!backend.RunUntil(() => host.CurrentScene!.Name == Cenas.Principal && GlobalScript.EstadoInterstical == GlobalScript.EstadosInterstical.Carregado, 600))
                throw new InvalidOperationException("the next ad did not load");
            backend.Run(30);
        }
        Linha(output, "scene change, straight", direto, maxDireto);
        Linha(output, "scene change, through the ad scene", anuncio, maxAnuncio);
        var md = Mediana(maxDireto);
        var mp = Mediana(maxProprio);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median longest frame: of a straight change {md:0.000} ms, of the ad's own frames (ad scene, show, countdown, close) {mp:0.000} ms " +
            $"(max {maxProprio.Max():0.000} ms); with the target scene's build {Mediana(maxAnuncio):0.000} ms; ") +
            (mp <= md ? "target met: the ad adds no frame longer than a change without one" : "target missed"));
    }

    private static double Quadro(HeadlessBackend backend)
    {
        var t = Stopwatch.GetTimestamp();
        backend.Frame();
        backend.BuildRenderList();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static double Mediana(List<double> v)
    {
        var o = v.Order().ToArray();
        return o[o.Length / 2];
    }

    private static void Linha(TextWriter output, string label, List<double> tempos, List<double> maximos)
    {
        var o = tempos.Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {maximos.Count} changes, {o.Length} frames; mean {o.Average():0.000} ms, p99 {o[(int)(o.Length * 0.99)]:0.000} ms, " +
            $"max {o[^1]:0.000} ms; longest frame per change: median {Mediana(maximos):0.000} ms, min {maximos.Min():0.000} ms"));
    }

    // ---- creatives loading from a slow server while the game plays ----

    private static void Carga(TextWriter output, string dir)
    {
        var arquivo = Path.Combine(dir, "server.db");
        Semear(arquivo);
        var server = BenchSupport.StartServer(arquivo);
        try
        {
            double maxSaudavel = 0, maxLento = 0;
            for (var rodada = 1; rodada <= 2; rodada++)
            {
                maxSaudavel = Math.Max(maxSaudavel, Jogar(output, $"healthy #{rodada}", server.BaseUrl, Path.Combine(dir, "a" + rodada), TimeSpan.Zero));
                maxLento = Math.Max(maxLento, Jogar(output, $"slow 2 s #{rodada}", server.BaseUrl, Path.Combine(dir, "b" + rodada), TimeSpan.FromSeconds(2)));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame while ads load: healthy {maxSaudavel:0.000} ms, slow {maxLento:0.000} ms; ") +
                (maxLento <= maxSaudavel * 1.05 ? "target met: no frame longer than with the healthy server" : "target missed"));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Three creatives for the default unit, one with a picture, and one the game must skip.</summary>
    private static void Semear(string arquivo)
    {
        var png = Convert.ToBase64String(Figura());
        using var store = TreeStore.Open(arquivo);
        var unidade = "skyrune/ads/" + GameOptions.DefaultAdUnitId + "/";
        foreach (var (id, json) in new[]
        {
            ("a-foto", $$"""{"titulo": "Sunrise Sky Tours", "texto": "Float over the valley at dawn.", "acao": "BOOK", "link": "https://tours.example", "imagem": "{{png}}"}"""),
            ("b-texto", """{"titulo": "Balloon Fest", "texto": "Three days of hot air.", "link": "https://fest.example", "cor_topo": "#0F172A"}"""),
            ("c-texto", """{"titulo": "Kite Club", "link": "https://kites.example"}"""),
            ("d-ruim", """{"titulo": "Bad", "link": "javascript:alert(1)"}"""),
        })
            store.SetAsync(DbPath.Parse(unidade + id), JsonNode.Parse(json)).GetAwaiter().GetResult();
    }

    /// <summary>A 640 x 640 PNG of soft noise, so it does not compress to nothing.</summary>
    private static byte[] Figura()
    {
        using var bmp = new SkiaSharp.SKBitmap(640, 640);
        var rnd = new Random(3);
        for (var y = 0; y < 640; y += 4)
            for (var x = 0; x < 640; x += 4)
            {
                var c = new SkiaSharp.SKColor((byte)(x * 255 / 640), (byte)(y * 255 / 640), (byte)rnd.Next(256));
                for (var dy = 0; dy < 4; dy++) for (var dx = 0; dx < 4; dx++) bmp.SetPixel(x + dx, y + dy, c);
            }
        using var img = SkiaSharp.SKImage.FromBitmap(bmp);
        using var data = img.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static double Jogar(TextWriter output, string label, Uri url, string dataDir, TimeSpan atraso)
    {
        Directory.CreateDirectory(dataDir);
        using var prefs = new SqlitePreferences(Path.Combine(dataDir, "preferences.db"));
        var atrasador = new SlowServerBench.Atrasador(atraso);
        var (host, backend, cliente) = BenchSupport.AutopilotOnServer(prefs, url, dataDir, atrasador);
        var ad = ADSManagerScript.Find(host.CurrentScene!)!.ad!;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var tempos = new double[QuadrosCarga];
        int cargas = 0, remotas = 0;
        var relogio = Stopwatch.StartNew();
        var quadro = TimeSpan.FromSeconds(1.0 / 60);
        for (var i = 0; i < QuadrosCarga; i++)
        {
            // A new ad every 5 s, as the ad scene would ask for after each close.
            if (i % 300 == 299)
            {
                if (ad.interstitial?.Creative is { } c) { cargas++; if (!c.House) remotas++; }
                ad.RequestInterstitial();
            }
            tempos[i] = Quadro(backend);
            var resta = quadro * (i + 1) - relogio.Elapsed;
            if (resta > TimeSpan.Zero) Thread.Sleep(resta);
        }
        var medidos = tempos.Skip(Aquecimento).Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {medidos.Length} frames after {Aquecimento} warm-up; mean {medidos.Average():0.000} ms, p99 {medidos[(int)(medidos.Length * 0.99)]:0.000} ms, " +
            $"max {medidos[^1]:0.000} ms; first {Aquecimento} max {tempos.Take(Aquecimento).Max():0.000} ms; ads loaded before each new request {cargas} of {QuadrosCarga / 300}, " +
            $"from the database {remotas}; requests sent {atrasador.Enviados}, answered {atrasador.Respondidos}"));
        cliente.Encerrar();
        ad.DestroyInterstitial();
        return medidos[^1];
    }
}
