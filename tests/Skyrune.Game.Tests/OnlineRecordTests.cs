/*
 * Drives one or more simulated game installations against a cloud database and then reads the
 * stored nodes to check what arrived. Most tests build an OnlineDb, take an OnlineRig from it,
 * start it, make calls that queue writes, and call Flush or WaitForWrites before reading, because
 * the writes finish in the background. Flush also fails the test when a write was refused, so
 * WaitForWrites is used where a refusal is expected. Nickname, best score, log counter and clock
 * are reached through the static GlobalScript, and the shared xUnit collection keeps these tests
 * from running in parallel with others that use it.
 */
using System.Text.Json.Nodes;
using Skyrune.TestSupport;

namespace Skyrune.Game.Tests;

/// <summary>Identity, best-score entries and logs against the embedded database on a real SQLite file.</summary>
[Collection("Game")]
public sealed class OnlineRecordTests
{
    /// <summary>
    /// Runs once per transport and follows a new installation through two starts. The first must
    /// create the identity, user node and first log entry; the second must reuse them.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Fresh_start_claims_a_key_writes_the_user_node_and_logs_the_resolution(string transport)
    {
        using var db = new OnlineDb(transport);
        var day = new DateTime(2026, 3, 5, 14, 7, 9);
        using var rig = db.Player(resolution: "1280 x 720 @ 75Hz");
        // The clock is fixed before Start because start-up itself writes the creation date and the
        // first log entry, both checked below against this moment.
        GlobalScript.Agora = () => day;
        rig.Start();
        rig.Flush();

        Assert.True(GlobalScript.IsFireBaseOk);
        var key = rig.Key;
        Assert.Equal(20, key.Length);
        Assert.Same(rig.Client.ReferenceEquals, rig.Client.ReferenceEquals);
        var token = rig.H.Preferences.GetString(FireBaseAnaliticsScript.ChaveToken);
        Assert.NotEqual("", token);
        // The token proves ownership of the key, so it is stored in the preferences but must not
        // show up in any log line.
        Assert.DoesNotContain(rig.H.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));

        var user = Assert.IsType<JsonObject>(db.Get("skyrune/users/" + key));
        // Ordinal sorting puts dataRecord before data_criacao, since 'R' has a lower code than
        // '_'. The exact list also fails if start-up adds a field.
        Assert.Equal(new[] { "apelido", "dataRecord", "data_criacao", "record", "versao" }, user.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal("", (string?)user["apelido"]);
        // Before any best exists the record is an empty string; once a score is saved it becomes a
        // JSON number.
        Assert.Equal("", (string?)user["record"]);
        Assert.Equal("", (string?)user["dataRecord"]);
        Assert.Equal(rig.H.Platform.ApplicationVersion, (string?)user["versao"]);
        Assert.Equal(FireBaseAnaliticsScript.DataHora(), (string?)user["data_criacao"]);

        // The path is day, key, then entry number: 5 March 2026 gives 05_03_2026, and a new
        // installation's counter gives 1.
        var first = db.Get("skyrune/users_log2/05_03_2026/" + key + "/1");
        Assert.Equal("Resolution :1280 x 720 @ 75Hz", (string?)first?["log"]);
        Assert.Equal(rig.H.Platform.ApplicationVersion, (string?)first?["versao"]);
        Assert.NotNull(db.Get("skyrune/resolution/1280 x 720 @ 75Hz/" + key + "/data"));

        // A second start of the same installation keeps its key and makes no new user node.
        rig.Restart();
        GlobalScript.Agora = () => day;
        rig.Start();
        rig.Flush();
        Assert.Equal(key, rig.Key);
        Assert.Single(Assert.IsType<JsonObject>(db.Get("skyrune/users")));
        // The log counter survives the restart, so the second start's resolution entry gets number
        // 2 and leaves entry 1 in place.
        Assert.Equal("Resolution :1280 x 720 @ 75Hz", (string?)db.Get("skyrune/users_log2/05_03_2026/" + key + "/2/log"));
    }

    /// <summary>
    /// Checks the remove-then-save pair that EndRunWith runs on a new best, and that a lower score
    /// triggers neither half.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void A_new_best_replaces_the_previous_entry_and_updates_the_user_node(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        rig.Client.AtualizaApelido();
        rig.EndRunWith(25);
        rig.Flush();
        Assert.NotNull(db.Get($"skyrune/records3/score/25/Ana/{rig.Key}"));

