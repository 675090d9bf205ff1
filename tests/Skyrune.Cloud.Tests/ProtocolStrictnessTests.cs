using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

/// <summary>A server on loopback over a fresh file: one subtree open to all, and one node per player.</summary>
public abstract class LoopbackServer : IAsyncLifetime
{
    private readonly TempDb _tmp = new();
    protected RunningServer Server { get; private set; } = null!;
    protected HttpClient Http { get; private set; } = null!;

    protected virtual void Configure(CloudServerOptions options) { }

    public async Task InitializeAsync()
    {
        var options = new CloudServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = _tmp.File,
            RulesJson = """{"rules": {"open": {".read": true, ".write": true}, "mine": {"$uid": {".write": "auth != null && auth.uid == $uid"}}}}""",
            RequestsPerSecond = 100_000,
            RequestBurst = 100_000,
            LogLevel = LogLevel.Critical,
        };
        Configure(options);
        Server = await CloudServerHost.StartAsync(options);
        Http = new HttpClient { BaseAddress = Server.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _tmp.Dispose();
    }
}

/// <summary>Malformed requests a hostile client may send: each is a clear 400, never a fault or a second spelling of a node.</summary>
public sealed class ProtocolStrictnessTests : LoopbackServer
{
    /// <summary>Sends raw bytes and answers the status line and the body.</summary>
    private async Task<(int Status, string Body)> Raw(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("-1")]
    [InlineData("ffffffffffffffffffff")]
    public async Task A_malformed_chunk_size_is_a_bad_request(string size)
    {
        var (status, body) = await Raw($"PUT /open/a.json HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{size}\r\n1\r\n0\r\n\r\n");
        Assert.Equal(400, status);
        Assert.DoesNotContain(" at ", body); // no stack trace
        Assert.Null(Server.Database.Store.Get(DbPath.Parse("open/a")));
    }

    [Theory]
    [InlineData("/open/%zz.json")]
    [InlineData("/open/%FF.json")] // not UTF-8
    [InlineData("/open/a%.json")]
    [InlineData("/open/a%4.json")]
    [InlineData("/open/%ED%A0%80.json")] // an encoded lone surrogate
    [InlineData("/open/%C0%AF.json")] // an overlong "/"
    public async Task A_malformed_percent_escape_in_the_path_is_a_bad_request(string path)
    {
        var (status, body) = await Raw($"PUT {path} HTTP/1.1\r\nHost: x\r\nContent-Length: 1\r\nConnection: close\r\n\r\n1");
        Assert.Equal(400, status);
        Assert.Contains("{\"error\":", body);
        Assert.Null(Server.Database.Store.Get(DbPath.Parse("open")));
    }

