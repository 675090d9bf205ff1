using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Access;

/// <summary>
/// The tree store behind the access rules: every read and write is checked with the identity
/// that its token proves (no token or a bad one is an unauthenticated caller). A write is judged
/// on the caller's thread; inside the store's write transaction only what a later write may have
/// changed is read again, and judged again when it did, so the verdict holds for the data it is
/// applied to.
/// </summary>
public sealed class SecuredDatabase : IDisposable
{
    private readonly bool _ownsStore;
    private bool _disposed;

    public SecuredDatabase(ITreeStore store, RuleSet rules, IdentityRegistry identities, TimeProvider? clock = null, bool ownsStore = true)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Rules = rules ?? throw new ArgumentNullException(nameof(rules));
        Identities = identities ?? throw new ArgumentNullException(nameof(identities));
        Clock = clock ?? TimeProvider.System;
        _ownsStore = ownsStore;
    }

    /// <summary>Opens (or creates) the database file and its claims table under the given rules text.</summary>
    public static SecuredDatabase Open(string file, string rulesJson, TimeProvider? clock = null)
    {
        var rules = RuleSet.Parse(rulesJson);
        var store = TreeStore.Open(file);
        try
        {
            return new SecuredDatabase(store, rules, IdentityRegistry.Open(file), clock);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public ITreeStore Store { get; }
    public RuleSet Rules { get; }
    public IdentityRegistry Identities { get; }
    public TimeProvider Clock { get; }

    public const int DefaultMaxWriteNodes = 10_000;

    /// <summary>
    /// The most nodes one write may set (each path and each key or leaf inside the values counts once).
    /// The single writer applies about one node per few microseconds, so this bounds how long one
    /// request can keep every other write waiting.
    /// </summary>
    public int MaxWriteNodes { get; init; } = DefaultMaxWriteNodes;

    public static string WriteTooLarge(int max) => $"The write is too large: one write may set at most {max} nodes; send it in smaller parts.";

    public string? Authenticate(string? token) => Identities.Authenticate(token);

    public Task<string> ClaimAsync(string key) =>
        // A claim into a removed file would be gone with it, and its token with it.
        Store.FileFault is { } fault
            ? Task.FromException<string>(new CloudException(503, "The claim could not be stored; try again.", new IOException(fault)))
            : Identities.ClaimAsync(key);

    /// <summary>The value at the path (ordered and filtered by the query); CloudException 401 when the rules refuse.</summary>
    public JsonNode? Read(DbPath path, QuerySpec? query, string? token) => ReadAs(path, query, Authenticate(token));

    public JsonNode? ReadAs(DbPath path, QuerySpec? query, string? uid)
    {
        if (!Rules.CanRead(path, query, uid, Store, Clock.GetUtcNow())) throw new CloudException(401, CloudException.PermissionDenied);
        return query is null || query.IsNone ? Store.Get(path) : Store.Query(path, query);
    }

    /// <summary>What <see cref="ReadAs"/> answers, written as JSON text ("null" when absent).</summary>
    public void WriteReadAs(DbPath path, QuerySpec? query, string? uid, System.Text.Json.Utf8JsonWriter writer)
    {
        if (!Rules.CanRead(path, query, uid, Store, Clock.GetUtcNow())) throw new CloudException(401, CloudException.PermissionDenied);
        Store.WriteAnswer(path, query ?? QuerySpec.None, writer);
    }

    /// <summary>Whether a write at the path (or, with <paramref name="orBelow"/>, below it) could be granted before its value is read.</summary>
    public bool MayWrite(DbPath path, string? uid, bool orBelow)
    {
        var now = Clock.GetUtcNow();
        // Judged on data that may hold writes not yet on disk, so a grant does not wait for the disk: it
        // only lets the body be read, and the write is judged again in full. A refusal is answered only
        // once what it saw is durable.
        if (Store.ReadNow(data => Rules.MayWrite(path, uid, data, now, orBelow))) return true;
        Store.AwaitDurable();
        return false;
    }

    public Task SetAsync(DbPath path, JsonNode? value, string? token) => WriteAs([(path, value)], Authenticate(token));

    public Task RemoveAsync(DbPath path, string? token) => WriteAs([(path, null)], Authenticate(token));

    /// <summary>Sets every relative path under the base together: all are allowed and written, or none.</summary>
    public Task UpdateAsync(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren, string? token)
    {
        ArgumentNullException.ThrowIfNull(relativeChildren);
        List<(DbPath, JsonNode?)> changes;
        try
        {
            changes = UpdateChanges(basePath, relativeChildren);
        }
        catch (CloudException e)
        {
            return Task.FromException(e);
        }
        return WriteAs(changes, Authenticate(token));
    }

    public const string EmptyUpdateKey = "Invalid data; an update key must name a path below the location.";

    /// <summary>
    /// The absolute paths and values of an update. The members of an update are a set, not a
    /// sequence, so no path may be another's ancestor or the same path spelled twice ("a//b" and
    /// "a/b"): the outcome would hang on the order they come in.
    /// </summary>
    public static List<(DbPath Path, JsonNode? Value)> UpdateChanges(DbPath basePath, IEnumerable<KeyValuePair<string, JsonNode?>> relativeChildren)
    {
        var changes = new List<(DbPath Path, JsonNode? Value)>();
        // Keyed by the path's text, so an ancestor is looked up by a slice of it, not a path made for it.
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (rel, value) in relativeChildren)
        {
            var path = UpdatePath(basePath, rel);
            if (!named.TryAdd(path.ToString(), rel)) throw new CloudException(400, OverlappingUpdate(named[path.ToString()], rel));
            changes.Add((path, value));
        }
        if (changes.Count > 1)
        {
            var byText = named.GetAlternateLookup<ReadOnlySpan<char>>();
            int below = basePath.ToString().Length;
            foreach (var (path, _) in changes)
            {
                // Keys hold no '/', so each one in the text ends an ancestor's text.
                var text = path.ToString().AsSpan();
                for (int i = text.Length - 1; i > below; i--)
                    if (text[i] == '/' && byText.TryGetValue(text[..i], out var outer))
                        throw new CloudException(400, OverlappingUpdate(outer, named[path.ToString()]));
            }
        }
        return changes;
    }

    public static string OverlappingUpdate(string a, string b) => $"Invalid data; the update paths \"{a}\" and \"{b}\" overlap: none may lie inside another.";

    /// <summary>The absolute path of one update entry; an entry must name a child, never the location itself.</summary>
    public static DbPath UpdatePath(DbPath basePath, string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var path = basePath.Child(relative);
        if (path.Depth == basePath.Depth) throw new CloudException(400, EmptyUpdateKey);
        return path;
    }

    public Task WriteAs(IReadOnlyList<(DbPath Path, JsonNode? Value)> changes, string? uid)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Refused rather than acknowledged and lost: the caller keeps it and sends it again.
        if (Store.FileFault is { } fault) return Watched(Task.FromException<bool>(new IOException(fault)));
        List<(DbPath Path, JsonNode? Value)> normalized;
        RecordedReads read;
        var now = Clock.GetUtcNow();
        // Taken before the rules read anything: whatever was committed up to it, they see.
        long mark = Store.WriteMark;
        try
        {
            // Checked, normalized and judged by the rules here, off the store's single writer thread,
            // against the data as it stood at one moment. The writer then only asks whether what they
            // read changed, and writes the values as they are.
            normalized = RuleSet.Normalize(changes);
            if (CountNodes(normalized, MaxWriteNodes) > MaxWriteNodes) throw new CloudException(413, WriteTooLarge(MaxWriteNodes));
            read = Store.ReadSnapshot(data => Judge(normalized, uid, new RecordedReads(data), now));
            if (read.Refusal is { } refusal && read.Count == 0) throw refusal;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
        var write = Store.WriteAsync(w =>
        {
            // A verdict on data that may have changed since is judged again on the data as it stands.
            if (!read.StillHolds(w, mark)) Rules.CheckNormalizedWrite(normalized, uid, w, now);
            else if (read.Refusal is not null) throw new CloudException(401, CloudException.PermissionDenied);
            foreach (var (path, value) in normalized) w.SetNormalized(path, value);
            return true;
        });
        return Watched(write);
    }

    /// <summary>The rules' verdict inside the snapshot: a refusal is kept, not thrown, so the snapshot ends as it should.</summary>
    private RecordedReads Judge(List<(DbPath Path, JsonNode? Value)> normalized, string? uid, RecordedReads read, DateTimeOffset now)
    {
        try
        {
            Rules.CheckNormalizedWrite(normalized, uid, read, now);
        }
        catch (CloudException e) when (e.Status == 401)
        {
            // Refused after reading data that may be changing meanwhile: the writer decides.
            read.Refusal = e;
        }
        return read;
    }

    private volatile string? _writeFailure;

    /// <summary>Why the last write the storage itself could not take failed (a full disk, ...); null once a write is stored again.</summary>
    public string? WriteFailure => _writeFailure;

    /// <summary>
    /// Notes how the storage took the write. A refusal by the rules or the limits is not a storage
    /// fault; anything else is, until a write is stored again.
    /// </summary>
    private async Task Watched(Task<bool> write)
    {
        try
        {
            await write.ConfigureAwait(false);
            _writeFailure = null;
        }
        catch (CloudException e) when (e.Status < 500)
        {
            throw;
        }
        catch (ObjectDisposedException)
        {
            throw;
        }
        catch (CloudException e)
        {
            _writeFailure = e.InnerException?.Message ?? e.ErrorText;
            throw;
        }
        catch (Exception e)
        {
            // The engine's own error (a file that cannot be written, ...): the caller gets a plain 500.
            _writeFailure = e.Message;
            throw new CloudException(500, "The write could not be stored.", e);
        }
    }

    /// <summary>The nodes the changes set, counted up to just past the limit.</summary>
    private static int CountNodes(List<(DbPath Path, JsonNode? Value)> changes, int limit)
    {
        int count = 0;
        var stack = new Stack<JsonObject>();
        foreach (var (_, value) in changes)
        {
            count++;
            if (value is JsonObject o) stack.Push(o);
            while (stack.Count > 0 && count <= limit)
            {
                foreach (var (_, child) in stack.Pop())
                {
                    count++;
                    if (child is JsonObject co) stack.Push(co);
                }
            }
            stack.Clear();
            if (count > limit) break;
        }
        return count;
    }

    /// <summary>The stored values a rule check read, so the writer can tell whether its verdict still stands.</summary>
    private sealed class RecordedReads(IDataSource source) : IDataSource
    {
        private readonly Dictionary<DbPath, JsonNode?> _seen = new();

        public int Count => _seen.Count;

        /// <summary>The rules' refusal on the data read, or null when they granted the write.</summary>
        public CloudException? Refusal;

        public JsonNode? Get(DbPath path)
        {
            var value = source.Get(path);
            _seen[path] = value;
            return value;
        }

        /// <summary>
        /// Whether every value read is still what the writer sees now. Only the paths that a write
        /// since the mark may have touched are read again.
        /// </summary>
        public bool StillHolds(ITreeWriter now, long mark)
        {
            List<DbPath>? stale = null;
            foreach (var path in _seen.Keys)
                if (now.ChangedSince(mark, path)) (stale ??= new()).Add(path);
            if (stale is null) return true;
            var values = now.GetMany(stale);
            for (int i = 0; i < stale.Count; i++)
                if (!JsonNode.DeepEquals(_seen[stale[i]], values[i])) return false;
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Identities.Dispose();
        if (_ownsStore) Store.Dispose();
    }
}