        rig.EndRunWith(37);
        rig.Flush();
        // EndRunWith passes the old best, 25, to RemoveRecord. That entry was the only one under
        // its score, so the whole score node disappears with it.
        Assert.Null(db.Get("skyrune/records3/score/25"));
        Assert.Equal(GlobalScript.GetDataRecord(), (string?)db.Get($"skyrune/records3/score/37/Ana/{rig.Key}/dataRecord"));
        var user = db.Get("skyrune/users/" + rig.Key)!;
        Assert.Equal("Ana", (string?)user["apelido"]);
        // The JSON kind is checked separately because a score stored as text would be a different
        // type for the database.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, user["record"]!.GetValueKind());
        Assert.Equal(37.0, (double)user["record"]!);
        Assert.Equal(GlobalScript.GetDataRecord(), (string?)user["dataRecord"]);
        // A run below the best changes nothing online.
        rig.EndRunWith(30);
        // SetRecord returns false for 30 against a best of 37, so EndRunWith returns before
        // queueing a removal or a save.
        rig.Flush();
        Assert.NotNull(db.Get($"skyrune/records3/score/37/Ana/{rig.Key}"));
        Assert.Null(db.Get("skyrune/records3/score/30"));
    }

    /// <summary>
    /// The entry is refused for the second player but the user node is not, so the two writes must
    /// succeed or fail independently.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Two_players_with_one_nickname_and_score_share_one_row_held_by_the_first(string transport)
    {
        // One player per score and nickname keeps every row of the table small; the second one's best
        // is stored in its user node all the same.
        using var db = new OnlineDb(transport);
        var keys = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // Declared inside the loop, so the first player is closed before the second is
            // created; only the database carries over between them.
            using var rig = db.Player().Start();
            GlobalScript.SetApelido("Ana");
            rig.EndRunWith(50);
            rig.WaitForWrites(); // the second player's entry is refused: the row is held
            keys.Add(rig.Key);
        }
        Assert.NotEqual(keys[0], keys[1]);
        var nick = Assert.IsType<JsonObject>(db.Get("skyrune/records3/score/50/Ana"));
        Assert.Equal([keys[0]], nick.Select(p => p.Key));
        Assert.Equal(50, db.Get($"skyrune/users/{keys[1]}/record")!.GetValue<double>());

        using var viewer = db.Player().Start();
        viewer.ShowPanel();
        Assert.True(viewer.RunUntilTable());
        Assert.Equal(new[] { "50 - Ana" }, viewer.Rows());
    }

    [Theory]
    [InlineData("embedded", "a.b/c", "abc")]
    [InlineData("rest", "a.b/c", "abc")]
    [InlineData("embedded", "", "_")]
    [InlineData("rest", "..\u0002", "_")]
    public void Odd_nicknames_are_written_as_one_key_and_removed_again(string transport, string nickname, string key)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido(nickname);
        rig.EndRunWith(12);
        rig.Flush();
        Assert.NotNull(db.Get($"skyrune/records3/score/12/{key}/{rig.Key}/dataRecord"));
        rig.EndRunWith(13);
        rig.Flush();
        // The removal must derive the same key from the nickname as the save did; otherwise the
        // entry for 12 would stay behind.
        Assert.Null(db.Get("skyrune/records3/score/12"));
        Assert.NotNull(db.Get($"skyrune/records3/score/13/{key}/{rig.Key}/dataRecord"));
    }

    /// <summary>
    /// A best made while offline is kept locally. A later successful start does not upload it by
    /// itself; RevisaRecordFirebase does.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void A_best_set_before_the_first_successful_start_is_written_by_the_review(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player();
        // Makes the start-up check fail for this client only. Restart builds a new client, which
        // runs the normal check.
        rig.Client.VerificarDependencias = () => Task.FromException(new InvalidOperationException("no services"));
        rig.Start();
        Assert.False(GlobalScript.IsFireBaseOk);
        Assert.Null(rig.Client.ReferenceEquals);
        GlobalScript.SetApelido("Bia");
        rig.EndRunWith(18);
        rig.Client.SaveLog("Iniciou jogo...");
        rig.Flush();
        Assert.Equal("", rig.Key);
        // SaveLog draws no number while offline, so the counter stays at 0 and no gap appears in
        // the later numbering.
        Assert.Equal(0, GlobalScript.GetContLog(false));
        Assert.Contains(rig.H.Log.Lines, l => l.Contains("start-up check failed", StringComparison.Ordinal));
        // The panel shows the player's own line and no table, and asks for nothing.
        rig.ShowPanel();
        rig.H.Run(5);
        Assert.Equal("18", rig.Panel.TextRecord!.Text);
        Assert.Empty(rig.Rows());
        Assert.Equal(RecordShowScript.EstadosRecord.Aguardando, rig.Panel.Estado);

        rig.Restart();
        rig.Start();
        rig.Flush();
        Assert.True(GlobalScript.IsFireBaseOk);
        // Shows that the start alone wrote no score, so the entry found after the review must come
        // from the review.
        Assert.Null(db.Get("skyrune/records3"));
        rig.Client.RevisaRecordFirebase();
        rig.Flush();
        Assert.NotNull(db.Get($"skyrune/records3/score/18/Bia/{rig.Key}/dataRecord"));
        Assert.Empty(GlobalScript.GetRecordsAnteriores());
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Review_removes_every_previous_entry_and_keeps_the_current_one(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Caio");
        var key = rig.Key;
        // Entries left behind by earlier bests, as if their removals had been lost.
        CloudFile.Seed(db.File,
            ($"skyrune/records3/score/5/Caio/{key}", """{"dataRecord":"x"}"""),
            ($"skyrune/records3/score/9/Caio/{key}", """{"dataRecord":"x"}"""));
        rig.EndRunWith(5);
        rig.EndRunWith(9);
        rig.EndRunWith(21);
        rig.Flush();
        // The three bests record 0, 5 and 9 as previous values, but the list holds only 5 and 9:
        // the initial 0 is left out.
        Assert.Equal(new[] { 5, 9 }, GlobalScript.GetRecordsAnteriores());
        rig.Client.RevisaRecordFirebase();
        rig.Flush();
        var scores = Assert.IsType<JsonObject>(db.Get("skyrune/records3/score"));
        Assert.Equal(new[] { "21" }, scores.Select(p => p.Key));
    }

    /// <summary>
    /// Uses a stub server because the subject is the number of requests, not the stored data.
    /// </summary>
    [Fact]
    public void Review_after_many_runs_below_the_best_removes_each_earlier_entry_once()
    {
        using var tmp = new TempDir();
        using var stub = new OnlineStubServer(answer500: false, delay: TimeSpan.Zero);
        using var rig = new OnlineRig(tmp.Path, stub.Url.ToString());
        rig.Start();
        GlobalScript.SetApelido("Caio");
        // A returning player: every crash below the best adds that best to the list again.
        rig.EndRunWith(40);
        for (var i = 0; i < 300; i++) rig.EndRunWith(7);
        rig.EndRunWith(90);
        // Lets the earlier writes finish first, so that they are not counted as requests of the
        // review.
        rig.WaitForWrites();
        // The 300 runs of 7 each add the standing best of 40, and the run of 90 adds it once more:
        // 301 entries, all the same score.
        Assert.Equal(301, GlobalScript.GetRecordsAnteriores().Count());

        var antes = stub.Requests;
        rig.Client.RevisaRecordFirebase();
        rig.WaitForWrites();
        // One removal of the entry for 40, then the best written again (user node and entry): not 301 removals.
        // (A little room for a request of the game's own, such as an identity check, falling in between.)
        Assert.InRange(stub.Requests - antes, 3, 10);
        Assert.Empty(GlobalScript.GetRecordsAnteriores());
    }

    /// <summary>
    /// Numbered log entries go under their day, while marks such as loja hold one timestamp per
    /// player that a later call overwrites.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Log_numbers_continue_across_days_and_marks_keep_the_last_time(string transport)
    {
        using var db = new OnlineDb(transport);
        var now = new DateTime(2026, 12, 31, 23, 59, 58);
        using var rig = db.Player();
        GlobalScript.Agora = () => now;
        // With the counter at 40, the resolution entry takes 41 and "Iniciou jogo..." takes 42;
        // after midnight the next two take 43 and 44. The mark calls use no numbers.
        rig.H.Preferences.SetInt("ContLog", 40);
        rig.Start();
        rig.Client.SaveLog("Iniciou jogo...");
        rig.Client.SaveLogLoja();
        // The clock lambda captures this variable, so assigning it moves the game past midnight
        // without replacing Agora.
        now = new DateTime(2027, 1, 1, 0, 0, 3);
        rig.Client.SaveLogLoja();
        rig.Client.SaveLog("Moreu com " + 12 + " movimentos...");
        rig.Client.SaveLog("Moedas " + 30);
        rig.Client.SaveLogViuVideo();
        rig.Client.SaveLogFacebook();
        rig.Client.SaveLogSelecionaBalao("Chifrudo");
        rig.Client.SaveLogSelecionaBalao("bad/name");
        rig.Flush();
        // The slash would split the name into two path levels. The name is rejected with its own
        // message, not as a failed write, so Flush still passes.
        Assert.Contains(rig.H.Log.Lines, l => l.Contains("\"bad/name\" is not a valid key", StringComparison.Ordinal));
        Assert.Null(db.Get("skyrune/baloes/bad"));

        var key = rig.Key;
        var day1 = Assert.IsType<JsonObject>(db.Get($"skyrune/users_log2/31_12_2026/{key}"));
        Assert.Equal(new[] { "41", "42" }, day1.Select(p => p.Key));
        Assert.Equal("Iniciou jogo...", (string?)day1["42"]!["log"]);
        var day2 = Assert.IsType<JsonObject>(db.Get($"skyrune/users_log2/01_01_2027/{key}"));
        Assert.Equal(new[] { "43", "44" }, day2.Select(p => p.Key));
        Assert.Equal("Moreu com 12 movimentos...", (string?)day2["43"]!["log"]);
        Assert.Equal("Moedas 30", (string?)day2["44"]!["log"]);
        var late = FireBaseAnaliticsScript.DataHora();
        // The first loja mark was made at 23:59:58, so finding the later time proves the second
        // call replaced it.
        Assert.Equal(late, (string?)db.Get($"skyrune/loja/{key}/data"));
        Assert.Equal(late, (string?)db.Get($"skyrune/videoads/{key}/data"));
        Assert.Equal(late, (string?)db.Get($"skyrune/facebook/01_01_2027/{key}/data"));
        Assert.Equal(rig.H.Platform.ApplicationVersion, (string?)db.Get($"skyrune/facebook/01_01_2027/{key}/versao"));
        Assert.Equal(late, (string?)db.Get($"skyrune/baloes/Chifrudo/{key}/data"));
    }

    /// <summary>
    /// A number drawn twice would make two entries share one path, and the later would overwrite
    /// the earlier, leaving fewer than 201.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void Log_numbers_drawn_from_many_threads_never_repeat(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        Parallel.For(0, 200, i => rig.Client.SaveLog("x" + i));
        rig.Flush();
        var entries = Assert.IsType<JsonObject>(db.Get($"skyrune/users_log2/{rig.Client.GetFormatData()}/{rig.Key}"));
        Assert.Equal(201, entries.Count); // the resolution entry and the 200
        Assert.Equal(201, GlobalScript.GetContLog(false));
    }

    /// <summary>
    /// Day and month are padded to two digits but the year is not padded to four, so year 987 gives
    /// "10_01_987".
    /// </summary>
    [Theory]
    [InlineData(2019, 3, 5, "05_03_2019")]
    [InlineData(2026, 12, 31, "31_12_2026")]
    [InlineData(987, 1, 10, "10_01_987")]
    public void Day_text(int year, int month, int day, string expected) =>
        Assert.Equal(expected, FireBaseAnaliticsScript.FormatarDia(new DateTime(year, month, day)));

    [Fact]
    public void An_unusable_database_file_leaves_the_game_offline()
    {
        using var db = new OnlineDb("embedded");
        // Written before the player is created, so the game meets the unreadable file on its first
        // attempt to open it.
        File.WriteAllText(db.File, "this is not a database");
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        rig.EndRunWith(40);
        rig.Client.SaveLog("Iniciou jogo...");
        rig.Flush();
        rig.ShowPanel();
        rig.H.Run(5);
        // The game must leave a file it cannot open untouched, not replace it with a new database,
        // and still keep the best of 40 locally.
        Assert.Equal("this is not a database", File.ReadAllText(db.File));
        Assert.False(GlobalScript.IsFireBaseOk);
        Assert.Contains(rig.H.Log.Lines, l => l.Contains("Cloud database unavailable", StringComparison.Ordinal));
        Assert.Equal(40, GlobalScript.GetRecord());
        Assert.Empty(rig.Rows());
    }
}
