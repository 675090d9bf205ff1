using Skyrune.Cloud.Client;

namespace Skyrune.Game.Tests;

/// <summary>
/// Between the game and a real server on loopback: records every request in the order it is sent, can hold
/// each one for a while, and can stand for a server that cannot be reached.
/// </summary>
public sealed class WireRecorder() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly List<string> sent = new();
    private volatile bool down;

    public TimeSpan Delay { get; set; }
    public bool Down { get => down; set => down = value; }

    /// <summary>How many writes are answered 408, as the server answers a body that came in too slowly.</summary>
    public int TooSlow { get; set; }

    /// <summary>"METHOD path body" of every write request sent, in order.</summary>
    public List<string> Writes() { lock (sent) return sent.Where(s => !s.StartsWith("GET ", StringComparison.Ordinal) && !s.StartsWith("POST ", StringComparison.Ordinal)).ToList(); }

    public void Clear() { lock (sent) sent.Clear(); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (down) throw new HttpRequestException("Connection refused (the test's server is down)");
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(ct);
        lock (sent) sent.Add($"{request.Method} {Uri.UnescapeDataString(request.RequestUri!.AbsolutePath)} {body}");
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, ct);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Post && TooSlow > 0)
        {
            TooSlow--;
            return new HttpResponseMessage(System.Net.HttpStatusCode.RequestTimeout)
            {
                Content = new StringContent("""{"error":"Bad request: Reading the request body timed out due to data arriving too slowly."}""", System.Text.Encoding.UTF8, "application/json"),
            };
        }
        return await base.SendAsync(request, ct);
    }
}

[Collection("Game")]
public sealed class OnlineQueueTests
{
    private static (OnlineDb Db, OnlineRig Rig, WireRecorder Wire) Rest()
    {
        var db = new OnlineDb("rest");
        var wire = new WireRecorder();
        var rig = db.Player();
        Through(rig, db, wire);
        rig.Start();
        rig.Flush();
        return (db, rig, wire);
    }

    /// <summary>The rig's client (a new one after each restart) talks to the server through the recorder.</summary>
    private static void Through(OnlineRig rig, OnlineDb db, WireRecorder wire) =>
        rig.Client.CriarBanco = () => CloudDatabase.Rest(new Uri(db.Url!), wire);

    [Fact]
    public void A_new_best_goes_out_ahead_of_the_usage_log_entries_queued_before_it()
    {
        var (db, rig, wire) = Rest();
        using var _ = db;
        using var __ = rig;
        GlobalScript.SetApelido("Ana");
        wire.Delay = TimeSpan.FromMilliseconds(50);
        wire.Clear();
        for (var i = 0; i < 20; i++) rig.Client.SaveLog("Clicou para ver o ranking");
        rig.EndRunWith(60);
        rig.Flush();

        var writes = wire.Writes();
        Assert.Equal(20 + 3, writes.Count);
        // At most the log entry already on the wire goes before the best score's three writes.
        var firstScore = writes.FindIndex(w => w.Contains("records3") || w.Contains("skyrune/users/"));
        Assert.InRange(firstScore, 0, 1);
        Assert.All(writes.Skip(firstScore).Take(3), w => Assert.DoesNotContain("users_log2", w));
        Assert.NotNull(db.Get($"skyrune/records3/score/60/Ana/{rig.Key}"));
        // The log keeps its own order.
        var numbers = writes.Select(w => System.Text.RegularExpressions.Regex.Match(w, "users_log2/[^/]+/[^/]+/([0-9]+)/"))
            .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(20, numbers.Count);
        Assert.Equal(numbers.Order(), numbers);
    }

    [Fact]
    public void A_write_whose_body_the_server_found_too_slow_is_kept_and_tried_again()
    {
        var (db, rig, wire) = Rest();
        using var _ = db;
        using var __ = rig;
        GlobalScript.SetApelido("Ana");
        wire.Clear();
        wire.TooSlow = 2;
        rig.Client.AtualizaApelido();
        rig.Flush();
        Assert.Equal(3, wire.Writes().Count(w => w.Contains("apelido")));
        Assert.Equal("Ana", (string?)db.Get($"skyrune/users/{rig.Key}/apelido"));
    }

    [Fact]
    public void Writes_not_sent_before_exit_go_out_at_the_next_start_in_order_once_each_with_their_original_values()
    {
        var (db, rig, wire) = Rest();
        using var _ = db;
        using var __ = rig;
        var key = rig.Key;
        var firstDay = new DateTime(2026, 4, 1, 10, 0, 0);
        GlobalScript.Agora = () => firstDay;
        GlobalScript.SetApelido("Ana");
        wire.Down = true;
        rig.Client.SaveLog("Iniciou jogo...");
        rig.Client.AtualizaApelido();
        rig.EndRunWith(70);
        rig.Client.SaveLog("Moreu com 70 movimentos...");
        var logA = GlobalScript.GetContLog(false) - 1;
        FireBaseAnaliticsScript.AoSair(rig.H.Host, 0.3);
        Assert.Null(db.Get($"skyrune/records3/score/70"));

        // The next start, a day later, with the server back.
        wire.Down = false;
        wire.Clear();
        rig.Restart();
        Through(rig, db, wire);
        GlobalScript.Agora = () => firstDay.AddDays(1);
        rig.Start();
        rig.Flush();

        var writes = wire.Writes();
        var kept = writes.Where(w => w.Contains(key) && !w.Contains("02_04_2026") && !w.Contains("resolution")).ToList();
        // Nickname, the best score's removal, user record and entry (the database takes an entry only where the user node says), then the two log entries; each once.
        Assert.Equal(6, kept.Count);
        Assert.Equal(kept.Count, kept.Distinct().Count());
        Assert.Contains("apelido", kept[0]);
        Assert.StartsWith("DELETE /skyrune/records3/score/0/Ana/", kept[1]);
        Assert.Contains("/record\":70", kept[2]);
        Assert.Contains("records3/score/70/Ana", kept[3]);
        Assert.Contains("\"Iniciou jogo...\"", kept[4]);
        Assert.Contains("Moreu com 70", kept[5]);
        // Sent with the values of the day they were made, not of the day they went out.
        var dia1 = FireBaseAnaliticsScript.FormatarDia(firstDay);
        Assert.Equal("Moreu com 70 movimentos...", (string?)db.Get($"skyrune/users_log2/{dia1}/{key}/{logA + 1}/log"));
        Assert.NotNull(db.Get($"skyrune/records3/score/70/Ana/{key}"));
        Assert.Equal(0, rig.Client.Fila.Quantidade);

        // A third start sends none of them again.
        wire.Clear();
        rig.Restart();
        Through(rig, db, wire);
        rig.Start();
        rig.Flush();
        Assert.DoesNotContain(wire.Writes(), w => w.Contains(dia1) || w.Contains("records3"));
    }
}
