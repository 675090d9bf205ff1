using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// The reads and writes every engine answers the same way from its node rows; an engine gives a
/// snapshot of its rows for a read and a session for the writer.
/// </summary>
public abstract class NodeStore : ITreeStore
{
    /// <summary>What opening did to a file or database of an older layout, for the log; null when nothing.</summary>
    public string? UpgradeNote { get; protected init; }

    private protected abstract T Read<T>(Func<INodeRows, T> read);

    private protected abstract GroupCommit Writer { get; }

    /// <summary>A read that an engine may answer in one statement, which is its own snapshot: a value, or a page in key order.</summary>
    private protected virtual T ReadOne<T>(Func<INodeRows, T> read) => Read(read);

    public JsonNode? Get(DbPath path) => Durable(ReadOne(t => t.Get(path)));

    public JsonNode? Query(DbPath path, QuerySpec query)
    {
        ArgumentNullException.ThrowIfNull(query);
        query.Validate();
        Func<INodeRows, JsonNode?> run = t => QueryEngine.Run(t, path, query);
        return Durable(QueryEngine.IsKeyPage(query) ? ReadOne(run) : Read(run));
    }

    /// <summary>A read's answer, once every write it may show is durable.</summary>
    private T Durable<T>(T answer)
    {
        Writer.AwaitDurable();
        return answer;
    }

    public void WriteAnswer(DbPath path, QuerySpec query, Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(writer);
        Func<INodeRows, bool> write = t =>
        {
            QueryEngine.Write(t, path, query, writer);
            return true;
        };
        if (query.IsNone || QueryEngine.IsKeyPage(query)) ReadOne(write);
        else Read(write);
        Writer.AwaitDurable();
    }

    public T ReadSnapshot<T>(Func<IDataSource, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        // The paths found on the way (a node's id, its ancestors') are kept for the snapshot's later reads.
        return Read(rows => read(new SnapshotReads(rows)));
    }

    public T ReadNow<T>(Func<IDataSource, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return read(new NowReads(this));
    }

    private sealed class NowReads(NodeStore store) : IDataSource
    {
        public JsonNode? Get(DbPath path) => store.ReadOne(t => t.Get(path));
        public IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths) => store.ReadOne(t => t.GetMany(paths));
    }

    private sealed class SnapshotReads(INodeRows rows) : IDataSource
    {
        public JsonNode? Get(DbPath path) => rows.Get(path);
        public IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths) => rows.GetMany(paths);
    }

    public bool Ping() => Read(t => t.HasChildren("/"));

    public Task<T> WriteAsync<T>(Func<ITreeWriter, T> work) => Writer.Enqueue(work);

    public long WriteMark => Writer.Mark;

    public void AwaitDurable() => Writer.AwaitDurable();

    /// <summary>Commits so far, pieces of work in them, and writer-thread time spent (for the bench).</summary>
    internal (long Commits, long Items, TimeSpan Busy) WriterStats => Writer.Stats;

    /// <summary>Flushes to disk made beside the writer, and the time they took (for the bench).</summary>
    internal (long Flushes, TimeSpan Busy) FlushStats => Writer.FlushStats;

    public abstract void Dispose();
}
