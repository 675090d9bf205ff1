using System.Diagnostics;
using System.Globalization;
using Skyrune.Cloud;
using Skyrune.Cloud.Client;
using Skyrune.Cloud.Server;
using Skyrune.Engine;
using Skyrune.Game;

namespace Skyrune.Bench;

/// <summary>
/// How long a new best score takes to reach a server that takes 1.5 s per request while 50 usage-log
/// entries are queued ahead of it, and how many of those entries had arrived by then. Sent in call order,
/// the score would come after all 50 (about 78 s); the target is the score first.
/// </summary>
public sealed class BestFirstBench : IBench
{
    private const int Registros = 50;
    private static readonly TimeSpan Atraso = TimeSpan.FromSeconds(1.5);

    public string Name => "best-first";
    public string Description => "time for a new best to reach a 1.5 s/request server with 50 usage-log entries queued ahead of it";

    public void Run(TextWriter output) => BenchSupport.InTempFolder("best-first", dir =>
    {
        var server = BenchSupport.StartServer(Path.Combine(dir, "server.db"));
        try
        {
            Medir(output, server, Path.Combine(dir, "player"));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    });

    private static void Medir(TextWriter output, RunningServer server, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var prefs = new SqlitePreferences(Path.Combine(dataDir, "preferences.db"));
        var host = new GameHost(prefs, new HeadlessPlatform(), new SilentAudio(), seed: 7);
        var options = new GameOptions { Headless = true, Seed = 7, DataDir = dataDir, DatabaseUrl = server.BaseUrl.ToString() };
        SkyruneGame.Configure(host, options);
        var backend = new HeadlessBackend(host);
        SkyruneGame.Start(host);
        var client = FireBaseAnaliticsScript.Find(host.CurrentScene!)!;
        client.CriarBanco = () => CloudDatabase.Rest(server.BaseUrl, new SlowServerBench.Atrasador(Atraso));
        GlobalScript.SetApelido("Bench");

        // Start-up (claim, check, its own log entry and mark) on the slow server.
        var inicio = Stopwatch.StartNew();
        while (!GlobalScript.IsFireBaseOk && inicio.Elapsed < TimeSpan.FromSeconds(60))
        {
            backend.Frame();
            Thread.Sleep(16);
        }
        if (!GlobalScript.IsFireBaseOk) { output.WriteLine("start-up did not finish"); return; }
        var key = GlobalScript.GetKeyFireBase();
        var dia = client.GetFormatData();

        for (var i = 0; i < Registros; i++) client.SaveLog("Clicou para ver o ranking");
        var relogio = Stopwatch.StartNew();
        var anterior = GlobalScript.GetRecord();
        GlobalScript.SetRecordAnterior(anterior);
        GlobalScript.SetRecord(anterior + 100);
        client.RemoveRecord(anterior);
        client.SaveRecord(anterior + 100);

        var caminho = DbPath.Parse($"skyrune/records3/score/{anterior + 100}/Bench/{key}");
        while (server.Database.Read(caminho, null, null) == null && relogio.Elapsed < TimeSpan.FromSeconds(120))
        {
            backend.Frame();
            Thread.Sleep(16);
        }
        var chegou = relogio.Elapsed;
        var chegouMesmo = server.Database.Read(caminho, null, null) != null;
        // The log is write-only to players; the store itself is read here.
        var logs = server.Database.Store.Get(DbPath.Parse($"skyrune/users_log2/{dia}/{key}"));
        var antes = logs is System.Text.Json.Nodes.JsonObject o ? o.Count - 1 : 0; // the start-up's own entry excluded
        if (!chegouMesmo)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"new best not in the table after {chegou.TotalSeconds:0} s; log entries that arrived meanwhile: {antes}; writes still queued: {client.Fila.Quantidade}; target missed"));
            FireBaseAnaliticsScript.AoSair(host, 0);
            return;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"new best in the table after {chegou.TotalSeconds:0.00} s with {Registros} log entries queued ahead and {Atraso.TotalSeconds:0.0} s per request; " +
            $"log entries that arrived before it: {antes}; writes still queued: {client.Fila.Quantidade}; " +
            $"in call order it would take about {(Registros + 2) * Atraso.TotalSeconds:0} s; ") +
            (antes <= 1 ? "target met: the score first" : "target missed"));
        FireBaseAnaliticsScript.AoSair(host, 0);
    }
}
