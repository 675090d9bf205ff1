/*
 * Runs the REST and embedded forms of the cloud client against servers and files that misbehave,
 * and checks the status and text of the error each call ends in. Most tests start a local server
 * with a fixed answer, open a client on its address, make the calls, and then look at the
 * exception or at the requests the server recorded. Others use a port that refuses connections, or
 * an embedded database in a temporary file. A credential has to be set before the calls that
 * should carry it, since it applies only to later requests.
 */
using Skyrune.Cloud.Client;
using Skyrune.TestSupport;

namespace Skyrune.Cloud.Tests;

/// <summary>What only one transport can show: broken servers, broken files, the start-up check.</summary>
public class ClientTests
{
    /// <summary>
    /// The first four values of a row set up the server, the last two are what the caller must see.
    /// An answer with status 200 that cannot be used becomes 500, while an error status such as
    /// 401, 429 or 502 is kept even when its body is of no use, as with the array in the 502 row.
    /// </summary>
    public static TheoryData<int, string, string, string, int, string> BrokenAnswers() => new()
    {
        // status, reason, content type, body -> expected status and text start
        { 200, "OK", "text/html", "<html><body>Welcome</body></html>", 500, "The database server sent an answer that is not valid JSON." },
        { 200, "OK", "application/json", "{\"a\":", 500, "The database server sent an answer that is not valid JSON." },
        { 200, "OK", "application/json", "", 500, "The database server sent an answer that is not valid JSON." }, // a read always has a value, null at least
        { 200, "OK", "application/json", "{\"a.b\":1}", 500, "The database server sent data the client cannot use" },
        { 200, "OK", "application/json", "{\"a\":\"\\ud800\"}", 500, "The database server sent data the client cannot use" },
        { 200, "OK", "application/json", string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)), 500, "The database server sent an answer that is not valid JSON." },
        { 500, "Internal Server Error", "text/html", "<h1>oops</h1>", 500, "The database server answered 500 Internal Server Error without a readable error." },
        { 502, "Bad Gateway", "application/json", "[1,2]", 502, "The database server answered 502" },
        { 401, "Unauthorized", "application/json", "{\"error\":\"Permission denied\"}", 401, "Permission denied" },
        { 429, "Too Many Requests", "application/json", "{\"error\":\"Too many requests\"}", 429, "Too many requests" },
        // Junk (a member named twice, a lone surrogate): a 5xx keeps its status, so the game keeps the write and tries again.
        { 200, "OK", "application/json", "{\"a\":1,\"a\":2}", 500, "The database server sent an answer that is not valid JSON." },
        { 503, "Service Unavailable", "application/json", "{\"error\":\"busy\",\"error\":\"busy\"}", 503, "The database server answered 503 Service Unavailable without a readable error." },
        { 503, "Service Unavailable", "application/json", "{\"error\":\"\\ud800\"}", 503, "The database server answered 503 Service Unavailable without a readable error." },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task Garbage_answers_fault_the_task_with_a_clear_error(int status, string reason, string type, string body, int expectStatus, string expectText)
    {
        // Declared before the client, so it is disposed after it: the server is still there while
        // the client shuts down.
        await using var server = new CannedHttpServer(status, reason, type, body);
        using var db = CloudDatabase.Rest(server.BaseUrl);
        // Called outside the assertion on purpose: an exception thrown by the call itself would
        // fail the test here, so only a fault carried by the returned task passes.
        var read = db.GetReference("a").GetValueAsync();
        var e = await Assert.ThrowsAsync<CloudException>(() => read);
        Assert.Equal(expectStatus, e.Status);
        // Some rows give only the start of the text, because what follows depends on the details
        // of the bad data.
        Assert.StartsWith(expectText, e.ErrorText);
    }

    /// <summary>A web page at the address says 200 to anything: nothing was stored, so no write may count as done.</summary>
    [Theory]
    [InlineData("text/html", "<html><body>Welcome</body></html>")]
    [InlineData("text/plain", "OK")]
    [InlineData("application/json", "")] // only a silent write's 204 is empty
    public async Task A_write_answered_with_a_page_that_is_not_json_faults(string type, string body)
    {
        await using var server = new CannedHttpServer(200, "OK", type, body);
        using var db = CloudDatabase.Rest(server.BaseUrl);
        // The calls are held as functions so that each request starts only when its turn comes.
        // They cover the single write, the removal, the update of several paths and the connection
        // check, which must not take a web page for a database either.
        foreach (var call in new Func<Task>[]
        {
            () => db.GetReference("a").SetValueAsync(1),
            () => db.GetReference("a").RemoveValueAsync(),
            () => db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { ["a/b"] = 1 }),
            () => db.CheckConnectionAsync(),
        })
        {
            var e = await Assert.ThrowsAsync<CloudException>(call);
            Assert.Equal(500, e.Status);
            Assert.Equal("The database server sent an answer that is not valid JSON.", e.ErrorText);
        }
    }

    /// <summary>The token goes back in every request's header; one that a header cannot carry is no token.</summary>
    [Theory]
    [InlineData("""{"token":"-Nk.a\r\nX-Evil: 1"}""")]
    [InlineData("""{"token":"-Nk.a b"}""")]
    [InlineData("""{"token":""}""")]
    [InlineData("""{"key":"-Nk"}""")]
    public async Task A_claim_answered_without_a_usable_token_faults(string body)
    {
        await using var server = new CannedHttpServer(200, "OK", "application/json", body);
        using var db = CloudDatabase.Rest(server.BaseUrl);
        // The escapes in the first row are JSON escapes, so the client meets a real line break
        // only after parsing; put in a header, it would start a second one. The other rows cover a
        // space, an empty token and an answer with no token member at all.
        var e = await Assert.ThrowsAsync<CloudException>(() => db.ClaimIdentityAsync("-Nk"));
        Assert.Equal((500, "The database server answered the claim without a usable token."), (e.Status, e.ErrorText));
    }

    /// <summary>JSON is UTF-8: a charset the platform does not know changes nothing, in an answer or an error.</summary>
    [Fact]
    public async Task An_answer_naming_an_unknown_charset_is_read_as_utf8()
    {
        // In UTF-8 this letter takes two bytes, so reading the answer in a single-byte charset
        // would give two characters and fail the comparison.
        await using (var server = new CannedHttpServer(200, "OK", "application/json; charset=bogus", """{"a":"é"}"""))
        {
            using var db = CloudDatabase.Rest(server.BaseUrl);
            Assert.Equal("é", (await db.GetReference("t").GetValueAsync()).Child("a").Value);
        }
        // The same charset on an error: the server's own text must come through, not the general
        // message for an error that cannot be read.
        await using (var server = new CannedHttpServer(401, "Unauthorized", "application/json; charset=bogus", """{"error":"Permission denied"}"""))
        {
            using var db = CloudDatabase.Rest(server.BaseUrl);
            var e = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("t").SetValueAsync(1));
            Assert.Equal((401, "Permission denied"), (e.Status, e.ErrorText));
        }
    }

    /// <summary>Followed, a 303 turns the write into a read that answers 200: a write never done would count as done.</summary>
    [Theory]
    [InlineData(303, "See Other")]
    [InlineData(301, "Moved Permanently")]
    [InlineData(307, "Temporary Redirect")]
    public async Task A_redirect_is_an_error_that_names_the_address(int status, string reason)
    {
        await using var server = new CannedHttpServer(status, reason, "text/html", "", headers: "Location: /elsewhere.json\r\n");
        using var db = CloudDatabase.Rest(server.BaseUrl);
        // A write and a read both have to stop at the redirect, with the redirect's status kept as
        // the error's status.
        foreach (var call in new Func<Task>[] { () => db.GetReference("a").SetValueAsync(1), () => db.GetReference("a").GetValueAsync() })
        {
            var e = await Assert.ThrowsAsync<CloudException>(call);
            Assert.Equal(status, e.Status);
            Assert.Contains("sending the request to /elsewhere.json", e.ErrorText);
        }
        Assert.Equal(2, server.Requests.Count); // one each, none sent on
    }

    /// <summary>
    /// Pins down the exact request lines, header and bodies. The calls are awaited one after
    /// another, so the recorded requests stand in call order and can be picked by index below.
    /// </summary>
    [Fact]
    public async Task Requests_speak_the_rest_protocol()
    {
        // The body null is valid JSON, so it serves the reads as an empty value and also lets the
        // writes count as done, although they ask for a silent answer.
        await using var server = new CannedHttpServer(200, "OK", "application/json", "null");
        // A base address with a path of its own: each request must keep the db/ in front of the
        // database path.
        using var db = CloudDatabase.Rest(new Uri(server.BaseUrl, "db/"));
        db.UseCredential("me:secret");
        // Query values travel as JSON and are then percent-encoded, so the text a b gains quotes
        // and becomes %22a%20b%22, while the number 2.5 in the next query goes bare.
        await db.GetReference("skyrune/editor/levels").OrderByKey().StartAt("a b").LimitToFirst(8).GetValueAsync();
        await db.GetReference("s/10_@&@_K").OrderByChild("n").EqualTo(2.5).GetValueAsync();
        await db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { ["/skyrune/users/k/apelido"] = "Ana" });
        await db.GetReference("x").SetValueAsync(true);
        await db.GetReference("x").RemoveValueAsync();
        // The first line of a recorded request holds the method, the target and the protocol
        // version.
        var lines = server.Requests.Select(r => r.Split("\r\n")[0]).ToList();
        Assert.Equal(
        [
            "GET /db/skyrune/editor/levels.json?orderBy=%22%24key%22&startAt=%22a%20b%22&limitToFirst=8 HTTP/1.1",
            "GET /db/s/10_%40%26%40_K.json?orderBy=%22n%22&equalTo=2.5 HTTP/1.1",
            "PATCH /db/.json?print=silent HTTP/1.1",
            "PUT /db/x.json?print=silent HTTP/1.1",
            "DELETE /db/x.json?print=silent HTTP/1.1",
        ], lines);
        Assert.All(server.Requests, r => Assert.Contains("Authorization: Bearer me:secret", r));
        // The update was given a path with a leading slash; the body must name it without one.
        Assert.EndsWith("{\"skyrune/users/k/apelido\":\"Ana\"}", server.Requests[2]);
        // The blank line ends the headers, so this shows that the whole body is the bare JSON
        // value.
        Assert.EndsWith("\r\n\r\ntrue", server.Requests[3]);
    }

    [Fact]
    public async Task Rest_answers_are_sorted_by_the_query_order()
    {
        // The server sends the same unsorted children whatever is asked, so the order seen below
        // can only come from the client.
        await using var server = new CannedHttpServer(200, "OK", "application/json",
            """{"b":{"n":1,"a":0},"10":{"n":3},"2":{"n":2},"-5":{"n":0}}""");
        using var db = CloudDatabase.Rest(server.BaseUrl);
        var byKey = await db.GetReference("t").OrderByKey().LimitToLast(4).GetValueAsync();
        // Keys that are whole numbers come first, by value, so 2 stands before 10; other keys
        // follow as text. The limit of four equals the number of children and drops none.
        Assert.Equal(["-5", "2", "10", "b"], byKey.Children.Select(c => c.Key));
        // Sorting reaches the nested levels too: b arrived with n before a.
        Assert.Equal(["a", "n"], byKey.Child("b").Children.Select(c => c.Key));
        var byChild = await db.GetReference("t").OrderByChild("n").GetValueAsync();
        // By the child n the values run 0, 1, 2, 3, which puts b between -5 and 2, unlike the
        // order by key.
        Assert.Equal(["-5", "b", "2", "10"], byChild.Children.Select(c => c.Key));
        // Without a query the order by key applies, and the raw JSON is written in that order at
        // both levels.
        Assert.Equal("""{"-5":{"n":0},"2":{"n":2},"10":{"n":3},"b":{"a":0,"n":1}}""", (await db.RootReference.Child("t").GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        await using var server = new CannedHttpServer(200, "OK", "application/json", null, hang: true);
        // The short limit keeps the test quick and shows up in the message in seconds: 200 ms
        // reads as 0.2 s.
        using var db = CloudDatabase.Rest(server.BaseUrl, timeout: TimeSpan.FromMilliseconds(200));
        var e = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").GetValueAsync());
        Assert.Equal(503, e.Status);
        Assert.Equal("The database server did not answer within 0.2 s.", e.ErrorText);
        // A write must give up as well, or its caller would wait for as long as the server hangs.
        await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").SetValueAsync(1));
    }

    /// <summary>A server that was reached but whose answer cannot be used: the error says which, not that it is away.</summary>
    [Fact]
    public async Task An_answer_cut_short_or_too_large_says_so()
    {
        // The head has no closing blank line, because each server below adds its own last headers
        // before ending it.
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n"u8.ToArray();
        await using var cut = new CannedHttpServer(async (s, ct) =>
        {
            await s.WriteAsync(head, ct);
            // Promises 100 bytes but sends five, then the handler ends, so the client sees the
            // answer stop early.
            await s.WriteAsync("Content-Length: 100\r\n\r\n{\"a\":"u8.ToArray(), ct);
        });
        await using var huge = new CannedHttpServer(async (s, ct) =>
        {
            // A string a little over what the client takes, sent a piece at a time.
            await s.WriteAsync(head, ct);
            // The first chunk is one byte long and holds the opening quote of a JSON string that
            // is never closed.
            await s.WriteAsync("Transfer-Encoding: chunked\r\n\r\n1\r\n\"\r\n"u8.ToArray(), ct);
            // A chunk's size is written in hexadecimal: 10000 is 65536, the number of letters that
            // follow. The two have to be changed together.
            var piece = System.Text.Encoding.ASCII.GetBytes("10000\r\n" + new string('x', 65536) + "\r\n");
            // The loop still sends a piece when the count equals the limit, so the letters alone
            // pass it, by at most one piece. No closing chunk follows: the client has to stop by
            // itself.
            for (long sent = 0; sent <= RestTransport.MaxAnswerBytes; sent += 65536) await s.WriteAsync(piece, ct);
        });
        await using var headers = new CannedHttpServer(async (s, ct) =>
        {
            // Headers past what the client takes: a small answer, so not the body's limit.
            await s.WriteAsync(head, ct);
            // The body is a single valid digit, so only the headers can be the cause of the error.
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("X-Junk: " + new string('x', 128 * 1024) + "\r\nContent-Length: 1\r\n\r\n1"), ct);
        });
        foreach (var (server, text) in new[]
        {
            (cut, "The database server broke off its answer before its end."),
            (headers, "The database server's answer has larger headers than the client takes."),
            (huge, "The database server's answer is larger than the 64 MB the client takes."),
        })
        {
            // Time enough for 64 MB on a busy machine: the limit, not the clock, must end the read.
            using var db = CloudDatabase.Rest(server.BaseUrl, timeout: TimeSpan.FromMinutes(2));
            var read = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").GetValueAsync());
            var write = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").SetValueAsync(1));
            // The status is 503 although the head said 200, because the answer never arrived
            // whole. A complete answer with bad JSON gives 500 instead.
            Assert.Equal((503, text, 503, text), (read.Status, read.ErrorText, write.Status, write.ErrorText));
        }
    }

    [Fact]
    public async Task A_server_that_is_down_faults_every_call()
    {
        // Held until the test ends, so no other process can start listening on the port between
        // the calls.
        using var closed = new ClosedPort();
        using var db = CloudDatabase.Rest(closed.Url);
        foreach (var call in new Func<Task>[]
        {
            () => db.GetReference("a").GetValueAsync(),
            () => db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { ["a"] = 1 }),
            () => db.ClaimIdentityAsync("k"),
            () => db.CheckConnectionAsync(),
        })
        {
            var e = await Assert.ThrowsAsync<CloudException>(call);
            Assert.Equal(503, e.Status);
            Assert.StartsWith("The database server could not be reached", e.ErrorText);
        }
    }

    [Fact]
    public async Task A_credential_is_never_sent_in_the_clear_to_another_machine()
    {
        // The address lies in a range reserved for documentation, so no real machine is meant to
        // answer there. Status 400, not 503, shows that the call was refused for its address and
        // not for a failed connection.
        using var db = CloudDatabase.Rest(new Uri("http://192.0.2.1:9/"));
        db.UseCredential("k:secret");
        var e = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").GetValueAsync());
        Assert.Equal(400, e.Status);
        Assert.Contains("https", e.ErrorText);
        // An unsupported scheme is refused at once, when the client is made, and not on the first
        // call.
        Assert.Throws<ArgumentException>(() => CloudDatabase.Rest(new Uri("ftp://127.0.0.1/")));
    }

    [Fact]
    public async Task An_unusable_embedded_file_faults_every_call_and_stays_as_it_was()
    {
        using var temp = new TempDb();
        File.WriteAllText(temp.File, "not a database at all, but someone's notes");
        // Opening does not throw on the bad file; the fault comes out through Ready and through
        // each later call.
        using var db = CloudDatabase.Embedded(temp.File, ClientCases.OpenRules);
        var e = await Assert.ThrowsAsync<CloudException>(() => db.Ready);
        Assert.Equal(500, e.Status);
        Assert.Equal(500, (await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").GetValueAsync())).Status);
        Assert.Equal(500, (await Assert.ThrowsAsync<CloudException>(() => db.GetReference("a").SetValueAsync(1))).Status);
        // The text must be unchanged after a failed open, a read and a write: a file that is not a
        // database may be somebody's data.
        Assert.Equal("not a database at all, but someone's notes", File.ReadAllText(temp.File));
    }

    [Fact]
    public async Task The_embedded_database_applies_the_rules_with_the_local_identity()
    {
        using var temp = new TempDb();
        // Anyone may read under users, but only the identity whose key equals the path segment may
        // write there. Nothing is granted elsewhere.
        const string rules = """{"rules":{"users":{".read":true,"$uid":{".write":"auth != null && auth.uid == $uid"}}}}""";
        using var db = CloudDatabase.Embedded(temp.File, rules);
        var key = db.RootReference.Push().Key!;
        // No credential is set yet, so auth is null and the rule refuses the write even though the
        // key is free.
        var denied = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("users/" + key + "/a").SetValueAsync(1));
        Assert.Equal((401, CloudException.PermissionDenied), (denied.Status, denied.ErrorText));

        // The claim returns the token, and only handing it to UseCredential makes the later writes
        // run as this key.
        db.UseCredential(await db.ClaimIdentityAsync(key));
        await db.RootReference.UpdateChildrenAsync(new Dictionary<string, object?> { [$"/users/{key}/apelido"] = "Ana" });
        Assert.Equal("Ana", (await db.GetReference($"users/{key}/apelido").GetValueAsync()).Value);
        // The same identity under another key fails the comparison of auth.uid with $uid.
        var other = await Assert.ThrowsAsync<CloudException>(() => db.GetReference("users/someone-else/a").SetValueAsync(1));
        Assert.Equal(401, other.Status);
        Assert.Equal(401, (await Assert.ThrowsAsync<CloudException>(() => db.GetReference("elsewhere").GetValueAsync())).Status);
        // A key can be claimed once, so a second claim conflicts even when its holder makes it.
        Assert.Equal(409, (await Assert.ThrowsAsync<CloudException>(() => db.ClaimIdentityAsync(key))).Status);
    }

    [Fact]
    public async Task The_start_up_check_completes_or_is_cancelled()
    {
        Assert.Equal(DependencyStatus.Available, await CloudDatabase.CheckAndFixDependenciesAsync());
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // The token is cancelled before the call, which must still return a task and not throw
        // here.
        var cancelled = CloudDatabase.CheckAndFixDependenciesAsync(cts.Token);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        // A task that merely faulted with the same exception type would pass the assertion above
        // but not this one.
        Assert.True(cancelled.IsCanceled);
    }
}
