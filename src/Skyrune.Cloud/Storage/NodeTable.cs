using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// One connection's prepared statements over the node table. Each node is a row keyed by
/// (parent prefix, sort key): the prefix is "/" + parent path + "/", so a subtree is the range of
/// prefixes that start with the node's own prefix, and the sort key orders siblings in key order.
/// The root as a leaf is the single row with the empty prefix.
/// </summary>
internal sealed class NodeTable : IDisposable
{
    public const int KindObject = 0, KindBool = 1, KindNumber = 2, KindString = 3;
    private static readonly byte[] RootSortKey = [];
    private static readonly byte[] LowestSortKey = [];
    private static readonly byte[] HighestSortKey = [0xFF];

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren;
    private readonly SqliteCommand? _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll;
    private readonly SqliteCommand _beginRead, _endRead;

    public NodeTable(SqliteConnection conn, bool writable)
    {
        _conn = conn;
        _readNode = Prepare("SELECT kind, v FROM node WHERE parent = $p AND sk = $s", "$p", "$s");
        _readRange = Prepare("SELECT parent, sk, kind, v FROM node WHERE parent >= $lo AND parent < $hi ORDER BY parent, sk", "$lo", "$hi");
        _readAll = Prepare("SELECT parent, sk, kind, v FROM node ORDER BY parent, sk");
        _childrenAsc = Prepare(ChildrenSql(false), "$p", "$lo", "$hi", "$n");
        _childrenDesc = Prepare(ChildrenSql(true), "$p", "$lo", "$hi", "$n");
        _hasChildren = Prepare("SELECT 1 FROM node WHERE parent = $p LIMIT 1", "$p");
        _beginRead = Prepare("BEGIN");
        _endRead = Prepare("COMMIT");
        if (writable)
        {
            _insert = Prepare("INSERT OR REPLACE INTO node(parent, sk, kind, v) VALUES ($p, $s, $t, $v)", "$p", "$s", "$t", "$v");
            _ensureObject = Prepare(
                "INSERT INTO node(parent, sk, kind, v) VALUES ($p, $s, 0, NULL) ON CONFLICT(parent, sk) DO UPDATE SET kind = 0, v = NULL WHERE kind <> 0",
                "$p", "$s");
            _deleteNode = Prepare("DELETE FROM node WHERE parent = $p AND sk = $s", "$p", "$s");
            _deleteRange = Prepare("DELETE FROM node WHERE parent >= $lo AND parent < $hi", "$lo", "$hi");
            _deleteAll = Prepare("DELETE FROM node");
        }
    }

    public SqliteConnection Connection => _conn;

    internal static string ChildrenSql(bool fromEnd) =>
        "SELECT sk, kind, v FROM node WHERE parent = $p AND sk >= $lo AND sk <= $hi ORDER BY sk " + (fromEnd ? "DESC" : "ASC") + " LIMIT $n";

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    public static string Prefix(DbPath path)
    {
        if (path.IsRoot) return "/";
        var sb = new StringBuilder(path.ToString().Length + 2);
        return sb.Append('/').Append(path.ToString()).Append('/').ToString();
    }

    private static string RangeEnd(string prefix) => string.Concat(prefix.AsSpan(0, prefix.Length - 1), "0");

    // ---- reads ----

    /// <summary>Runs every statement of one read against the same snapshot.</summary>
    public T InSnapshot<T>(Func<NodeTable, T> read)
    {
        _beginRead.ExecuteNonQuery();
        try
        {
            return read(this);
        }
        finally
        {
            _endRead.ExecuteNonQuery();
        }
    }

    /// <summary>The node's kind and leaf value, or null when the node is absent.</summary>
    public (int Kind, JsonNode? Leaf)? ReadNode(DbPath path)
    {
        if (path.IsRoot)
        {
            var leaf = ReadRow("", RootSortKey);
            if (leaf is not null) return leaf;
            return HasChildren("/") ? (KindObject, null) : null;
        }
        return ReadRow(Prefix(path.Parent), KeyOrder.SortKey(path.Key!));
    }

    private (int Kind, JsonNode? Leaf)? ReadRow(string parent, byte[] sk)
    {
        _readNode.Parameters[0].Value = parent;
        _readNode.Parameters[1].Value = sk;
        using var r = _readNode.ExecuteReader();
        if (!r.Read()) return null;
        int kind = r.GetInt32(0);
        return (kind, kind == KindObject ? null : LeafAt(r, kind, 1));
    }

    public bool HasChildren(string prefix)
    {
        _hasChildren.Parameters[0].Value = prefix;
        using var r = _hasChildren.ExecuteReader();
        return r.Read();
    }

    public JsonNode? Get(DbPath path)
    {
        var node = ReadNode(path);
        if (node is null) return null;
        if (node.Value.Kind != KindObject) return node.Value.Leaf;
        var obj = new JsonObject();
        FillSubtree(obj, Prefix(path));
        return obj;
    }

