/*
 * Plays one scripted session in the main scene on an embedded cloud database, then reads the
 * player's log node from the database file and compares its texts, in order, with the actions
 * taken. The harness advances frames on request, so play, crash and continue calls are followed by
 * a few frames in which the scene reacts. Cloud writes finish on their own time and are awaited
 * before the file is opened.
 */
using System.Text.Json.Nodes;
using static Skyrune.Game.GlobalScript;

namespace Skyrune.Game.Tests;

/// <summary>The main scene's usage-log entries, read back from the embedded cloud database.</summary>
[Collection("Game")]
public sealed class MainSceneLogTests
{
    [Fact]
    public void A_session_of_play_crashes_continue_decline_and_buttons_logs_each_action_in_order()
    {
        using var h = new GameHarness(new GameHarnessOptions { Sqlite = true });
        SetApelido("Ana");
        SkyruneGame.Start(h.Host);
        h.Run(1);
        var client = FireBaseAnaliticsScript.Find(h.Scene)!;
        CloudFile.Await(client.Inicio);
        Assert.True(h.RunUntil(() => h.Scene.Name == Cenas.Principal, 200));
        h.Run(1);
        var gm = h.Get<GameManagerScript>();
        var cont = h.Get<ContinueScript>();
        var draw = 1;
        // Fixes the draw between 1 and 10 and returns null for other ranges. The lambda captures
        // the variable, so Crash can change later draws: 1 brings a continue offer, 9 brings none.
        h.Host.Random.IntOverride = (a, b) => a == 1 && b == 10 ? draw : null;

        void Crash(int offer)
        {
            draw = offer;
            EstadoJogo = EstadosJogo.Morreu;
            h.Run(3); // crash, lottery, and the restart's entry when nothing was offered
        }
        gm.Play(); h.Run(2);
        Crash(1);
        cont.ContinueSemAds(); h.Run(3);
        Crash(9);                       // no offer: restart with the shop notice
        gm.AbrirTelaRanking(); h.Run(1);
        gm.FecharTelaRecord(); h.Run(1);
        // Makes the next crash log "Moedas 3", where the earlier two log "Moedas 0".
        SetMoedas(3);
        gm.Play(); h.Run(2);
        Crash(1);
        cont.CancelarContinue(); h.Run(2);
        gm.Comentar();
        gm.SelecionarBaloes(); h.Run(1);

        CloudFile.Await(client.EscritasPendentes);
        var file = Path.Combine(h.DataDir!, OnlineSetup.ArquivoBanco);
        var log = Assert.IsType<JsonObject>(CloudFile.Get(file, $"skyrune/users_log2/{client.GetFormatData()}/{GetKeyFireBase()}"));
        // Keys are numbers stored as text; sorted as text, "10" would come before "2". The skipped
        // first entry precedes the first play.
        var texts = log.OrderBy(e => int.Parse(e.Key)).Skip(1).Select(e => (string?)e.Value!["log"]).ToArray();
        Assert.Equal(new[]
        {
            "Iniciou jogo...",
            "Moreu com 0 movimentos...", "Moedas 0",
            "Assistiu video, ganhou continue",
            "Moreu com 0 movimentos...", "Moedas 0",
            "Avisou troca balao",
            "Clicou para ver o ranking",
            "Iniciou jogo...",
            "Moreu com 0 movimentos...", "Moedas 3",
            "Cancelar continue",
            "Clicou em comentar",
            "Clicou para abrir a loja",
        }, texts);
        // The continue also leaves its mark.
        Assert.NotNull(CloudFile.Get(file, $"skyrune/videoads/{GetKeyFireBase()}/data"));
        client.Encerrar();
    }
}
