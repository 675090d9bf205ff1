/*
 * Checks the record panel's online table from seeded scores to the rows on screen. Most tests seed
 * an OnlineDb, start a rig on it, show the panel, run until the table is in and compare the rows.
 * Tests that need bad, slow or measured answers replace the client's CriarBanco before Start,
 * because the database is created from it, and put one of the two HTTP handlers at the end
 * underneath. A load first reads the list of scores and then the nicknames under each, so a fault
 * can strike at either stage.
 */
using System.Net;
using System.Text;
using Skyrune.Cloud.Client;

namespace Skyrune.Game.Tests;

/// <summary>The record panel's online table: its order, its limits, and a load that overlaps or fails.</summary>
[Collection("Game")]
public sealed class RecordTableTests
{
    /// <summary>
    /// Crosses each case with both transports, so the embedded database and the REST one must give
    /// identical rows.
    /// </summary>
    public static TheoryData<string, (int, string, string)[], string[]> Tables()
    {
        var t = new TheoryData<string, (int, string, string)[], string[]>();
        foreach (var (entries, rows) in Cases()) foreach (var tr in new[] { "embedded", "rest" }) t.Add(tr, entries, rows);
        return t;
    }

    /// <summary>
    /// Each case pairs the seeded (score, nickname, key) entries with the expected rows. Scores
    /// sort as numbers: as text, "3" would come before "12" and "100". Equal scores list nicknames
    /// in descending order, so Bia precedes Ana, and one nickname under two keys at the same score
    /// makes one row. In the last case 8 scores with 2 nicknames make 16 candidates for 15 rows, so
    /// "1 - A1" drops out.
    /// </summary>
    private static IEnumerable<((int, string, string)[], string[])> Cases()
    {
        yield return (new[] { (3, "Ana", "k1"), (12, "Bia", "k2"), (100, "Caio", "k3") }, new[] { "100 - Caio", "12 - Bia", "3 - Ana" });
        yield return (new[] { (50, "Bia", "k1"), (50, "Ana", "k2"), (40, "Caio", "k3") }, new[] { "50 - Bia", "50 - Ana", "40 - Caio" });
        yield return (new[] { (50, "Ana", "k1"), (50, "Ana", "k2") }, new[] { "50 - Ana" });
        yield return (Array.Empty<(int, string, string)>(), Array.Empty<string>());
        // Twenty distinct scores: the 15 highest.
        yield return (Enumerable.Range(1, 20).Select(i => (i, "P" + i, "k" + i)).ToArray(), Enumerable.Range(6, 15).Reverse().Select(i => $"{i} - P{i}").ToArray());
        // The 15 highest scores hold more nicknames than rows: the lowest do not show.
        yield return (Enumerable.Range(1, 8).SelectMany(i => new[] { (i, "A" + i, "a" + i), (i, "B" + i, "b" + i) }).ToArray(),
          Enumerable.Range(1, 8).Reverse().SelectMany(i => new[] { $"{i} - B{i}", $"{i} - A{i}" }).Take(15).ToArray());
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_shows_the_highest_scores_first(string transport, (int, string, string)[] entries, string[] rows)
    {
        using var db = new OnlineDb(transport);
        db.SeedScores(entries);
        using var rig = db.Player().Start();
        rig.ShowPanel();
        Assert.True(rig.RunUntilTable());
        Assert.Equal(rows, rig.Rows());
        Assert.Equal("", rig.LogText.Text);
        Assert.False(rig.Panel.LabelObtendo!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(OnlineDb.Transports), MemberType = typeof(OnlineDb))]
    public void The_sync_control_rebuilds_the_players_entry_and_the_table_shows_it(string transport)
    {
        using var db = new OnlineDb(transport);
        using var rig = db.Player().Start();
        GlobalScript.SetApelido("Ana");
        rig.EndRunWith(5);
        rig.EndRunWith(9);
        rig.Flush();
        // Entries of earlier bests left behind, as if their removals had been lost.
        CloudFile.Seed(db.File, ($"skyrune/records3/score/5/Ana/{rig.Key}", """{"dataRecord":"x"}"""));
        rig.PanelObject.SetActive(true);
        // The panel is activated directly and the sync control called in place of ShowPanel, so
        // the table that appears comes from the rebuild.
        rig.Panel.RevisarRecord();
        Assert.True(rig.RunUntilTable());
        // A "5 - Ana" row here would mean that the planted entry outlived the rebuild.
        Assert.Equal(new[] { "9 - Ana" }, rig.Rows());
    }

    [Fact]
    public void The_players_own_line()
    {
        using var db = new OnlineDb("embedded");
        using var rig = new OnlineRig(db.Dir).Start();
        rig.ShowPanel();
        Assert.Equal(("", "", ""), (rig.Panel.TextApelido!.Text, rig.Panel.TextRecord!.Text, rig.Panel.TextDataRecord!.Text));

        // The clock is fixed so that the date can be compared exactly: 4 July 2026, 9:05:01 must
        // show day first and zero-padded, as "04/07/2026 09:05:01".
        GlobalScript.Agora = () => new DateTime(2026, 7, 4, 9, 5, 1);
        GlobalScript.SetApelido("Ana");
        rig.EndRunWith(37);
        rig.ShowPanel();
        Assert.Equal(("Ana", "37", "04/07/2026 09:05:01"), (rig.Panel.TextApelido.Text, rig.Panel.TextRecord.Text, rig.Panel.TextDataRecord.Text));
        Assert.True(rig.RunUntilTable());
        rig.Flush();
    }

    [Fact]
    public void A_showing_during_a_running_load_joins_it()
    {
        using var db = new OnlineDb("embedded");
        db.SeedScores((7, "Ana", "k1"), (9, "Bia", "k2"));
        using var rig = new OnlineRig(db.Dir).Start();
        rig.ShowPanel();
        // Two frames get the load under way without finishing it. The next check proves that,
        // since a second showing after the load had ended would test nothing about joining.
        rig.H.Run(2);
        Assert.NotEqual(FireBaseAnaliticsScript.EstadosRecord.AguardandoSolicitacao, rig.Client.Estado);
        var loads = rig.Client.Cargas;
        // The marked labels show that a showing clears the old rows at once, even when it starts
        // no load of its own.
        foreach (var label in rig.Panel.TextBoxRecord) label.Text = "stale";
        rig.ShowPanel();
        Assert.Empty(rig.Rows());
        Assert.True(rig.RunUntilTable());
        // Cargas counts the loads started; an unchanged count means the second showing used the
        // running one.
        Assert.Equal(loads, rig.Client.Cargas);
        Assert.Equal(new[] { "9 - Bia", "7 - Ana" }, rig.Rows());

        // A later showing reads the table afresh.
        db.SeedScores((11, "Caio", "k3"));
        rig.ShowPanel();
        Assert.True(rig.RunUntilTable());
        Assert.Equal(loads + 1, rig.Client.Cargas);
        Assert.Equal(new[] { "11 - Caio", "9 - Bia", "7 - Ana" }, rig.Rows());
    }

    [Fact]
    public void The_table_read_stays_small_whatever_the_table_holds()
    {
        // 4,000 nicknames tied at the top score and 5,000 other scores (the old reads took 400 KB here).
        using var db = new OnlineDb("rest");
        // The nicknames are padded to four digits so that text order equals number order. The
        // other scores stop at 4999, so all 15 rows come from the tie at 9999, from N3999 down to
        // N3985.
        var entries = Enumerable.Range(0, 4000).Select(i => (9999, "N" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), "t" + i))
            .Concat(Enumerable.Range(0, 5000).Select(i => (i, "P" + i, "p" + i)))
            .ToArray();
        db.SeedScores(entries);
        var counting = new CountingHandler();
        using var rig = new OnlineRig(db.Dir);
        rig.Client.CriarBanco = () => CloudDatabase.Rest(new Uri(db.Url!), counting);
        rig.Start();
        rig.ShowPanel();
        Assert.True(rig.RunUntilTable());
        Assert.Equal(Enumerable.Range(3985, 15).Reverse().Select(i => $"9999 - N{i}"), rig.Rows());
        // The score keys alone, then at most one table's worth of nicknames per score.
        Assert.InRange(counting.Bytes, 1, 80 * 1024);
    }

