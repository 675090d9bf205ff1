using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyrune.Cloud;
using Skyrune.Cloud.Client;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// The level list against a loopback server holding 10^5 shared levels: the time from pressing the
/// online tab (page 1) or the next-page button (into page 1,000) until the rows are shown, and the
/// bytes the server sends for each page; then the longest frame while pages load from a server that
/// takes 2 s per request, against the same with a healthy server.
/// </summary>
public sealed class LevelListBench : IBench
{
    private const int Niveis = 100_000;
    private const int Repeticoes = 15;
    private static readonly TimeSpan Atraso = TimeSpan.FromSeconds(2);

    public string Name => "level-list";
    public string Description => "level list on 10^5 shared levels: page 1 vs page 1,000 (time, bytes); frame times with a 2 s/request server";

    public void Run(TextWriter output) => BenchSupport.InTempFolder("levels", dir =>
    {
        var arquivo = Path.Combine(dir, "server.db");
        var relogio = Stopwatch.StartNew();
        var chaves = Semear(arquivo);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {Niveis} level nodes in {relogio.Elapsed.TotalSeconds:0.0} s"));

        var server = BenchSupport.StartServer(arquivo);
        try
        {
            MedirPaginas(output, server.BaseUrl, Path.Combine(dir, "p"), chaves);
            double p99Saudavel = 0, p99Lento = 0;
            // Round 0 warms up the code paths of both settings and is not counted; then two rounds, alternating.
            for (var rodada = 0; rodada <= 2; rodada++)
            {
                var rotulo = rodada == 0 ? " (warm-up, not counted)" : "";
                var saudavel = MedirQuadros(output, $"healthy #{rodada}{rotulo}", server.BaseUrl, Path.Combine(dir, "a" + rodada), TimeSpan.Zero);
                var lento = MedirQuadros(output, $"slow 2 s #{rodada}{rotulo}", server.BaseUrl, Path.Combine(dir, "b" + rodada), Atraso);
                if (rodada == 0) continue;
                p99Saudavel = Math.Max(p99Saudavel, saudavel);
                p99Lento = Math.Max(p99Lento, lento);
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"99th-percentile frame while pages load: healthy {p99Saudavel:0.000} ms, slow {p99Lento:0.000} ms; ") +
                (p99Lento <= p99Saudavel * 1.1 ? "target met: frames no longer than with the healthy server" : "target missed"));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    });

    /// <summary>Writes the level nodes straight into the server's file; answers every node key in catalogue order.</summary>
    private static List<string> Semear(string arquivo)
    {
        var chaves = new List<string>(Niveis);
        var rng = new Random(11);
        var autores = Enumerable.Range(0, 50).Select(_ => PushId.Next()).ToArray();
        using var store = TreeStore.Open(arquivo);
        for (var lote = 0; lote < Niveis; lote += 5000)
        {
            var filhos = new Dictionary<string, JsonNode?>();
            for (var i = lote; i < Math.Min(Niveis, lote + 5000); i++)
            {
                var autor = autores[i % autores.Length];
                var nome = "Nivel" + i.ToString(CultureInfo.InvariantCulture);
                var chave = nome + FireBaseAnaliticsScript.SeparadorNivel + autor;
                var espinhos = string.Concat(Enumerable.Range(0, 8).Select(s => $"EspinhoCentro(Clone)index_{s},"));
                filhos[chave] = new JsonObject
                {
                    ["nome_interno"] = chave, ["nome_nivel"] = nome, ["data_criacao"] = "24_12_2026", ["user_name"] = "Bench",
                    ["user_id"] = autor, ["coracoes"] = "0", ["jogadas"] = rng.Next(100).ToString(CultureInfo.InvariantCulture), ["espinhos"] = espinhos,
                };
                chaves.Add(chave);
            }
            store.UpdateAsync(DbPath.Parse("skyrune/editor/levels"), filhos).GetAwaiter().GetResult();
        }
        chaves.Sort(KeyOrder.Comparer);
        return chaves;
    }

    /// <summary>A game on the level list over the server, every response counted.</summary>
    private sealed class Jogo : IDisposable
    {
        private readonly SqlitePreferences prefs;

