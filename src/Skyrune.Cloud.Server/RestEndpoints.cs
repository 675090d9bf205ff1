using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Server;

/// <summary>The REST protocol: /{path}.json with GET, PUT, PATCH, POST and DELETE, plus the identity claim and health.</summary>
internal static partial class RestEndpoints
{
    public const string TooManyRequests = "Too many requests; slow down and try again later.";
    public const string BodyTooLarge = "Request body is too large.";
    public const string NotJsonPath = "Not found: database paths end with .json.";
    public const string ShuttingDown = "The server is shutting down; try again later.";
    public const string InternalError = "Internal server error.";

    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 64 };
    // Answers are JSON bodies, never HTML, so only what JSON itself requires is escaped.
    private static readonly JsonSerializerOptions AnswerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly object IdentityItem = new();

    public static void Map(WebApplication app, SecuredDatabase db, InFlightMemory memory, TimeSpan stalledReader)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Skyrune.Cloud.Server.Rest");
        var probe = new StorageProbe(() => db.Store.Ping(), db.Clock, StorageProbe.DefaultFreshFor);
        // HEAD answers as GET does, without the body (the server drops it), as HTTP asks of every server.
        string[] read = ["GET", "HEAD"];
        app.MapMethods("/.health", read, (HttpContext ctx) => Guarded(ctx, log, () => Health(ctx, db, probe))).DisableRateLimiting();
        app.MapPost("/.identity/claim", (HttpContext ctx) => Guarded(ctx, log, () => Claim(ctx, db, log, memory)));
        app.MapMethods("/.identity/me", read, (HttpContext ctx) => Guarded(ctx, log, () => WhoAmI(ctx, db, log)));
        app.Map("/{**path}", (HttpContext ctx) => Guarded(ctx, log, () => Database(ctx, db, memory, stalledReader)));
    }

    /// <summary>
    /// "ok" only while the storage answers reads and takes writes; otherwise 503 with what fails, so a
    /// monitor sees a full disk before the players do.
    /// </summary>
    private static async Task Health(HttpContext ctx, SecuredDatabase db, StorageProbe probe)
    {
        string? failure;
        try
        {
            probe.Check(); // answering at all is the proof
            failure = (db.Store.FileFault ?? db.WriteFailure) is { } w ? "writes fail: " + w : null;
        }
        catch (CloudException e)
        {
            failure = "reads fail: " + (e.InnerException?.Message ?? e.ErrorText);
        }
        if (failure is null)
        {
            await WriteJson(ctx, "{\"status\":\"ok\"}").ConfigureAwait(false);
            return;
        }
        await WriteJson(ctx, new JsonObject { ["status"] = "failing", ["storage"] = failure }.ToJsonString(AnswerOptions), 503).ConfigureAwait(false);
    }

    /// <summary>
    /// The player key the request's token proves, or null; worked out once per request. When the
    /// claims cannot be read the request fails with that error (a 503), never as an anonymous caller.
    /// </summary>
    public static string? Identity(HttpContext ctx, SecuredDatabase db)
    {
        var uid = TryIdentity(ctx, db, out var failure);
        if (failure is not null) throw failure;
        return uid;
    }

    /// <summary>As <see cref="Identity"/>, but hands a storage failure back instead of throwing (for the rate limiter).</summary>
    public static string? TryIdentity(HttpContext ctx, SecuredDatabase db, out CloudException? failure)
    {
        failure = null;
        if (!ctx.Items.TryGetValue(IdentityItem, out var cached))
        {
            try
            {
                cached = db.Authenticate(Token(ctx.Request));
            }
            catch (CloudException e)
            {
                cached = e;
            }
            ctx.Items[IdentityItem] = cached;
        }
        if (cached is CloudException e2)
        {
            failure = e2;
            return null;
        }
        return (string?)cached;
    }

    private static string? Token(HttpRequest request)
    {
        if (request.Query.TryGetValue("auth", out var q) && q.Count > 0 && !string.IsNullOrEmpty(q[0])) return q[0];
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header[7..].Trim();
        return null;
    }

    private static async Task Guarded(HttpContext ctx, ILogger log, Func<Task> handler)
    {
        try
        {
            await handler().ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            // The answer's text is for callers; the line also gives the storage's own cause (a full disk, say).
            if (e.Status >= 500)
                log.LogError(e, "{Method} {Path} failed: {Error}{Cause}", ctx.Request.Method, AccessLog.Printable(ctx.Request.Path.Value ?? "/"), e.ErrorText, Cause(e));
            if (e.Status == 503 && !ctx.Response.HasStarted) ctx.Response.Headers.RetryAfter = "1";
            await WriteError(ctx, e.Status, e.ErrorText).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await WriteError(ctx, 413, BodyTooLarge).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await WriteError(ctx, e.StatusCode, "Bad request: " + e.Message).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            await WriteError(ctx, 503, ShuttingDown).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (Exception e)
        {
            log.LogError(e, "{Method} {Path} failed", ctx.Request.Method, AccessLog.Printable(ctx.Request.Path.Value ?? "/"));
            await WriteError(ctx, 500, InternalError).ConfigureAwait(false);
        }
    }

    private static string Cause(CloudException e)
    {
        var inner = e.InnerException;
        while (inner?.InnerException is { } deeper) inner = deeper;
        return inner is null || e.ErrorText.Contains(inner.Message, StringComparison.Ordinal) ? "" : " (" + inner.Message + ")";
    }

    public static async Task WriteError(HttpContext ctx, int status, string text)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        // Busy, shutting down or a storage away for a moment: worth asking again soon.
        if (status == 503 && !ctx.Response.Headers.ContainsKey("Retry-After")) ctx.Response.Headers.RetryAfter = "1";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(new JsonObject { ["error"] = text }.ToJsonString(AnswerOptions), ctx.RequestAborted).ConfigureAwait(false);
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = AnswerOptions.Encoder, SkipValidation = true };
    // print=pretty: the same answer, indented for people.
    private static readonly JsonWriterOptions PrettyOptions = WriterOptions with { Indented = true };

    /// <summary>Writes the value as UTF-8 JSON straight into the response ("null" when absent).</summary>
    private static async Task WriteNode(HttpContext ctx, JsonNode? node, JsonWriterOptions options)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(ctx.Response.BodyWriter, options))
        {
            if (node is null) writer.WriteNullValue();
            else node.WriteTo(writer);
        }
        await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// A read's answer on its way out: the read writes pooled pieces of 64 KB, each charged to the
    /// request's lease, and the request sends each finished piece and gives it back. The read waits
    /// for its reader while more than a window is unsent, but only for a while: a snapshot left open
    /// holds back the engine's own upkeep (SQLite's checkpoints, PostgreSQL's vacuum). Past that the
    /// read goes on at the engine's pace, and what a slow reader has not taken waits here, charged,
    /// until it takes it or is cut off.
    /// </summary>
    private sealed class AnswerStream(InFlightMemory.Lease lease, long? inlineLimit, Action awaitDurable) : IBufferWriter<byte>, IDisposable
    {
        /// <summary>An answer read on the request's own thread stays below this, and below the window, so it never waits.</summary>
        public const long InlineLimit = 256 * 1024;
        private const int PieceSize = 64 * 1024;
        private const long Window = 512 * 1024; // below the large-request mark: a waiting read holds no turn
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
        private readonly long _waitUntil = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        private readonly object _gate = new();
        private readonly Queue<(byte[] Buffer, int Used)> _ready = new();
        private readonly SemaphoreSlim _signal = new(0);
        private byte[]? _current;
        private int _used;
        private long _length, _unsent, _charged;
        private bool _done, _abandoned, _handed;
        private Exception? _failure;

        // ---- the read's side ----

        public void Advance(int count) => _used += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Take(sizeHint).AsMemory(_used);

        public Span<byte> GetSpan(int sizeHint = 0) => Take(sizeHint).AsSpan(_used);

        private byte[] Take(int sizeHint)
        {
            int need = Math.Max(sizeHint, 1);
            if (_current is not null && _current.Length - _used >= need) return _current;
            if (_current is not null) Hand(_current, _used);
            _current = null;
            // The request stopped waiting for the answer (its reader went away): the read ends here.
            if (Volatile.Read(ref _abandoned)) throw new OperationCanceledException();
            if (_charged + Math.Max(PieceSize, need) > inlineLimit) throw new OutgrewInline();
            var piece = ArrayPool<byte>.Shared.Rent(Math.Max(PieceSize, need));
            try
            {
                lease.Charge(piece.Length);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(piece);
                throw;
            }
            _charged += piece.Length;
            _current = piece;
            _used = 0;
            return piece;
        }

        /// <summary>The answer is larger than an inline read may be.</summary>
        public sealed class OutgrewInline : Exception;

        private void Hand(byte[] piece, int used)
        {
            // A piece may go out before the read is over: not before what the read sees is durable.
            if (!_handed)
            {
                awaitDurable();
                _handed = true;
            }
            lock (_gate)
            {
                if (_abandoned)
                {
                    Give(piece);
                    return;
                }
                _ready.Enqueue((piece, used));
                _length += used;
                _unsent += piece.Length;
            }
            _signal.Release();
            lock (_gate)
            {
                while (_unsent > Window && !_abandoned && Environment.TickCount64 < _waitUntil)
                    Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Max(1, _waitUntil - Environment.TickCount64)));
            }
        }

        /// <summary>The read is over; a failure is handed to the request with the pieces before it.</summary>
        public void Complete(Exception? failure)
        {
            if (_current is not null)
            {
                if (failure is null) Hand(_current, _used);
                else Give(_current);
                _current = null;
            }
            lock (_gate)
            {
                _done = true;
                _failure = failure;
            }
            _signal.Release();
        }

        // ---- the request's side ----

        /// <summary>The whole answer's length once the read is over, null while it goes on.</summary>
        public long? WholeLength
        {
            get { lock (_gate) return _done && _failure is null ? _length : null; }
        }

        public Exception? Failure
        {
            get { lock (_gate) return _failure; }
        }

        /// <summary>Waits for the next piece: null after the last one; the read's failure when it failed.</summary>
        public async Task<(byte[] Buffer, int Used)?> NextAsync(CancellationToken cancel)
        {
            while (true)
            {
                lock (_gate)
                {
                    if (_ready.Count > 0)
                    {
                        var next = _ready.Dequeue();
                        _unsent -= next.Buffer.Length;
                        Monitor.PulseAll(_gate);
                        return next;
                    }
                    if (_done)
                    {
                        if (_failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
                        return null;
                    }
                }
                await _signal.WaitAsync(cancel).ConfigureAwait(false);
            }
        }

        /// <summary>A piece that was sent (or will not be): back to the pool, and off the lease.</summary>
        public void Give(byte[] piece)
        {
            ArrayPool<byte>.Shared.Return(piece);
            lease.Release(piece.Length);
        }

        /// <summary>No more pieces are wanted: the read stops at its next piece, and those waiting are given back.</summary>
        public void Abandon()
        {
            lock (_gate)
            {
                _abandoned = true;
                while (_ready.Count > 0) Give(_ready.Dequeue().Buffer);
                _unsent = 0;
                Monitor.PulseAll(_gate);
            }
        }

        public void Dispose()
        {
            Abandon();
            _signal.Dispose();
        }
    }

    /// <summary>
    /// Runs the read on a worker and sends its answer as it is made. What goes wrong before the first
    /// byte is sent gets its status and error body; after that the connection is cut, so a reader never
    /// takes part of an answer for the whole of it.
    /// </summary>
    private static async Task SendRead(HttpContext ctx, SecuredDatabase db, DbPath path, QuerySpec query, string? uid, bool silent, JsonWriterOptions options, InFlightMemory.Lease lease, TimeSpan stalledReader)
    {
        var cancel = ctx.RequestAborted;
        void Produce(AnswerStream into)
        {
            try
            {
                using (var writer = new Utf8JsonWriter(into, options))
                    db.WriteReadAs(path, query, uid, writer);
                into.Complete(null);
            }
            catch (Exception e)
            {
                into.Complete(e);
            }
            finally
            {
                lease.EndBuilding();
            }
        }
        // Most answers are small: read on this thread, as a whole. One that outgrows that is read
        // again (a snapshot of its own) on a thread of its own, which may block on the engine and, for
        // a while, on a slow client; pooled threads blocked so would starve the side that sends.
        var answer = new AnswerStream(lease, AnswerStream.InlineLimit, db.Store.AwaitDurable);
        Produce(answer);
        var reading = Task.CompletedTask;
        if (answer.Failure is AnswerStream.OutgrewInline)
        {
            answer.Dispose();
            answer = new AnswerStream(lease, null, db.Store.AwaitDurable);
            var streamed = answer;
            reading = Task.Factory.StartNew(() => Produce(streamed), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        using var _ = answer;
        try
        {
            var piece = await answer.NextAsync(cancel).ConfigureAwait(false);
            if (silent)
            {
                for (; piece is { } p; piece = await answer.NextAsync(cancel).ConfigureAwait(false)) answer.Give(p.Buffer);
                ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }
            if (answer.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // An answer read whole before it starts goes out with its length, as before; a longer one in chunks.
            if (answer.WholeLength is { } whole) ctx.Response.ContentLength = whole;
            for (; piece is { } p; piece = await NextOrCut(ctx, answer).ConfigureAwait(false))
            {
                FlushResult flushed;
                // The minimum rate is averaged over the whole answer, and the socket's buffers take
                // megabytes at once: a reader that stops would keep its answer for minutes.
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                stall.CancelAfter(stalledReader);
                try
                {
                    flushed = await ctx.Response.BodyWriter.WriteAsync(p.Buffer.AsMemory(0, p.Used), stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    ctx.Abort();
                    return;
                }
                finally
                {
                    answer.Give(p.Buffer);
                }
                if (flushed.IsCanceled && stall.IsCancellationRequested && !cancel.IsCancellationRequested)
                {
                    ctx.Abort(); // cut, so the part sent never passes for the whole answer
                    return;
                }
                if (flushed.IsCanceled || flushed.IsCompleted) return;
            }
        }
        finally
        {
            answer.Abandon();
            await reading.ConfigureAwait(false);
        }
    }

    /// <summary>The next piece of an answer already started; a read that fails now cuts the connection.</summary>
    private static async Task<(byte[] Buffer, int Used)?> NextOrCut(HttpContext ctx, AnswerStream answer)
    {
        try
        {
            return await answer.NextAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch
        {
            ctx.Abort(); // logged as any failure is, with no answer of its own
            throw;
        }
    }

    /// <summary>
    /// A write the rules refuse whatever it holds (a caller without the right identity, say) is
    /// refused before its body is read, so a refused body costs neither memory nor parsing.
    /// </summary>
    private static void RefuseUnwritable(SecuredDatabase db, DbPath path, string? uid, bool orBelow)
    {
        if (!db.MayWrite(path, uid, orBelow)) throw new CloudException(401, CloudException.PermissionDenied);
    }

    private static async Task WriteJson(HttpContext ctx, string json, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // A known length spares a short answer the chunked framing.
        var bytes = Encoding.UTF8.GetBytes(json);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task Claim(HttpContext ctx, SecuredDatabase db, ILogger log, InFlightMemory memory)
    {
        using var lease = memory.Open();
        var body = await ReadBody(ctx, lease, db.MaxWriteNodes).ConfigureAwait(false);
        if (body is not JsonObject o || o["key"] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new CloudException(400, "The claim body must be {\"key\": \"<player key>\"}.");
        var key = v.GetValue<string>();
        string token;
        try
        {
            token = await db.ClaimAsync(key).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 409)
        {
            // What an operator looks for when a player turns up under a second key.
            log.LogWarning("Claim of player key {Key} refused: it is already claimed (a game that lost its secret makes a new key).", key);
            throw;
        }
        log.LogInformation("Player key {Key} claimed.", key);
        ctx.Response.Headers.CacheControl = "no-store";
        await WriteJson(ctx, new JsonObject { ["token"] = token }.ToJsonString(AnswerOptions)).ConfigureAwait(false);
    }

    /// <summary>Which player key the request's token proves: a client checks that its secret is still known.</summary>
    private static async Task WhoAmI(HttpContext ctx, SecuredDatabase db, ILogger log)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        if (Identity(ctx, db) is not { } uid)
        {
            log.LogInformation("An identity check came with a secret this database does not know (claims emptied or restored?); the game claims its key again.");
            throw new CloudException(401, CloudException.PermissionDenied);
        }
        await WriteJson(ctx, new JsonObject { ["key"] = uid }.ToJsonString(AnswerOptions)).ConfigureAwait(false);
    }

    private static async Task Database(HttpContext ctx, SecuredDatabase db, InFlightMemory memory, TimeSpan stalledReader)
    {
        // Everything this request builds (the answer, the body) is charged to it, and given back at its end.
        using var lease = memory.Open();
        if (OwnMethods(ctx.Request.Path) is { } allowed)
        {
            // The server's own endpoints, asked with another method: not a database path at all.
            ctx.Response.Headers.Allow = allowed;
            throw new CloudException(405, $"Method {ctx.Request.Method} is not supported at {ctx.Request.Path.Value}; use {allowed.Split(',')[0]}.");
        }
        var path = ParsePath(ctx);
        var request = ctx.Request;
        var uid = Identity(ctx, db);
        CheckOtherParameters(request.Query);
        CheckUnsupportedHeaders(request.Headers);
        bool silent = request.Query.TryGetValue("print", out var print) && print.Count > 0 && print[0] == "silent";
        var answerForm = print.Count > 0 && print[0] == "pretty" ? PrettyOptions : WriterOptions;
        QuerySpec query;
        try
        {
            query = QuerySpec.FromRest(QueryPairs(request)) ?? QuerySpec.None;
        }
        catch (InvalidOperationException)
        {
            // A JSON text that escapes a lone surrogate cannot be read as a path.
            throw new CloudException(400, QuerySpec.OrderByInvalid);
        }
        if (request.Method is not ("GET" or "HEAD") && !query.IsNone) throw new CloudException(400, "Query parameters apply to reads only.");
        JsonNode? answer;
        switch (request.Method)
        {
            case "GET" or "HEAD":
            {
                CheckBoundTexts(query);
                await SendRead(ctx, db, path, query, uid, silent, answerForm, lease, stalledReader).ConfigureAwait(false);
                return;
            }
            case "PUT":
            {
                RefuseUnwritable(db, path, uid, orBelow: false);
                var body = await ReadBody(ctx, lease, db.MaxWriteNodes).ConfigureAwait(false);
                await db.WriteAs([(path, body)], uid).ConfigureAwait(false);
                answer = body;
                break;
            }
            case "PATCH":
            {
                RefuseUnwritable(db, path, uid, orBelow: true);
                if (await ReadBody(ctx, lease, db.MaxWriteNodes).ConfigureAwait(false) is not JsonObject body)
                    throw new CloudException(400, CloudException.InvalidJson);
                await db.WriteAs(SecuredDatabase.UpdateChanges(path, body), uid).ConfigureAwait(false);
                answer = body;
                break;
            }
            case "POST":
            {
                RefuseUnwritable(db, path, uid, orBelow: true);
                var body = await ReadBody(ctx, lease, db.MaxWriteNodes).ConfigureAwait(false);
                var key = PushId.Next();
                await db.WriteAs([(path.Child(key), body)], uid).ConfigureAwait(false);
                answer = new JsonObject { ["name"] = key };
                break;
            }
            case "DELETE":
                await db.WriteAs([(path, null)], uid).ConfigureAwait(false);
                answer = null;
                break;
            default:
                ctx.Response.Headers.Allow = "GET, HEAD, PUT, PATCH, POST, DELETE";
                throw new CloudException(405, $"Method {request.Method} is not supported.");
        }
        if (silent)
        {
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        await WriteNode(ctx, answer, answerForm).ConfigureAwait(false);
    }

    private static string? OwnMethods(PathString path) => path.Value switch
    {
        "/.health" or "/.identity/me" => "GET, HEAD",
        "/.identity/claim" => "POST",
        _ => null,
    };

    /// <summary>The database path of the URL: the raw path, percent-decoded (so %2F splits too), without ".json".</summary>
    private static DbPath ParsePath(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        // An absolute-form target (http://host/path) names its path after the authority.
        if (raw is null || !raw.StartsWith('/')) raw = ctx.Request.Path.Value ?? "/";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        if (!raw.EndsWith(".json", StringComparison.Ordinal)) throw new CloudException(404, NotJsonPath);
        raw = raw[..^5];
        var decoded = PercentDecode(raw) ?? throw new CloudException(400, BadPercentEncoding);
        return DbPath.Parse(decoded);
    }

    public const string BadPercentEncoding = "Invalid path: bad percent-encoding.";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Decodes %XX escapes as UTF-8; null when an escape is malformed or the bytes are not UTF-8
    /// (overlong forms and encoded surrogates included), so one node has one spelling.
    /// </summary>
    internal static string? PercentDecode(string raw)
    {
        if (!raw.Contains('%')) return raw;
        var bytes = new List<byte>(raw.Length);
        Span<byte> one = stackalloc byte[4];
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length || !char.IsAsciiHexDigit(raw[i + 1]) || !char.IsAsciiHexDigit(raw[i + 2])) return null;
                bytes.Add((byte)Convert.FromHexString(raw.AsSpan(i + 1, 2))[0]);
                i += 2;
                continue;
            }
            int n = Encoding.UTF8.GetBytes(raw.AsSpan(i, char.IsHighSurrogate(c) && i + 1 < raw.Length ? 2 : 1), one);
            if (n > 1 && char.IsHighSurrogate(c)) i++;
            for (int k = 0; k < n; k++) bytes.Add(one[k]);
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static readonly string[] PrintForms = ["pretty", "silent"];
    private static readonly string[] WriteSizeLimits = ["tiny", "small", "medium", "large", "unlimited"];

    /// <summary>
    /// The protocol's parameters beside the query, checked as documented: an answer form, the export
    /// format (no priorities here, so the same answer), a read timeout, a write size limit (the server's
    /// own node limit applies whatever it says). Each at most once.
    /// </summary>
    private static void CheckOtherParameters(IQueryCollection q)
    {
        foreach (var name in QuerySpec.OtherRestParameters)
        {
            if (!q.TryGetValue(name, out var values)) continue;
            if (values.Count != 1) throw new CloudException(400, $"The query parameter '{name}' is given twice.");
            var v = values[0] ?? "";
            bool ok = name switch
            {
                "print" => Array.IndexOf(PrintForms, v) >= 0,
                "format" => v == "export",
                "timeout" => TimeoutForm().IsMatch(v),
                "writeSizeLimit" => Array.IndexOf(WriteSizeLimits, v) >= 0,
                _ => true,
            };
            if (!ok) throw new CloudException(400, $"The query parameter '{name}' has an invalid value.");
        }
    }

    public const string ConditionalUnsupported = "Conditional requests (if-match) are not supported by this server; nothing was read or written.";
    public const string OverrideUnsupported = "X-HTTP-Method-Override is not supported by this server; send the method itself.";

    /// <summary>
    /// Headers that would change what a request does: ignored, a conditional write would be made
    /// unconditionally and an overridden POST would push a child in place of the intended write.
    /// </summary>
    private static void CheckUnsupportedHeaders(IHeaderDictionary headers)
    {
        if (headers.ContainsKey("If-Match")) throw new CloudException(400, ConditionalUnsupported);
        if (headers.ContainsKey("X-HTTP-Method-Override")) throw new CloudException(400, OverrideUnsupported);
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[1-9][0-9]{0,5}(ms|s|min)$")]
    private static partial System.Text.RegularExpressions.Regex TimeoutForm();

    /// <summary>A bound whose JSON text escapes a lone surrogate cannot be read as a string: a bad query, not a fault.</summary>
    private static void CheckBoundTexts(QuerySpec query)
    {
        foreach (var (bound, name) in new[] { (query.StartAt, "startAt"), (query.StartAfter, "startAfter"), (query.EndAt, "endAt"), (query.EndBefore, "endBefore"), (query.EqualTo, "equalTo") })
        {
            if (bound is not JsonValue v || v.GetValueKind() != JsonValueKind.String) continue;
            try
            {
                _ = v.GetValue<string>();
            }
            catch (InvalidOperationException)
            {
                throw new CloudException(400, QuerySpec.BoundInvalid(name));
            }
        }
    }

    private static IEnumerable<KeyValuePair<string, string>> QueryPairs(HttpRequest request)
    {
        foreach (var (name, values) in request.Query)
            foreach (var v in values)
                yield return new(name, v ?? "");
    }

    /// <summary>A parsed body takes several times its text in memory; this much is charged per byte read.</summary>
    private const int ParsedBytesPerBodyByte = 8;

    /// <summary>
    /// The request body as JSON; 400 with the protocol's text when it is not JSON, 413 when it holds
    /// more values than one write may set nodes.
    /// </summary>
    private static async Task<JsonNode?> ReadBody(HttpContext ctx, InFlightMemory.Lease lease, int maxWriteNodes)
    {
        // A declared length is charged before anything is read: a body the budget cannot take is refused at once.
        if (ctx.Request.ContentLength is { } declared) lease.ChargeWhole(declared * (ParsedBytesPerBodyByte + 1));
        using var buffer = new MemoryStream();
        try
        {
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                int n;
                while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    if (ctx.Request.ContentLength is null) lease.Charge((long)n * (ParsedBytesPerBodyByte + 1));
                    buffer.Write(chunk, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        catch (IOException e) when (e is not BadHttpRequestException && !ctx.RequestAborted.IsCancellationRequested)
        {
            // Kestrel's own fault report for a framing it cannot read (a chunk size out of range, ...).
            throw new CloudException(400, "Bad request: the body could not be read (" + e.Message + ")", e);
        }
        // Arrived: a large one is built (parsed) in its turn, one at a time.
        lease.TakeTurn();
        var text = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        // Told before the tree is built: as a tree, 16 MB of small values (`[1,1,...]`, `[{},{},...]`) took over 1 GB.
        if (MoreValuesThan(text, maxWriteNodes)) throw new CloudException(413, SecuredDatabase.WriteTooLarge(maxWriteNodes));
        try
        {
            var node = JsonNode.Parse(text, documentOptions: BodyOptions);
            Materialize(node);
            return node;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            throw new CloudException(400, CloudException.InvalidJson);
        }
    }

    /// <summary>
    /// Whether the text holds more than <paramref name="limit"/> values below its top: each is a key or
    /// leaf of the write (a member, an array element, a path of an update), so such a body is too large
    /// even where some of them are null or empty and would set nothing.
    /// </summary>
    private static bool MoreValuesThan(ReadOnlySpan<byte> json, int limit)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = BodyOptions.MaxDepth });
        int values = 0;
        try
        {
            while (reader.Read())
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray)
                    && reader.CurrentDepth > 0 && ++values > limit)
                    return true;
        }
        catch (JsonException)
        {
            // Not JSON: the parse says so.
        }
        return false;
    }

    /// <summary>Walks the whole value once so duplicate keys and other faults surface here, not inside the write.</summary>
    private static void Materialize(JsonNode? node)
    {
        if (node is null) return;
        var stack = new Stack<JsonNode>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case JsonObject o:
                    foreach (var (_, c) in o)
                        if (c is not null) stack.Push(c);
                    break;
                case JsonArray a:
                    foreach (var c in a)
                        if (c is not null) stack.Push(c);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    _ = v.GetValue<string>(); // an escaped lone surrogate throws here
                    break;
            }
        }
    }
}
