/*
 * Runs the game from start-up with the autopilot as its input, once with a working cloud client
 * and once with a start-up check that fails. The online run follows one player from a fresh
 * identity through play and a crash to the record table, checking the database file and then the
 * record screen. The offline run reaches the same playing state but must leave no key, no log
 * count and no database file. In both, the client's start-up task is awaited before the game is
 * driven on, and in the online run pending writes are awaited before the file is read.
 */
using System.Text.Json.Nodes;

namespace Skyrune.Game.Tests;

/// <summary>The whole game on the embedded database, played by the autopilot.</summary>
[Collection("Game")]
public sealed class OnlineGameTests
{
    [Fact]
    public void A_fresh_install_gets_its_identity_logs_its_play_and_lists_its_best()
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
        // Entry "1" is the screen resolution, so it was logged ahead of the play entries.
        Assert.Equal("Resolution :" + h.Platform.ResolutionText, (string?)log["1"]!["log"]);
        Assert.Contains(log, e => (string?)e.Value!["log"] == "Iniciou jogo...");
        Assert.Equal(Autopilot.Apelido, (string?)CloudFile.Get(file, $"skyrune/users/{key}/apelido"));
        // The run ends on the spikes; its best is the player's one entry in the table.
        Assert.True(h.RunUntil(() => GlobalScript.GetRecord() > 0, 30000), "the autopilot never crashed");
        CloudFile.Await(client.EscritasPendentes);
        // The record becomes a node key, so it is formatted with the invariant culture; a local
        // decimal comma would give a key that does not match.
        var best = GlobalScript.GetRecord().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scores = Assert.IsType<JsonObject>(CloudFile.Get(file, "skyrune/records3/score"));
        // Scores are keyed by their value, with nickname and player key below. A single key equal
        // to the best shows that no other score was entered.
        Assert.Equal(new[] { best }, scores.Select(p => p.Key));
        Assert.NotNull(CloudFile.Get(file, $"skyrune/records3/score/{best}/{Autopilot.Apelido}/{key}/dataRecord"));
        Assert.Equal(GlobalScript.GetRecord(), (double)CloudFile.Get(file, $"skyrune/users/{key}/record")!);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Cloud write failed", StringComparison.Ordinal));

        // The record screen lists it.
        h.Backend.InputSource = null;
        var panel = h.Object("PanelRecord").GetComponent<RecordShowScript>()!;
        h.Get<GameManagerScript>().AbrirTelaRanking();
        // Two waits, because the panel first sends its request within a few frames and then
        // depends on a reply that takes real time.
        Assert.True(h.RunUntil(() => panel.Estado == RecordShowScript.EstadosRecord.AguardandoRetorno, 10));
        Assert.True(h.WaitUntil(() => panel.Estado == RecordShowScript.EstadosRecord.Fim));
        Assert.Equal($"{best} - {Autopilot.Apelido}", panel.TextBoxRecord[0].Text);
        client.Encerrar();
    }

    [Fact]
    public void With_a_failed_start_up_check_the_game_plays_offline()
    {
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        h.Backend.InputSource = new Autopilot(5).Feed;
        SkyruneGame.Start(h.Host);
        var client = FireBaseAnaliticsScript.Find(h.Scene)!;
        // Replaced after Start but before the first frame, so the start-up awaited below meets the
        // failing task.
        client.VerificarDependencias = () => Task.FromException(new InvalidOperationException("database services missing"));
        h.Run(1);
        CloudFile.Await(client.Inicio);
        Assert.True(h.RunUntil(() => GlobalScript.EstadoJogo == GlobalScript.EstadosJogo.Jogando, 1200));
        h.Run(30);

        Assert.False(GlobalScript.IsFireBaseOk);
        Assert.Equal("", GlobalScript.GetKeyFireBase());
        Assert.Equal(0, GlobalScript.GetContLog(false));
        // The missing file shows that the embedded database was not even created, which is
        // stronger than finding it empty.
        Assert.False(File.Exists(Path.Combine(h.DataDir!, OnlineSetup.ArquivoBanco)));
        var panel = h.Object("PanelRecord").GetComponent<RecordShowScript>()!;
        Assert.Equal(RecordShowScript.EstadosRecord.Aguardando, panel.Estado);
        Assert.All(panel.TextBoxRecord, l => Assert.Equal("", l.Text));
    }
}