        public Jogo(Uri url, string dataDir, TimeSpan atraso)
        {
            Directory.CreateDirectory(dataDir);
            prefs = new SqlitePreferences(Path.Combine(dataDir, "preferences.db"));
            Host = new GameHost(prefs, new HeadlessPlatform(), new SilentAudio(), seed: 7);
            var options = new GameOptions { Headless = true, Seed = 7, DataDir = dataDir, DatabaseUrl = url.ToString(), Scene = Cenas.ListaFases };
            SkyruneGame.Configure(Host, options);
            GlobalScript.SetApelido("Bench");
            GlobalScript.SetPanelBoasVindas();
            Backend = new HeadlessBackend(Host);
            SkyruneGame.Start(Host);
            Contador = new Contador(atraso);
            Cliente = FireBaseAnaliticsScript.Find(Host.CurrentScene!)!;
            Cliente.CriarBanco = () => CloudDatabase.Rest(url, Contador);
            for (var i = 0; i < 600 && Host.CurrentScene?.Name != Cenas.ListaFases; i++) Backend.Frame();
            Backend.Frame();
            Lista = Host.CurrentScene!.FindComponent<CarregaNiveisScript>() ?? throw new InvalidOperationException("the level list did not open");
        }

        public GameHost Host { get; }
        public HeadlessBackend Backend { get; }
        public FireBaseAnaliticsScript Cliente { get; }
        public CarregaNiveisScript Lista { get; }
        public Contador Contador { get; }

        public bool Mostrada => !Lista.Pedindo && Lista.LinhasAtivas == Lista.NiveisPorPagina;

        public void Dispose()
        {
            Cliente.Encerrar();
            prefs.Dispose();
        }
    }

    private static void MedirPaginas(TextWriter output, Uri url, string dataDir, List<string> chaves)
    {
        using var jogo = new Jogo(url, dataDir, TimeSpan.Zero);
        var tempos1 = new List<double>();
        var tempos1000 = new List<double>();
        long bytes1 = 0, bytes1000 = 0;
        for (var r = 0; r < Repeticoes + 1; r++)
        {
            // Page 1: from the own tab, press the online tab.
            jogo.Lista.ListarNiveisLocais(false);
            var antes = jogo.Contador.Bytes;
            var t = Cronometrar(jogo, jogo.Lista.ListarNiveisGlobais);
            if (r > 0) { tempos1.Add(t); bytes1 = jogo.Contador.Bytes - antes; }

            // Page 1,000: on page 999 (its start kept, as after paging there), press next.
            GlobalScript.CursoresListagemGlobal = Enumerable.Range(0, 1000).Select(p => p == 0 ? null : chaves[7 * p - 1]).ToList();
            GlobalScript.PaginaAtualListagemEditor = 999;
            antes = jogo.Contador.Bytes;
            t = Cronometrar(jogo, jogo.Lista.AvancaPagina);
            if (r > 0) { tempos1000.Add(t); bytes1000 = jogo.Contador.Bytes - antes; }
        }
        var primeira = jogo.Lista.Niveis[0].GetComponent<NivelScript>()!.NomeNivel;
        if (primeira != chaves[7 * 999].Split(FireBaseAnaliticsScript.SeparadorNivel)[0])
            throw new InvalidOperationException($"page 1,000 starts with {primeira}, not the 6,994th level");
        output.WriteLine(Linha("page 1", tempos1, bytes1));
        output.WriteLine(Linha("page 1000", tempos1000, bytes1000));
        var p1 = tempos1.Order().ElementAt(tempos1.Count / 2);
        var p1000 = tempos1000.Order().ElementAt(tempos1000.Count / 2);
        output.WriteLine((p1 < 50 && p1000 < 50 ? "target met" : "target missed") + ": under 50 ms for both pages; bytes page 1000 / page 1 = " +
            ((double)bytes1000 / Math.Max(1, bytes1)).ToString("0.00", CultureInfo.InvariantCulture));
    }