    [Theory]
    [InlineData("GET", "/open.json?orderBy=%22%24key%22&limitToFirst=1&startat=%22a%22", 400)] // a misspelt bound
    [InlineData("GET", "/open.json?orderBy=%22%24key%22&startAfter=%22a%22", 200)]
    [InlineData("GET", "/open.json?print=pretty&timeout=3s&format=export", 200)]
    [InlineData("GET", "/open.json?print=loud", 400)]
    [InlineData("GET", "/open.json?timeout=forever", 400)]
    [InlineData("GET", "/open.json?callback=f", 400)]
    [InlineData("PUT", "/open/a.json?writeSizeLimit=tiny", 200)]
    [InlineData("PUT", "/open/a.json?writeSizeLimit=huge", 400)]
    [InlineData("PUT", "/open/a.json?orderBy=%22%24key%22", 400)] // a query on a write means nothing
    [InlineData("PUT", "/open/a.json?auth=x&auth=y", 400)]
    public async Task Every_query_parameter_is_one_the_protocol_documents(string method, string url, int status)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method == "PUT") request.Content = new StringContent("1");
        var r = await Http.SendAsync(request);
        Assert.Equal(status, (int)r.StatusCode);
        if (status == 400) Assert.StartsWith("{\"error\":", await r.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("PUT", "/open/h.json", "If-Match", "\"an-old-tag\"")]
    [InlineData("DELETE", "/open/h.json", "If-Match", "*")]
    [InlineData("POST", "/open/h.json", "X-HTTP-Method-Override", "PUT")]
    [InlineData("POST", "/open/h.json", "X-HTTP-Method-Override", "DELETE")]
    public async Task A_header_that_would_change_what_a_write_does_is_refused_and_nothing_changes(string method, string url, string header, string value)
    {
        await Http.PutAsync("/open/h.json", new StringContent("""{"kept": 1}"""));
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (method != "DELETE") request.Content = new StringContent("""{"other": 2}""");
        request.Headers.TryAddWithoutValidation(header, value);
        var r = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(header == "If-Match" ? "if-match" : header, await r.Content.ReadAsStringAsync());
        Assert.Equal("""{"kept":1}""", Server.Database.Store.Get(DbPath.Parse("open/h"))!.ToJsonString());
    }

    [Fact]
    public async Task Good_escapes_still_name_the_node()
    {
        var r = await Http.PutAsync("/open/%C3%A7a%20b.json", new StringContent("1"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(1, Server.Database.Store.Get(DbPath.Parse("open/ça b"))!.GetValue<double>());
    }

    [Fact]
    public async Task Only_the_issued_spelling_of_a_token_authenticates()
    {
        var token = await Server.Database.ClaimAsync("K");
        Assert.Equal("K", Server.Database.Authenticate(token));
        // 32 bytes are 43 base64 characters; the last one carries 2 unused bits.
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        int last = Alphabet.IndexOf(token[^1], StringComparison.Ordinal);
        for (int bits = 1; bits < 4; bits++)
        {
            var other = token[..^1] + Alphabet[last ^ bits];
            Assert.Null(Server.Database.Authenticate(other));
            var r = await Http.PutAsync("/mine/K/n.json?auth=" + Uri.EscapeDataString(other), new StringContent("1"));
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        Assert.Null(Server.Database.Authenticate(token + "="));
        Assert.Null(Server.Database.Authenticate(token + "A"));
    }
}

/// <summary>What answers and bodies in progress may hold, and bodies the rules refuse unread.</summary>
public sealed class InFlightMemoryTests : LoopbackServer
{
    protected override void Configure(CloudServerOptions options) => options.MemoryInFlightBytes = 4 * 1024 * 1024;

    [Fact]
    public async Task A_body_the_rules_refuse_whatever_it_holds_is_refused_before_it_is_sent()
    {
        // Headers announce 10 MB, and only a few bytes follow: the answer must not wait for the rest.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("PUT /mine/K/n.json HTTP/1.1\r\nHost: x\r\nContent-Length: 10000000\r\n\r\n\"abc"));
        var buffer = new byte[4096];
        int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
        var answer = Encoding.UTF8.GetString(buffer, 0, n);
        Assert.StartsWith("HTTP/1.1 401", answer);
        Assert.Contains("Permission denied", answer);
    }

    [Fact]
    public async Task Answers_and_bodies_beyond_the_budget_are_503_and_smaller_ones_go_through()
    {
        var big = new System.Text.Json.Nodes.JsonObject();
        for (int i = 0; i < 20_000; i++) big["k" + i] = new string('x', 200); // about 4.5 MB of text
        await Server.Database.Store.SetAsync(DbPath.Parse("open/small"), 1);

        var put = await Http.PutAsync("/open/copy.json", new StringContent(big.ToJsonString()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, put.StatusCode);
        Assert.Null(Server.Database.Store.Get(DbPath.Parse("open/copy")));
        Assert.Equal(HttpStatusCode.OK, (await Http.PutAsync("/open/copy.json", new StringContent("2"))).StatusCode);

        // A body announced at most of the budget, and never sent: a read meanwhile finds no room for its answer.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseUrl.Port);
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("PUT /open/slow.json HTTP/1.1\r\nHost: x\r\nContent-Length: 462000\r\n\r\n"));
            await WaitFor(() => Server.Memory.Used >= 462_000 * 9);
            var read = await Http.GetAsync("/open/small.json");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, read.StatusCode);
            Assert.NotNull(read.Headers.RetryAfter);
        }
        // Nothing stays charged once the requests are over.
        await WaitFor(() => Server.Memory.Used == 0);
        Assert.Equal("1", await Http.GetStringAsync("/open/small.json"));
    }

    [Fact]
    public async Task A_large_body_sent_slowly_keeps_no_other_large_write_waiting()
    {
        // 200 KB declared is charged as 1.8 MB, over the 1 MB above which requests build one at a time;
        // two fit the 4 MB budget. The first sends a few bytes of its body and then nothing.
        var value = "\"" + new string('x', 200_000) + "\"";
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseUrl.Port);
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"PUT /open/slow.json HTTP/1.1\r\nHost: x\r\nContent-Length: {value.Length}\r\n\r\n\"xx"));
        await WaitFor(() => Server.Memory.Used >= value.Length * 9L);

        var put = await Http.PutAsync("/open/fast.json?print=silent", new StringContent(value));
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        Assert.Equal(200_000, ((string)Server.Database.Store.Get(DbPath.Parse("open/fast"))!).Length);
        // Done while the slow one still holds its charge: it did not wait for that body to end (or be
        // cut off, after the 15 s a sender is given).
        Assert.True(Server.Memory.Used >= value.Length * 9L, $"{Server.Memory.Used} bytes held");
    }

    /// <summary>
    /// Five times the budget or more, in objects three deep: the whole answer arrives byte for byte as the
    /// store writes it, while the budget never held more than the send window and a few pieces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?orderBy=%22$key%22&startAt=%22k1%22&limitToFirst=2500")]
    public async Task An_answer_many_times_the_budget_goes_out_whole_while_the_server_holds_little_of_it(string query)
    {
        var big = new System.Text.Json.Nodes.JsonObject();
        for (int i = 0; i < 3000; i++)
        {
            var player = new System.Text.Json.Nodes.JsonObject();
            for (int j = 0; j < 20; j++) player["n" + j] = new System.Text.Json.Nodes.JsonObject { ["text"] = new string('x', 400) + i, ["at"] = j };
            big["k" + i] = player;
        }
        await Server.Database.Store.SetAsync(DbPath.Parse("open/big"), big);
        var url = "/open/big.json" + query;
        var spec = QuerySpec.FromRest(System.Web.HttpUtility.ParseQueryString(query).AllKeys
            .Select(k => new KeyValuePair<string, string>(k!, System.Web.HttpUtility.ParseQueryString(query)[k]!))) ?? QuerySpec.None;
        var expected = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(expected, new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Server.Database.Store.WriteAnswer(DbPath.Parse("open/big"), spec, w);
        Assert.True(expected.WrittenCount > 5 * Server.Memory.Capacity, $"the answer is {expected.WrittenCount} bytes");

        using var answer = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var got = await answer.Content.ReadAsByteArrayAsync();
        Assert.True(expected.WrittenSpan.SequenceEqual(got), $"received {got.Length} bytes, the store wrote {expected.WrittenCount}");
        Assert.InRange(Server.Memory.Peak, 1, 1024 * 1024);
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 600 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }
}

