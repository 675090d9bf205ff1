namespace Skyrune.Game.Tests;

/// <summary>A player who lost the right to their key gets a working identity back, with their best in the table.</summary>
[Collection("Game")]
public sealed class OnlineRecoveryTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "embedded", "lost secret" },
        { "rest", "lost secret" },
        { "embedded", "emptied database" },
        { "rest", "emptied database" },
    };

    private static string[] Table(OnlineDb db)
    {
        using var viewer = db.Player().Start();
        viewer.ShowPanel();
        Assert.True(viewer.RunUntilTable());
        return viewer.Rows();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_start_recovers_the_identity_and_the_best_score_reaches_the_table(string transport, string loss)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        rig.Client.AtualizaApelido();
        rig.EndRunWith(40);
        GlobalScript.SetMoedas(12);
        rig.Flush();
        var oldKey = rig.Key;

        rig.Client.Encerrar();
        if (loss == "lost secret") rig.H.Preferences.DeleteKey(FireBaseAnaliticsScript.ChaveToken); // its write never reached the file
        else db.Empty();
        rig.Restart();
        rig.Start();
        // A lost secret leaves the old key's entry holding the row (score and nickname), so the new key's entry is refused.
        if (loss == "lost secret") rig.WaitForWrites();
        else rig.Flush();

        Assert.True(GlobalScript.IsFireBaseOk);
        Assert.NotEqual("", rig.H.Preferences.GetString(FireBaseAnaliticsScript.ChaveToken));
        // A lost secret cannot win the old key back; an emptied database gives it back.
        if (loss == "lost secret") Assert.NotEqual(oldKey, rig.Key);
        else Assert.Equal(oldKey, rig.Key);
        Assert.NotNull(db.Get(loss == "lost secret" ? $"skyrune/records3/score/40/Ana/{oldKey}" : $"skyrune/records3/score/40/Ana/{rig.Key}"));
        var user = db.Get("skyrune/users/" + rig.Key)!;
        Assert.Equal(("Ana", 40.0), ((string?)user["apelido"], (double)user["record"]!));

        // Everything stored on this machine is still there, and the next best goes online as usual.
        Assert.Equal((12, 40, "Ana"), (GlobalScript.GetMoedas(), GlobalScript.GetRecord(), GlobalScript.GetApelido()));
        rig.EndRunWith(55);
        if (loss == "lost secret") rig.WaitForWrites(); // the log still holds the refusal above
        else rig.Flush();
        Assert.NotNull(db.Get($"skyrune/records3/score/55/Ana/{rig.Key}"));
        Assert.Null(db.Get($"skyrune/records3/score/40/Ana/{rig.Key}"));
        // (A viewer is another installation: it takes over the game-wide state, so it comes last.)
        var rows = Table(db);
        Assert.Equal("55 - Ana", rows[0]);
        // The entry under a key whose secret is gone stays: only its holder could remove it.
        Assert.Equal(loss == "lost secret" ? new[] { "55 - Ana", "40 - Ana" } : new[] { "55 - Ana" }, rows);
    }

    [Fact]
    public void A_database_emptied_while_the_game_runs_is_noticed_at_the_next_refused_write_and_the_best_arrives()
    {
        using var db = new OnlineDb("rest");
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Bia");
        rig.Client.AtualizaApelido();
        rig.EndRunWith(30);
        rig.Flush();
        var key = rig.Key;

        db.Empty();
        rig.EndRunWith(35);
        Assert.True(SpinWait.SpinUntil(() => db.Get($"skyrune/records3/score/35/Bia/{key}") != null, TimeSpan.FromSeconds(30)),
            "the best score did not reach the emptied database");
        Assert.Equal(key, rig.Key);
        Assert.True(SpinWait.SpinUntil(() => (string?)db.Get($"skyrune/users/{key}/apelido") == "Bia", TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "35 - Bia" }, Table(db));
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void The_sync_control_without_a_secret_recovers_at_once(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Caio");
        rig.EndRunWith(21);
        rig.Flush();
        rig.H.Preferences.DeleteKey(FireBaseAnaliticsScript.ChaveToken);

        rig.ShowPanel();
        rig.Panel.RevisarRecord();
        Assert.True(SpinWait.SpinUntil(() => rig.H.Preferences.GetString(FireBaseAnaliticsScript.ChaveToken) != "", TimeSpan.FromSeconds(30)));
        rig.WaitForWrites(); // the old key's entry still holds the row, so the new key's is refused
        Assert.NotNull(db.Get("skyrune/records3/score/21/Caio"));
        Assert.Equal(21, (double)db.Get($"skyrune/users/{rig.Key}/record")!);
    }
}
