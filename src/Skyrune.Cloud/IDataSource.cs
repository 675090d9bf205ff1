using System.Text.Json.Nodes;

namespace Skyrune.Cloud;

/// <summary>Read of the current value at a path.</summary>
public interface IDataSource
{
    JsonNode? Get(DbPath path);

    /// <summary>The values at several paths, in order; an engine may fetch them all at once.</summary>
    IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths)
    {
        var values = new JsonNode?[paths.Count];
        for (int i = 0; i < values.Length; i++) values[i] = Get(paths[i]);
        return values;
    }
}

/// <summary>Writes inside one transaction; reads through it see the writes made so far.</summary>
public interface ITreeWriter : IDataSource
{
    /// <summary>Replaces the value at the path; null or an empty object removes it.</summary>
    void Set(DbPath path, JsonNode? value);

    /// <summary>Sets every relative path under the base together; one invalid path and nothing is written.</summary>
    void Update(DbPath basePath, IReadOnlyDictionary<string, JsonNode?> relativeChildren);

    void Remove(DbPath path);

    /// <summary>
    /// <see cref="Set"/> for a value already in stored form (<c>RuleSet.Normalize</c>), which the writer
    /// then need not check and copy again.
    /// </summary>
    internal void SetNormalized(DbPath path, JsonNode? normalized) => Set(path, normalized);

    /// <summary>
    /// False only when no write committed after the mark (<see cref="ITreeStore.WriteMark"/>), nor one
    /// made earlier in this transaction, can have changed the value at the path: nothing was written
    /// at or below it, nor at one of its ancestors. May answer true needlessly, never false wrongly.
    /// </summary>
    bool ChangedSince(long mark, DbPath path) => true;
}
