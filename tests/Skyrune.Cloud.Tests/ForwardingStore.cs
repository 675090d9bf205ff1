/*
 * Wraps a tree store and passes each call straight through, so that a test can derive from it and
 * step into the reads or the wait for durability while the rest behaves as the real store does.
 */
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Tests;

/// <summary>A store that hands every call to another: a test overrides the calls it watches or holds.</summary>
public abstract class ForwardingStore(ITreeStore inner) : ITreeStore
{
    public ITreeStore Inner => inner;

    public virtual JsonNode? Get(DbPath path) => inner.Get(path);
    public virtual T ReadSnapshot<T>(Func<IDataSource, T> read) => inner.ReadSnapshot(read);
    public virtual T ReadNow<T>(Func<IDataSource, T> read) => inner.ReadNow(read);
    public virtual void AwaitDurable() => inner.AwaitDurable();
    public JsonNode? Query(DbPath path, QuerySpec query) => inner.Query(path, query);
    public void WriteAnswer(DbPath path, QuerySpec query, System.Text.Json.Utf8JsonWriter writer) => inner.WriteAnswer(path, query, writer);
    public Task<T> WriteAsync<T>(Func<ITreeWriter, T> work) => inner.WriteAsync(work);
    public long WriteMark => inner.WriteMark;
    public bool Ping() => inner.Ping();
    public string? FileFault => inner.FileFault;
    /// <summary>
    /// The wrapper takes over the inner store: disposing the wrapper closes both.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