    /// <summary>Adds every descendant under the prefix to the object, siblings in key order.</summary>
    public void FillSubtree(JsonObject target, string prefix)
    {
        SqliteCommand cmd;
        if (prefix == "/") cmd = _readAll;
        else
        {
            cmd = _readRange;
            cmd.Parameters[0].Value = prefix;
            cmd.Parameters[1].Value = RangeEnd(prefix);
        }
        var objects = new Dictionary<string, JsonObject>(StringComparer.Ordinal) { [prefix] = target };
        using var r = cmd.ExecuteReader();
        // Rows come ordered by prefix, and a node's own prefix sorts before its children's.
        while (r.Read())
        {
            string parent = r.GetString(0);
            if (!objects.TryGetValue(parent, out var into)) continue; // unreachable unless the table is inconsistent
            string key = KeyAt(r, 1);
            int kind = r.GetInt32(2);
            if (kind == KindObject)
            {
                var child = new JsonObject();
                into[key] = child;
                objects[string.Concat(parent, key, "/")] = child;
            }
            else into[key] = LeafAt(r, kind, 3);
        }
    }

    /// <summary>Children of the node in key order within [lo, hi], at most n from the front or the back.</summary>
    public List<(string Key, int Kind, JsonNode? Leaf)> Children(string prefix, byte[]? lo, byte[]? hi, int? limit, bool fromEnd)
    {
        var cmd = fromEnd ? _childrenDesc : _childrenAsc;
        cmd.Parameters[0].Value = prefix;
        cmd.Parameters[1].Value = lo ?? LowestSortKey;
        cmd.Parameters[2].Value = hi ?? HighestSortKey;
        cmd.Parameters[3].Value = limit ?? -1;
        var list = new List<(string, int, JsonNode?)>(limit is { } n && n < 64 ? n : 16);
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                int kind = r.GetInt32(1);
                list.Add((KeyAt(r, 0), kind, kind == KindObject ? null : LeafAt(r, kind, 2)));
            }
        }
        if (fromEnd) list.Reverse();
        return list;
    }

    private byte[] _skBuffer = new byte[256];

    /// <summary>The key is not stored apart: it is read back out of the sort key.</summary>
    private string KeyAt(SqliteDataReader r, int col)
    {
        int len = (int)r.GetBytes(col, 0, null, 0, 0);
        if (len > _skBuffer.Length) _skBuffer = new byte[Math.Max(len, _skBuffer.Length * 2)];
        r.GetBytes(col, 0, _skBuffer, 0, len);
        return KeyOrder.KeyFromSortKey(_skBuffer.AsSpan(0, len));
    }

    private static JsonNode? LeafAt(SqliteDataReader r, int kind, int col) => kind switch
    {
        KindBool => JsonValue.Create(r.GetInt64(col) != 0),
        KindNumber => JsonValue.Create(r.GetDouble(col)),
        KindString => JsonValue.Create(r.GetString(col)),
        _ => throw new CloudException(500, "The database holds a node of an unknown kind."),
    };

    // ---- writes (writer connection only) ----

    /// <summary>Deletes the node and its descendants; false when there was nothing there.</summary>
    public bool DeleteSubtree(DbPath path)
    {
        if (path.IsRoot) return _deleteAll!.ExecuteNonQuery() > 0;
        _deleteNode!.Parameters[0].Value = Prefix(path.Parent);
        _deleteNode.Parameters[1].Value = KeyOrder.SortKey(path.Key!);
        if (_deleteNode.ExecuteNonQuery() == 0) return false; // absent: it has no descendants either
        var prefix = Prefix(path);
        _deleteRange!.Parameters[0].Value = prefix;
        _deleteRange.Parameters[1].Value = RangeEnd(prefix);
        _deleteRange.ExecuteNonQuery();
        return true;
    }

    public void DeleteRow(DbPath path)
    {
        _deleteNode!.Parameters[0].Value = path.IsRoot ? "" : Prefix(path.Parent);
        _deleteNode.Parameters[1].Value = path.IsRoot ? RootSortKey : KeyOrder.SortKey(path.Key!);
        _deleteNode.ExecuteNonQuery();
    }

    public void InsertRow(string parent, byte[] sk, JsonNode? leafOrNullForObject)
    {
        var p = _insert!.Parameters;
        p[0].Value = parent;
        p[1].Value = sk;
        switch (leafOrNullForObject)
        {
            case null:
                p[2].Value = KindObject;
                p[3].Value = DBNull.Value;
                break;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.True: p[2].Value = KindBool; p[3].Value = 1L; break;
                    case JsonValueKind.False: p[2].Value = KindBool; p[3].Value = 0L; break;
                    case JsonValueKind.Number:
                        JsonValues.TryGetNumber(v, out double d);
                        p[2].Value = KindNumber;
                        p[3].Value = d;
                        break;
                    case JsonValueKind.String:
                        p[2].Value = KindString;
                        p[3].Value = JsonValues.GetString(v) ?? "";
                        break;
                    default: throw CloudException.BadRequest(CloudException.InvalidJson);
                }
                break;
            default: throw new InvalidOperationException("InsertRow takes leaves only.");
        }
        _insert.ExecuteNonQuery();
    }

    /// <summary>Makes the node an object: inserts it, or turns a leaf into one. False when it already was an object.</summary>
    public bool EnsureObject(DbPath path)
    {
        _ensureObject!.Parameters[0].Value = Prefix(path.Parent);
        _ensureObject.Parameters[1].Value = KeyOrder.SortKey(path.Key!);
        return _ensureObject.ExecuteNonQuery() > 0;
    }

    public void InsertRootLeaf(JsonNode leaf) => InsertRow("", RootSortKey, leaf);

    public void Dispose()
    {
        foreach (var c in new[] { _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren, _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll, _beginRead, _endRead })
            c?.Dispose();
        _conn.Dispose();
    }
}