/// <summary>A reader that stops taking its answer: the server lets go of it instead of holding it for minutes.</summary>
public sealed class StalledReaderTests : LoopbackServer
{
    protected override void Configure(CloudServerOptions options) => options.StalledReaderTimeout = TimeSpan.FromSeconds(2);

    [Fact]
    public async Task A_reader_that_takes_nothing_is_cut_off_and_its_answer_let_go()
    {
        var big = new System.Text.Json.Nodes.JsonObject();
        for (int i = 0; i < 3000; i++) big["k" + i] = new string('x', 4000); // 12 MB: more than the sockets' buffers
        await Server.Database.Store.SetAsync(DbPath.Parse("open/big"), big);

        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(IPAddress.Loopback, Server.BaseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /open/big.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // Over the 512 KB an answer may have unsent only while its reader takes nothing: stalled. (Before
        // that the charge drops to 0 now and then: between the small read tried first and the streamed
        // one, or while the socket still takes every piece at once.)
        await WaitFor(() => Server.Memory.Used > 512 * 1024);
        // Cut, it holds nothing for good. Under load the charge can still touch 0 for a moment while
        // the answer flows (a sender starved of CPU falls behind, then catches up), so one look is
        // not enough: 3 s at 0 is longer than the 2 s a stalled reader is given.
        await WaitForSteady(() => Server.Memory.Used == 0, TimeSpan.FromSeconds(3));

        long received = 0;
        var buffer = new byte[1 << 16];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60))) > 0) received += n;
        }
        catch (IOException)
        {
            // reset: just as cut
        }
        Assert.InRange(received, 1, 10_000_000);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync("/open/big/k1.json")).StatusCode);
    }

    private static async Task WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 600 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }

    /// <summary>Waits (a minute at most) until the condition has held without a break for <paramref name="steady"/>.</summary>
    private static async Task WaitForSteady(Func<bool> condition, TimeSpan steady)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        var held = System.Diagnostics.Stopwatch.StartNew();
        while (held.Elapsed < steady)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromMinutes(1), "the condition never held for " + steady);
            if (!condition()) held.Restart();
            await Task.Delay(50);
        }
    }
}