    [Fact]
    public void The_last_nickname_read_finishing_between_two_looks_at_the_state_ends_the_load_without_a_fault()
    {
        using var db = new OnlineDb("embedded");
        db.SeedScores((7, "Ana", "k1"));
        using var rig = new OnlineRig(db.Dir).Start();
        rig.ShowPanel();
        Assert.True(rig.RunUntilTable());
        // As the main thread finds it when the worker that read the last score is done but the state it read
        // a moment earlier still said nicknames were loading.
        var c = rig.Client;
        // The list holds one score and the index is already past it, with no nickname read
        // pending, yet the state still says nicknames are loading. The next frames must end the
        // load without using index 1 on the list.
        c.ListaRecord = ["7"];
        c.IndexRanking = 1;
        c.CarregarApelido = false;
        c.Estado = FireBaseAnaliticsScript.EstadosRecord.CarregandoApelidos;
        rig.H.Run(2);
        Assert.Equal(FireBaseAnaliticsScript.EstadosRecord.AguardandoSolicitacao, c.Estado);
    }

    [Fact]
    public void Inside_the_editor_the_load_stays_idle()
    {
        using var db = new OnlineDb("embedded");
        db.SeedScores((7, "Ana", "k1"));
        using var rig = new OnlineRig(db.Dir, editor: true).Start();
        rig.ShowPanel();
        // Thirty frames give a load ample chance to start, so the panel still waiting afterwards
        // shows that none was going to deliver.
        rig.H.Run(30);
        Assert.Equal(RecordShowScript.EstadosRecord.AguardandoRetorno, rig.Panel.Estado);
        Assert.Empty(rig.Rows());
    }