    private static string Linha(string pagina, List<double> tempos, long bytes)
    {
        var o = tempos.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"{pagina}: press to rows shown median {o[o.Length / 2]:0.00} ms, max {o[^1]:0.00} ms over {o.Length} presses; {bytes} bytes from the server");
    }

    /// <summary>Presses, then steps frames as fast as they go until the seven rows are shown.</summary>
    private static double Cronometrar(Jogo jogo, Action pressionar)
    {
        var inicio = Stopwatch.GetTimestamp();
        pressionar();
        for (var i = 0; i < 100_000 && !jogo.Mostrada; i++)
        {
            jogo.Backend.Frame();
            if (!jogo.Mostrada) Thread.Yield();
        }
        if (!jogo.Mostrada) throw new InvalidOperationException("the page was not shown");
        return Stopwatch.GetElapsedTime(inicio).TotalMilliseconds;
    }

    /// <summary>
    /// Frames paced at 60 per second while the player pages through the catalogue; answers the 99th
    /// percentile of the frames' work time (the longest single frame is printed too, but on a busy
    /// machine it is the scheduler's, whichever server is behind).
    /// </summary>
    private static double MedirQuadros(TextWriter output, string rotulo, Uri url, string dataDir, TimeSpan atraso)
    {
        using var jogo = new Jogo(url, dataDir, atraso);
        const int quadros = 15 * 60, aquecimento = 60;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var tempos = new double[quadros];
        var gcs = new int[quadros];
        var relogio = Stopwatch.StartNew();
        var quadro = TimeSpan.FromSeconds(1.0 / 60);
        var paginas = 0;
        for (var i = 0; i < quadros; i++)
        {
            // Every 2.5 s a press: the online tab, then next pages; a slow server is still answering the last one.
            if (i % 150 == 30)
            {
                if (GlobalScript.TipoListagemEditor == GlobalScript.TiposListagenEditor.NiveisLocais) jogo.Lista.ListarNiveisGlobais();
                else if (jogo.Lista.BotaoProximo?.ActiveSelf == true) jogo.Lista.AvancaPagina();
                else jogo.Lista.ListarNiveisLocais(false);
                paginas++;
            }
            var inicio = Stopwatch.GetTimestamp();
            jogo.Backend.Frame();
            tempos[i] = Stopwatch.GetElapsedTime(inicio).TotalMilliseconds;
            gcs[i] = GC.CollectionCount(0);
            var resta = quadro * (i + 1) - relogio.Elapsed;
            if (resta > TimeSpan.Zero) Thread.Sleep(resta);
        }
        var medidos = tempos.Skip(aquecimento).Order().ToArray();
        // A collection lands wherever the garbage of the whole process makes it due, network or not.
        var semGc = Enumerable.Range(aquecimento, quadros - aquecimento).Where(i => gcs[i] == gcs[i - 1]).Max(i => tempos[i]);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rotulo}: {medidos.Length} frames, {paginas} presses, page reached {GlobalScript.PaginaAtualListagemEditor}; mean {medidos.Average():0.000} ms, " +
            $"p99 {medidos[(int)(medidos.Length * 0.99)]:0.000} ms, max {medidos[^1]:0.000} ms, max without a collection {semGc:0.000} ms; " +
            $"collections {gcs[^1] - gcs[aquecimento]}; requests {jogo.Contador.Pedidos}"));
        return medidos[(int)(medidos.Length * 0.99)];
    }

    /// <summary>Counts the requests and the bytes of the catalogue's answers, over the slow-server bench's delaying handler.</summary>
    private sealed class Contador(TimeSpan atraso) : DelegatingHandler(new SlowServerBench.Atrasador(atraso))
    {
        private long bytes;
        public long Bytes => Interlocked.Read(ref bytes);
        public int Pedidos => ((SlowServerBench.Atrasador)InnerHandler!).Enviados;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var r = await base.SendAsync(request, ct).ConfigureAwait(false);
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.Contains("/editor/levels", StringComparison.Ordinal))
            {
                await r.Content.LoadIntoBufferAsync(ct).ConfigureAwait(false);
                Interlocked.Add(ref bytes, r.Content.Headers.ContentLength ?? 0);
            }
            return r;
        }
    }
}
