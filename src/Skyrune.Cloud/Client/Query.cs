using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Client;

/// <summary>An ordered, filtered and limited read; every builder returns a new query.</summary>
public class Query
{
    internal Query(CloudDatabase database, DbPath path, QuerySpec filter)
    {
        Database = database;
        Path = path;
        Filter = filter;
    }

    internal CloudDatabase Database { get; }
    internal DbPath Path { get; }
    internal QuerySpec Filter { get; }

    public Query OrderByKey() => With(Filter with { OrderBy = QuerySpec.ByKey });
    public Query OrderByValue() => With(Filter with { OrderBy = QuerySpec.ByValue });

    public Query OrderByChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = DbPath.Parse(path);
        if (p.IsRoot) throw CloudException.BadRequest(QuerySpec.OrderByInvalid);
        return With(Filter with { OrderBy = p.ToString() });
    }

    public Query StartAt(string value) => With(Filter with { StartAt = JsonValue.Create(value) });
    public Query StartAt(double value) => With(Filter with { StartAt = JsonValue.Create(value) });
    public Query StartAt(bool value) => With(Filter with { StartAt = JsonValue.Create(value) });
    /// <summary>As StartAt, without the children equal to the value (the next page after a key or value).</summary>
    public Query StartAfter(string value) => With(Filter with { StartAfter = JsonValue.Create(value) });
    public Query StartAfter(double value) => With(Filter with { StartAfter = JsonValue.Create(value) });
    public Query StartAfter(bool value) => With(Filter with { StartAfter = JsonValue.Create(value) });
    public Query EndAt(string value) => With(Filter with { EndAt = JsonValue.Create(value) });
    public Query EndAt(double value) => With(Filter with { EndAt = JsonValue.Create(value) });
    public Query EndAt(bool value) => With(Filter with { EndAt = JsonValue.Create(value) });
    /// <summary>As EndAt, without the children equal to the value.</summary>
    public Query EndBefore(string value) => With(Filter with { EndBefore = JsonValue.Create(value) });
    public Query EndBefore(double value) => With(Filter with { EndBefore = JsonValue.Create(value) });
    public Query EndBefore(bool value) => With(Filter with { EndBefore = JsonValue.Create(value) });
    public Query EqualTo(string value) => With(Filter with { EqualTo = JsonValue.Create(value) });
    public Query EqualTo(double value) => With(Filter with { EqualTo = JsonValue.Create(value) });
    public Query EqualTo(bool value) => With(Filter with { EqualTo = JsonValue.Create(value) });
    public Query LimitToFirst(int limit) => With(Filter with { LimitToFirst = limit });
    public Query LimitToLast(int limit) => With(Filter with { LimitToLast = limit });

    /// <summary>The child keys alone (each child reads as true); it cannot be mixed with ordering or limits.</summary>
    public Query Shallow() => With(Filter with { Shallow = true });

    private Query With(QuerySpec filter) => new(Database, Path, filter);

    /// <summary>Reads once. The task faults with a CloudException on any failure; it never throws here.</summary>
    public Task<DataSnapshot> GetValueAsync() => Database.ReadAsync(Path, Filter);

    public override string ToString() => "/" + Path;
}

/// <summary>A path in the database; reads, writes and children.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(CloudDatabase database, DbPath path) : base(database, path, QuerySpec.None) { }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Key;

    public DatabaseReference? Parent => Path.IsRoot ? null : new DatabaseReference(Database, Path.Parent);

    public DatabaseReference Root => new(Database, DbPath.Root);

    /// <summary>A child by key or relative path; an invalid key throws CloudException 400.</summary>
    public DatabaseReference Child(string pathString) => new(Database, Path.Child(pathString));

    /// <summary>A child under a new key made here, ordered by creation time; nothing is written.</summary>
    public DatabaseReference Push() => new(Database, Path.Child(PushId.Next()));

    public Task SetValueAsync(object? value) => Database.SetAsync(Path, value);

    public Task RemoveValueAsync() => Database.SetAsync(Path, null);

    /// <summary>Writes every entry (relative paths, "/" allowed) together, or none of them.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> update) => Database.UpdateAsync(Path, update);

    public override bool Equals(object? obj) => obj is DatabaseReference r && r.Database == Database && r.Path == Path;
    public override int GetHashCode() => Path.GetHashCode();
}