    /// <summary>
    /// Two faults hit the list of scores and two the nicknames of score 50. Each place is tried
    /// with an error status and with a 200 whose body is not JSON, since the second fails only when
    /// it is parsed.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Faults => new()
    {
        { "/skyrune/records3/score.json", HttpStatusCode.InternalServerError, """{"error":"boom"}""" },
        { "/skyrune/records3/score.json", HttpStatusCode.OK, "<html>not json" },
        { "/skyrune/records3/score/50.json", HttpStatusCode.ServiceUnavailable, "" },
        { "/skyrune/records3/score/50.json", HttpStatusCode.OK, "[[[" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void After_a_failed_read_the_next_showing_loads_again(string failingPath, HttpStatusCode status, string body)
    {
        var server = new StubDatabaseHandler();
        server.Answers["/skyrune/records3/score.json"] = """{"50":{"Ana":{"k1":{"dataRecord":"x"}}},"40":{"Caio":{"k2":{"dataRecord":"x"}}}}""";
        server.Answers["/skyrune/records3/score/50.json"] = """{"Ana":{"k1":{"dataRecord":"x"}}}""";
        server.Answers["/skyrune/records3/score/40.json"] = """{"Caio":{"k2":{"dataRecord":"x"}}}""";
        server.Failing = (failingPath, status, body);
        using var db = new OnlineDb("embedded");
        using var rig = new OnlineRig(db.Dir);
        // The handler answers in process, so nothing is ever sent to this address.
        rig.Client.CriarBanco = () => CloudDatabase.Rest(new Uri("http://127.0.0.1:9/"), server);
        rig.Start();
        // Only a table read is made to fail, so start-up succeeds and the error below can come
        // only from the load.
        Assert.True(GlobalScript.IsFireBaseOk);

        rig.ShowPanel();
        Assert.True(rig.H.WaitUntil(() => rig.LogText.Text.Length > 0));
        Assert.Equal("Ocorreu um erro ao obter score!", rig.LogText.Text);
        // The extra frames let the panel settle; it must be back in its waiting state, or the next
        // showing could not begin a load.
        rig.H.Run(10);
        Assert.Equal(RecordShowScript.EstadosRecord.AguardandoRetorno, rig.Panel.Estado);
        Assert.Empty(rig.Rows());

        server.Failing = null;
        rig.ShowPanel();
        Assert.True(rig.RunUntilTable());
        Assert.Equal(new[] { "50 - Ana", "40 - Caio" }, rig.Rows());
        // The table read whole clears the error text the failed read left.
        Assert.Equal("", rig.LogText.Text);
    }

    [Fact]
    public void A_read_that_outlasts_the_timeout_fails_instead_of_hanging()
    {
        // Hold stays incomplete until the last line of the test, so only the 50 ms read limit can
        // end the load. Completing it at the end releases a request that still waits.
        var server = new StubDatabaseHandler { Hold = new TaskCompletionSource() };
        using var db = new OnlineDb("embedded");
        using var rig = new OnlineRig(db.Dir);
        rig.Client.CriarBanco = () => CloudDatabase.Rest(new Uri("http://127.0.0.1:9/"), server);
        rig.Client.Fila.TempoLimiteLeitura = TimeSpan.FromMilliseconds(50);
        rig.Start();
        rig.ShowPanel();
        Assert.True(rig.H.WaitUntil(() => rig.LogText.Text.Length > 0));
        Assert.Empty(rig.Rows());
        server.Hold.SetResult();
    }
}

/// <summary>Passes requests on to a real server and counts the bytes of its answers.</summary>
public sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
{
    /// <summary>
    /// Requests may overlap on several threads, so the total is added to and read with Interlocked.
    /// </summary>
    private long bytes;
    public long Bytes => Interlocked.Read(ref bytes);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var response = await base.SendAsync(request, ct);
        // The body is read whole to be measured, then handed on in new content with the same
        // headers. Only body bytes count, not headers or requests.
        var body = await response.Content.ReadAsByteArrayAsync(ct);
        Interlocked.Add(ref bytes, body.Length);
        var copy = new ByteArrayContent(body);
        foreach (var h in response.Content.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
        response.Content = copy;
        return response;
    }
}

/// <summary>Answers the REST protocol from a table, with one path that can be made to fail or to hang.</summary>
public sealed class StubDatabaseHandler : HttpMessageHandler
{
    /// <summary>
    /// Also serves as the lock for failing. Tests fill it before the rig starts, without taking the
    /// lock, so it should not be changed once requests are running.
    /// </summary>
    public Dictionary<string, string> Answers { get; } = new(StringComparer.Ordinal);
    private (string Path, HttpStatusCode Status, string Body)? failing;
    /// <summary>
    /// The test thread sets this while request threads read it. The value is several words wide, so
    /// without the lock a reader could see half of an old one and half of a new one.
    /// </summary>
    public (string Path, HttpStatusCode Status, string Body)? Failing
    {
        get { lock (Answers) return failing; }
        set { lock (Answers) failing = value; }
    }
    /// <summary>When set, reads of the score table wait for it.</summary>
    public TaskCompletionSource? Hold { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // AbsolutePath leaves out the query, so a read with parameters finds the same answer as a
        // plain one.
        var path = request.RequestUri!.AbsolutePath;
        if (request.Method == HttpMethod.Post && path == "/.identity/claim")
        {
            var body = await request.Content!.ReadAsStringAsync(ct);
            var key = System.Text.Json.Nodes.JsonNode.Parse(body)!["key"]!.GetValue<string>();
            // The token is built from the claimed key, so each player's token differs: key "k1"
            // gets "k1:stub".
            return Answer(HttpStatusCode.OK, $$"""{"token":"{{key}}:stub"}""");
        }
        // Writes are accepted and dropped, so the table holds only what the test put in Answers.
        if (request.Method != HttpMethod.Get) return Answer(HttpStatusCode.NoContent, "");
        // Claims and writes have returned by now, so only table reads are held. Waiting with ct
        // lets a cancelled request leave while Hold is still incomplete.
        if (Hold is { } hold && path.StartsWith("/skyrune/records3/", StringComparison.Ordinal)) await hold.Task.WaitAsync(ct);
        lock (Answers)
        {
            // The fault is looked up first and so overrides a stored answer for its path. A path
            // with no answer gets the JSON null, the database's way of saying that nothing is
            // there.
            if (failing is { } fail && fail.Path == path) return Answer(fail.Status, fail.Body);
            return Answer(HttpStatusCode.OK, Answers.TryGetValue(path, out var a) ? a : "null");
        }
    }

    private static HttpResponseMessage Answer(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}
