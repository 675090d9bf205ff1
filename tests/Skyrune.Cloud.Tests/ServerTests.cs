/*
 * Drives the REST protocol with real HTTP requests against a server started in the test process,
 * and compares statuses and bodies. The abstract ServerCases holds the tests shared by the
 * engines; the two sealed classes say which database NewData hands out, how OpenStore opens it
 * directly and how Cleanup removes it, and each adds a test of its own. InitializeAsync starts one
 * server and claims two player keys before a test, and DisposeAsync takes it all down afterwards.
 * Tests that need other limits, or that close the server or its database, start a second server on
 * another fresh database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// The REST protocol over real HTTP on loopback, against a server started in this process; every
/// engine runs the whole table and must answer alike.
/// </summary>
public abstract class ServerCases : IAsyncLifetime
{
    /// <summary>
    /// Three areas cover the cases: "open" lets anyone in, "closed" denies reads and has no write
    /// rule, and "mine/$uid" admits only the caller whose authenticated uid equals the key in the
    /// path. Nothing is granted at the root, so GET /.json is denied, and a PATCH at the root
    /// succeeds only if each path in it is allowed.
    /// </summary>
    private const string TestRules = """
        {"rules": {
          "open": {".read": true, ".write": true},
          "closed": {".read": false},
          "mine": {"$uid": {".read": "auth != null && auth.uid == $uid", ".write": "auth != null && auth.uid == $uid"}}
        }}
        """;

    /// <summary>
    /// Set in InitializeAsync, which xunit awaits after the constructor and before the test body; a
    /// constructor of a derived class would still see null here.
    /// </summary>
    private RunningServer _server = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Secrets that exist only once the server has run. The Script table is static and cannot hold
    /// them, so its rows write {K} and {L} and Send puts the tokens in.
    /// </summary>
    private string _tokenK = "", _tokenL = "";

    /// <summary>A fresh database for a server, removed when the test class is disposed.</summary>
    protected abstract string NewData();

    /// <summary>The database a server used, opened directly.</summary>
    protected abstract ITreeStore OpenStore(string data);

    /// <summary>
    /// Called last by DisposeAsync, when the server no longer uses the database, so an override may
    /// delete files or drop databases.
    /// </summary>
    protected virtual void Cleanup() { }

    /// <summary>
    /// The server must come first: its port is chosen at start, so BaseUrl is known only
    /// afterwards, and the claims go straight to its database without using HTTP.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await StartAsync(NewData());
        _http = new HttpClient { BaseAddress = _server.BaseUrl };
        _tokenK = await _server.Database.ClaimAsync("K");
        _tokenL = await _server.Database.ClaimAsync("L");
    }

    /// <summary>
    /// The reverse of the start: first the client, then the server, and only then the databases,
    /// which the server holds open until it is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Cleanup();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. The default rate
    /// is high enough that ordinary tests do not meet the limiter. The body limit is 65,536 bytes:
    /// the Script's string of 70,000 characters exceeds it, while its array of 10,001 empty objects
    /// is only 30,004 bytes long, so that row's 413 comes from the node count and not from the body
    /// size.
    /// </summary>
    protected static Task<RunningServer> StartAsync(string file, int rate = 100_000, int burst = 100_000) =>
        CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = file,
            RulesJson = TestRules,
            MaxRequestBodyBytes = 64 * 1024,
            RequestsPerSecond = rate,
            RequestBurst = burst,
            LogLevel = LogLevel.Warning,
        });

    /// <summary>
    /// Sends one request and reads the whole body as text. Tokens replace only the placeholders
    /// with braces, so the plain K in "/mine/K/n.json" stays a path key and "K.forged" goes out as
    /// a bad token.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Send(string method, string url, string? body = null, string? bearer = null)
    {
        // An absolute URL, so that a path like "//open" stays a path.
        var absolute = _server.BaseUrl.GetLeftPart(UriPartial.Authority) + url.Replace("{K}", _tokenK).Replace("{L}", _tokenL);
        var request = new HttpRequestMessage(new HttpMethod(method), absolute);
        // Null and empty differ: null sends no content at all, while "" sends an empty JSON body,
        // which the Script expects to be refused with 400.
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer.Replace("{K}", _tokenK).Replace("{L}", _tokenL));
        var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    private const string BadJson = """{"error":"Invalid data; couldn't parse JSON object, array, or value."}""";
    private const string Denied = """{"error":"Permission denied"}""";

    /// <summary>Each row runs in order on one fresh server: method, URL, body, bearer token, status, exact answer (null: not checked).</summary>
    public static TheoryData<string, string, string?, string?, int, string?> Script => new()
    {
        { "GET", "/open/a.json", null, null, 200, "null" },
        { "PUT", "/open/a.json", """{"b": 1, "c": "ação"}""", null, 200, """{"b":1,"c":"ação"}""" },
        { "GET", "/open/a.json", null, null, 200, """{"b":1,"c":"ação"}""" },
        { "GET", "/open/a/b.json", null, null, 200, "1" },
        { "GET", "//open//a/.json", null, null, 200, """{"b":1,"c":"ação"}""" },
        { "PUT", "/open/a.json", "{bad", null, 400, BadJson },
        { "PUT", "/open/a.json", "", null, 400, BadJson },
        { "PUT", "/open/a.json", """{"x": 1, "x": 2}""", null, 400, BadJson },
        { "PUT", "/open/a.json", string.Concat(Enumerable.Repeat("[", 100)) + new string(']', 100), null, 400, BadJson },
        { "PUT", "/open/a.json", """{"a.b": 1}""", null, 400, null },
        { "PUT", "/open/a.json", "\"\\ud800\"", null, 400, BadJson }, // an escaped lone surrogate
        { "PUT", "/open/a.json", """{"k\udc00": 1}""", null, 400, BadJson },
        { "PUT", "/open/a.json", "1e999", null, 400, null },
        { "PUT", "/open/a.json", "\"" + new string('x', 70_000) + "\"", null, 413, """{"error":"Request body is too large."}""" },
        // Counted in the text before a tree is built (16 MB of them took over 1 GB as one), empty ones too.
        { "PUT", "/open/e.json", "[" + string.Join(",", Enumerable.Repeat("{}", 10_000)) + "]", null, 200, null },
        { "PUT", "/open/e.json", "[" + string.Join(",", Enumerable.Repeat("{}", 10_001)) + "]", null, 413, """{"error":"The write is too large: one write may set at most 10000 nodes; send it in smaller parts."}""" },
        { "PATCH", "/open.json", """{"x/y": 1, "a/b": null, "a/c": null}""", null, 200, """{"x/y":1,"a/b":null,"a/c":null}""" },
        { "GET", "/open.json", null, null, 200, """{"x":{"y":1}}""" }, // "a" lost its last children and went away
        { "PATCH", "/open.json", "[1, 2]", null, 400, BadJson },
        { "PATCH", "/open.json", """{"": 1}""", null, 400, """{"error":"Invalid data; an update key must name a path below the location."}""" },
        { "PATCH", "/open.json", """{"//": 1}""", null, 400, null },
        { "PATCH", "/open.json", """{"ok": 1, "bad#key": 2}""", null, 400, null },
        { "GET", "/open/ok.json", null, null, 200, "null" }, // the whole update was refused
        // Members of an update are unordered: one inside another would make the outcome hang on their order.
        { "PATCH", "/open.json", """{"p/q": 1, "p": 2}""", null, 400, """{"error":"Invalid data; the update paths \"p\" and \"p/q\" overlap: none may lie inside another."}""" },
        { "PATCH", "/open.json", """{"p": {"r": 3}, "p/q": 1}""", null, 400, null },
        { "PATCH", "/open.json", """{"p/q": 1, "p//q/": 2}""", null, 400, null },
        { "GET", "/open/p.json", null, null, 200, "null" },
        { "PATCH", "/.json", """{"open/z": 1, "closed/z": 1}""", null, 401, Denied },
        { "GET", "/open/z.json", null, null, 200, "null" },
        { "DELETE", "/open/x.json", null, null, 200, "null" },
        { "GET", "/open.json", null, null, 200, "null" },
        { "PUT", "/open/s.json", """{"3": "c", "10": "a", "b": "b", "-1": "d"}""", null, 200, null },
        { "GET", "/open/s.json?orderBy=%22%24key%22&limitToFirst=2", null, null, 200, """{"-1":"d","3":"c"}""" },
        { "GET", "/open/s.json?orderBy=%22%24key%22&limitToFirst=2&print=pretty", null, null, 200, "{\n  \"-1\": \"d\",\n  \"3\": \"c\"\n}" },
        { "GET", "/open/s/b.json?print=pretty", null, null, 200, "\"b\"" },
        { "PUT", "/open/pp.json?print=pretty", """{"a": {"b": 1}}""", null, 200, "{\n  \"a\": {\n    \"b\": 1\n  }\n}" },
        { "DELETE", "/open/pp.json?print=pretty", null, null, 200, "null" },
        { "GET", "/open/s.json?orderBy=%22%24key%22&limitToLast=1", null, null, 200, """{"b":"b"}""" },
        { "GET", "/open/s.json?orderBy=%22%24value%22&startAt=%22b%22&endAt=%22c%22", null, null, 200, """{"b":"b","3":"c"}""" },
        { "GET", "/open/s.json?orderBy=%22%24key%22&equalTo=%2210%22", null, null, 200, """{"10":"a"}""" },
        { "GET", "/open.json?shallow=true", null, null, 200, """{"s":true}""" },
        { "GET", "/open/s.json?limitToLast=15", null, null, 400, """{"error":"orderBy must be defined when other query parameters are defined"}""" },
        { "GET", "/open/s.json?orderBy=%22%24key%22&limitToFirst=1&limitToLast=1", null, null, 400, null },
        { "GET", "/open/s.json?orderBy=%22%24key%22&startAt=3", null, null, 400, null },
        { "GET", "/open/s.json?orderBy=nojson", null, null, 400, null },
        { "GET", "/open/s.json?orderBy=%22%24key%22&startAt=%22%5Cud800%22", null, null, 400, null },
        { "GET", "/open/s.json?orderBy=%22%5Cud800%22", null, null, 400, null },
        { "PUT", "/open/q.json?print=silent", "5", null, 204, "" },
        { "GET", "/open/q.json?print=silent", null, null, 204, "" },
        { "GET", "/open/a%20b%2Fc.json", null, null, 200, "null" }, // "a b" then "c"
        { "GET", "/open/a$b.json", null, null, 400, null },
        { "GET", "/open/a%23b.json", null, null, 400, null },
        { "GET", "/open/a", null, null, 404, """{"error":"Not found: database paths end with .json."}""" },
        { "GET", "/closed/a.json", null, null, 401, Denied },
        { "GET", "/.json", null, null, 401, Denied },
        { "PUT", "/closed/a.json", "1", null, 401, Denied },
        { "PUT", "/mine/K/n.json", "1", "{K}", 200, "1" },
        { "PUT", "/mine/K/n.json?auth={K}", "2", null, 200, "2" },
        { "GET", "/mine/K/n.json?auth={K}", null, null, 200, "2" },
        { "GET", "/mine/K/n.json", null, "{K}", 200, "2" },
        { "PUT", "/mine/K/n.json", "3", "{L}", 401, Denied },
        { "GET", "/mine/K/n.json?auth={L}", null, null, 401, Denied },
        { "PUT", "/mine/K/n.json", "3", null, 401, Denied },
        { "PUT", "/mine/K/n.json", "3", "K.forged", 401, Denied },
        { "DELETE", "/mine/K.json", null, "{L}", 401, Denied },
        { "DELETE", "/mine/K.json?auth={K}", null, null, 200, "null" },
        { "GET", "/mine/K.json?auth={K}", null, null, 200, "null" },
        { "OPTIONS", "/open.json", null, null, 405, null },
        // HEAD is GET without the body: a monitor's probe, or a look whether a node is there.
        { "HEAD", "/open/s.json", null, null, 200, "" },
        { "HEAD", "/open/s.json?orderBy=%22%24key%22&limitToFirst=1", null, null, 200, "" },
        { "HEAD", "/closed/a.json", null, null, 401, "" },
        { "HEAD", "/.health", null, null, 200, "" },
        { "HEAD", "/.identity/me", null, "{K}", 200, "" },
        { "GET", "/.health", null, null, 200, """{"status":"ok"}""" },
        { "POST", "/.identity/claim", """{"key": "-Nnew"}""", null, 200, null },
        { "POST", "/.identity/claim", """{"key": "-Nnew"}""", null, 409, """{"error":"This player key has already been claimed."}""" },
        { "POST", "/.identity/claim", """{"key": "a/b"}""", null, 400, null },
        { "POST", "/.identity/claim", """{"nokey": 1}""", null, 400, null },
        { "POST", "/.identity/claim", "not json", null, 400, BadJson },
        { "GET", "/.identity/claim", null, null, 405, """{"error":"Method GET is not supported at /.identity/claim; use POST."}""" },
        { "POST", "/.health", "{}", null, 405, null },
        { "DELETE", "/.identity/me", null, null, 405, null },
    };

    /// <summary>
    /// The rows share one server and build on each other, so a row moved or added in between can
    /// change later answers. For example, one PUT stores the keys 3, 10, b and -1 at /open/s; the
    /// query rows after it then expect -1 and 3 for limitToFirst=2, and b for limitToLast=1.
    /// </summary>
    [CaseFact]
    public async Task Every_status_and_error_body_of_the_protocol()
    {
        int row = 0;
        foreach (var item in Script)
        {
            // The casts go by position, so they must follow the column order of Script. A changed
            // column would fail here at run time, not when compiling.
            var (method, url, body, bearer, status, answer) = ((string)item[0], (string)item[1], (string?)item[2], (string?)item[3], (int)item[4], (string?)item[5]);
            var (got, text, response) = await Send(method, url, body, bearer);
            // The row number, counted from zero, goes into each message, because one test covers
            // the whole table and a failure would not otherwise tell which row broke. The
            // increment happens inside the string, so this line must run once per row.
            var where = $"row {row++}: {method} {url}";
            Assert.True(status == (int)got, $"{where}: {(int)got} {text}");
            if (answer is not null) Assert.True(answer == text, $"{where}: {text}");
            // Rows with a null answer still have to carry an error object. HEAD rows are left out
            // because a HEAD response has no body, and for 405 the body is compared only where the
            // row gives an exact answer.
            if (status >= 400 && status != 405 && method != "HEAD") Assert.StartsWith("{\"error\":", text);
        }
    }

    /// <summary>
    /// Pushes three children one after another and takes each id from the "name" in the answer. The
    /// ids must sort in the order they were made, which is what lets clients read a list
    /// chronologically by key.
    /// </summary>
    [CaseFact]
    public async Task Post_pushes_a_child_under_a_fresh_increasing_id()
    {
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // With two dollar signs a single brace is literal and {{i}} is the value, so the first
            // body is {"v": 0}.
            var (status, body, _) = await Send("POST", "/open/list.json", $$"""{"v": {{i}}}""");
            Assert.Equal(HttpStatusCode.OK, status);
            var name = JsonNode.Parse(body)!["name"]!.GetValue<string>();
            Assert.Equal(20, name.Length);
            names.Add(name);
        }
        // Ordinal comparison matters here: a culture's sort order may ignore punctuation or mix
        // upper and lower case, and would judge the ids by another order than their characters.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        var (_, list, _) = await Send("GET", "/open/list.json");
        // Sorted before comparing, so this proves that exactly the three announced children exist,
        // and says nothing about the order in which the server lists them.
        Assert.Equal(names, JsonNode.Parse(list)!.AsObject().Select(kv => kv.Key).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// One request per second with a burst of two runs out after a few calls. The loop allows up to
    /// 20 tries because the allowance refills while the test runs, and it stops at the first 429.
    /// </summary>
    [CaseFact]
    public async Task A_caller_over_its_rate_gets_429_with_retry_after_while_others_go_on()
    {
        await using var server = await StartAsync(NewData(), rate: 1, burst: 2);
        var token = await server.Database.ClaimAsync("K");
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        HttpResponseMessage? limited = null;
        for (int i = 0; i < 20 && limited is null; i++)
        {
            var r = await http.GetAsync("/open.json?auth=" + token);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) limited = r;
        }
        Assert.NotNull(limited);
        // If the header is missing, or holds a date and not a number of seconds, Delta is null,
        // the comparison is false and the test fails.
        Assert.True(limited.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.StartsWith("{\"error\":", await limited.Content.ReadAsStringAsync());
        // Another identity (no token: the client address) has its own allowance; health is never limited.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/open.json")).StatusCode);
        // Five calls in a row are more than the burst of two, so they could not all succeed if
        // health counted against an allowance.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/.health")).StatusCode);
    }

    /// <summary>
    /// Closes only the database and leaves the HTTP side listening, the state a request can meet
    /// during a shutdown. A read and a write must both get the 503 and not a general error. The
    /// server itself is disposed at the end, after its database.
    /// </summary>
    [CaseFact]
    public async Task Requests_after_the_database_closed_answer_503()
    {
        await using var server = await StartAsync(NewData());
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        server.Database.Dispose();
        foreach (var r in new[] { await http.GetAsync("/open.json"), await http.PutAsync("/open/a.json", new StringContent("1")) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("""{"error":"The server is shutting down; try again later."}""", await r.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Stops a server while 300 writes are on their way, then opens its database directly. Each
    /// write yields its number if it was answered 200 and -1 otherwise. Only the answered ones are
    /// checked, since a write without an answer may or may not have been stored.
    /// </summary>
    [CaseFact]
    public async Task A_clean_shutdown_keeps_every_acknowledged_write()
    {
        var data = NewData();
        var server = await StartAsync(data);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // ToList at the end of this statement starts all the requests now. Without it the lazy
        // Select would send nothing until Task.WhenAll runs, after the server is gone.
        var writes = Enumerable.Range(0, 300).Select(async i =>
        {
            try
            {
                var r = await http.PutAsync($"/open/w/{i}.json", new StringContent(i.ToString()));
                return r.StatusCode == HttpStatusCode.OK ? i : -1;
            }
            catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException)
            {
                return -1; // refused while stopping: not acknowledged
            }
        }).ToList();
        await Task.Delay(1); // let some of them reach the server
        // Disposed by hand, not with "await using", because the database has to be opened directly
        // afterwards, within the same test.
        await server.DisposeAsync();
        var acknowledged = (await Task.WhenAll(writes)).Where(i => i >= 0).ToList();
        using var store = OpenStore(data);
        foreach (var i in acknowledged)
            Assert.Equal(i, store.Get(DbPath.Parse($"open/w/{i}"))!.GetValue<double>());
    }
}

public sealed class ServerTests : ServerCases
{
    /// <summary>
    /// One test can take several databases: one for the server from InitializeAsync, and more for
    /// servers it starts itself. All are kept here so that Cleanup finds them.
    /// </summary>
    private readonly List<TempDb> _temps = [];

    /// <summary>
    /// Returns a path in a new folder where no file exists yet; the server creates the database
    /// there when it starts.
    /// </summary>
    protected override string NewData()
    {
        var tmp = new TempDb();
        _temps.Add(tmp);
        return tmp.File;
    }

    protected override ITreeStore OpenStore(string data) => TreeStore.Open(data);

    protected override void Cleanup()
    {
        foreach (var t in _temps) t.Dispose();
    }

    /// <summary>
    /// The file begins with the 16 bytes that open a real SQLite file, 15 characters and a zero, so
    /// a look at its start alone would accept it. Starting must still fail with a 500 that names
    /// the file, and its 5,016 bytes must come out unchanged.
    /// </summary>
    [Fact]
    public async Task A_database_file_that_fails_its_check_is_reported_and_left_untouched()
    {
        using var tmp = new TempDb();
        var garbage = Encoding.ASCII.GetBytes("SQLite format 3\0" + new string('#', 5000));
        File.WriteAllBytes(tmp.File, garbage);
        var e = await Assert.ThrowsAnyAsync<CloudException>(() => StartAsync(tmp.File));
        Assert.Equal(500, e.Status);
        Assert.Contains(tmp.File, e.ErrorText);
        Assert.Equal(garbage, File.ReadAllBytes(tmp.File));
    }
}

[NeedsPostgres]
public sealed class ServerPostgresTests : ServerCases
{
    private readonly List<PgTestDb> _dbs = [];

    /// <summary>
    /// The string is a connection string here and not a path; the server takes both through the
    /// same DataFile option.
    /// </summary>
    protected override string NewData()
    {
        var db = new PgTestDb();
        _dbs.Add(db);
        return db.ConnectionString;
    }

    protected override ITreeStore OpenStore(string data) => Skyrune.Cloud.Postgres.PostgresTreeStore.Open(data);

    /// <summary>
    /// The rule lets a write through only if nothing is stored for the key or the stored n is
    /// smaller, so judging a write needs a read of the database first. With 32 writers and 6
    /// connections, a server that let those reads hold the whole pool would leave none for the
    /// write itself.
    /// </summary>
    [CaseFact]
    public async Task Many_more_writers_than_connections_all_get_through()
    {
        // Each write's rules read first: 32 writers on a pool of 6 must queue, not starve the writer.
        await using var server = await CloudServerHost.StartAsync(new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = NewData(),
            RulesJson = """{"rules": {"w": {"$k": {".write": "!data.exists() || data.child('n').val() < newData.child('n').val()"}}}}""",
            RequestsPerSecond = 100_000,
            RequestBurst = 100_000,
            PoolSize = 6,
            LogLevel = LogLevel.Warning,
        });
        // Longer than HttpClient's default of 100 seconds, so slow queueing passes, while a real
        // standstill still ends as a failed request.
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(120) };
        var writers = Enumerable.Range(0, 32).Select(k => Task.Run(async () =>
        {
            // Each writer waits for its answer before sending the next number. If two of its
            // requests ran at once, the larger n could land first and the rule would deny the
            // smaller.
            for (int n = 1; n <= 10; n++)
            {
                var r = await http.PutAsync($"/w/{k}.json", new StringContent($$"""{"n": {{n}}}"""));
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            }
        }));
        await Task.WhenAll(writers);
        // One child for each writer: the ten writes of a writer replace each other under its own
        // key.
        Assert.Equal(32, ((JsonObject)server.Database.Store.Get(DbPath.Parse("w"))!).Count);
    }

    protected override void Cleanup()
    {
        foreach (var d in _dbs) d.Dispose();
    }
}
