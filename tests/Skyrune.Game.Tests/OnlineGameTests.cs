using System.Text.Json.Nodes;

namespace Skyrune.Game.Tests;

/// <summary>The whole game on the embedded database, played by the autopilot.</summary>
[Collection("Game")]
public sealed class OnlineGameTests
{
    [Fact]
    public void A_fresh_install_gets_its_identity_logs_its_play_and_reads_the_table()
    {
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        h.Backend.InputSource = new Autopilot(3).Feed;
        SkyruneGame.Start(h.Host);
        h.Run(1);
        var client = FireBaseAnaliticsScript.Find(h.Scene)!;
        CloudFile.Await(client.Inicio);
        Assert.True(h.RunUntil(() => GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando, 1200));
        h.Run(30);
        CloudFile.Await(client.EscritasPendentes);
        var key = GlobalScript.GetKeyFireBase();
        var file = Path.Combine(h.DataDir!, OnlineSetup.ArquivoBanco);
        var log = Assert.IsType<JsonObject>(CloudFile.Get(file, $"skyrune/users_log2/{client.GetFormatData()}/{key}"));
        Assert.Equal("Resolution :" + h.Platform.ResolutionText, (string?)log["1"]!["log"]);
        Assert.Contains(log, e => (string?)e.Value!["log"] == "Iniciou jogo...");
        Assert.Equal(Autopilot.Apelido, (string?)CloudFile.Get(file, $"skyrune/users/{key}/apelido"));
        // The title screen showed the record panel, which read the (empty) table.
        Assert.Contains(h.Log.Lines, l => l.Contains("Top scores: (none)", StringComparison.Ordinal));
        client.Encerrar();
    }
}
