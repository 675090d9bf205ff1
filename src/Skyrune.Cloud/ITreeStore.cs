using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud;

/// <summary>
/// The JSON tree on a storage engine (SQLite in a file, or PostgreSQL). Everything above it (the
/// rules, the protocol, identity) sees only this.
/// </summary>
public interface ITreeStore : IDataSource, IDisposable
{
    /// <summary>A JsonObject whose children come in the query's order, a leaf, or null.</summary>
    JsonNode? Query(DbPath path, QuerySpec query);

    /// <summary>The answer of <see cref="IDataSource.Get"/> (an empty query) or <see cref="Query"/> as JSON text, "null" when absent.</summary>
    void WriteAnswer(DbPath path, QuerySpec query, Utf8JsonWriter writer);

    /// <summary>
    /// Runs the work inside a write transaction; completes after the commit is durable. If the work
    /// throws, only its own changes roll back and the task faults with that exception. The work may
    /// run a second time (after its first run was rolled back, when another piece of the same
    /// transaction failed halfway), so it acts only through the writer.
    /// </summary>
    Task<T> WriteAsync<T>(Func<ITreeWriter, T> work);

    /// <summary>
    /// A mark of the writes committed so far. Taken before reading what a later write depends on, it
    /// lets that write's work ask <see cref="ITreeWriter.ChangedSince"/> instead of reading it all again.
    /// </summary>
    long WriteMark => 0;

    /// <summary>
    /// Runs the reads against one consistent snapshot: every value they get stands as it stood at one
    /// moment, which holds at least everything committed before the call. The data source is valid
    /// only inside the call, and the reads may run a second time (an engine that retries a cut
    /// connection), so they only read. Unlike the other reads it does not wait for what it sees to be
    /// durable (<see cref="AwaitDurable"/>): it is for checks whose verdict is a write, and that write
    /// is answered only once it is durable, after everything it saw.
    /// </summary>
    T ReadSnapshot<T>(Func<IDataSource, T> read) => read(this);

    /// <summary>
    /// Runs the reads on the data as it stands, each on its own, without waiting for what they see to
    /// be durable: for a check whose grant only lets a request go on (and whose refusal waits with
    /// <see cref="AwaitDurable"/> before it is answered), never for an answer.
    /// </summary>
    T ReadNow<T>(Func<IDataSource, T> read) => read(this);

    /// <summary>
    /// Waits until every write that a read begun now could see is durable. The store's own reads
    /// (Get, Query, WriteAnswer) do so before they answer; an answer sent in pieces while it is still
    /// being read calls this before its first piece goes out.
    /// </summary>
    void AwaitDurable() { }

    /// <summary>A cheap read that proves the storage answers.</summary>
    bool Ping();

    /// <summary>
    /// Why nothing written now would outlast the process (its database file removed under it), or
    /// null. Once set it stays: a file put back at the name is not the one the store has open.
    /// </summary>
    string? FileFault => null;

    /// <summary>How many server nodes serve this database now, this one included (limits are shared out between them).</summary>
    int ServingNodes => 1;
}

public static class TreeStoreWrites
{
    public static Task SetAsync(this ITreeStore store, DbPath path, JsonNode? value) =>
        store.WriteAsync(w => { w.Set(path, value); return true; });

    public static Task UpdateAsync(this ITreeStore store, DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren) =>
        store.WriteAsync(w => { w.Update(basePath, relativeChildren); return true; });

    public static Task RemoveAsync(this ITreeStore store, DbPath path) =>
        store.WriteAsync(w => { w.Remove(path); return true; });
}
