using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Skyrune.Cloud.Storage;

/// <summary>One SQLite connection's prepared statements over the node table.</summary>
internal sealed class NodeTable : INodeRows, IDisposable
{
    private const int KindObject = INodeRows.KindObject, KindBool = INodeRows.KindBool, KindNumber = INodeRows.KindNumber, KindString = INodeRows.KindString;
    private static readonly byte[] RootSortKey = [];
    private static readonly byte[] LowestSortKey = [];
    private static readonly byte[] HighestSortKey = [0xFF];

    private readonly SqliteConnection _conn;
    // Reads step SQLite's statements directly: per statement, the ADO.NET layer cost more than the
    // lookup. Their parameters are bound by position, in the order they first appear.
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren;
    private readonly SqliteCommand? _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll;
    private readonly SqliteCommand _beginRead, _endRead;

    public NodeTable(SqliteConnection conn, bool writable)
    {
        _conn = conn;
        _db = conn.Handle ?? throw new InvalidOperationException("The connection is not open.");
        _readNode = PrepareRaw("SELECT kind, v FROM node WHERE parent = $p AND sk = $s");
        _readRange = PrepareRaw("SELECT parent, sk, kind, v FROM node WHERE parent >= $lo AND parent < $hi ORDER BY parent, sk");
        _readAll = PrepareRaw("SELECT parent, sk, kind, v FROM node ORDER BY parent, sk");
        _childrenAsc = PrepareRaw(ChildrenSql(false));
        _childrenDesc = PrepareRaw(ChildrenSql(true));
        _hasChildren = PrepareRaw("SELECT 1 FROM node WHERE parent = $p LIMIT 1");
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

    private sqlite3_stmt PrepareRaw(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt.Dispose();
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
        return stmt;
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    private void BindText(sqlite3_stmt stmt, int index, string text)
    {
        if (text.Length == 0)
        {
            Check(raw.sqlite3_bind_text(stmt, index, "")); // an empty span would bind NULL
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        Check(raw.sqlite3_bind_text(stmt, index, utf8[..n]));
    }

    private void BindBlob(sqlite3_stmt stmt, int index, byte[] blob) =>
        Check(blob.Length == 0 ? raw.sqlite3_bind_zeroblob(stmt, index, 0) : raw.sqlite3_bind_blob(stmt, index, blob));

    /// <summary>True on a row, false when done; a failure throws SqliteException.</summary>
    private bool Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        raw.sqlite3_reset(stmt);
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    private static string Prefix(DbPath path) => INodeRows.Prefix(path);

    private static string RangeEnd(string prefix) => INodeRows.RangeEnd(prefix);

    // ---- reads ----

    /// <summary>Runs every statement of one read against the same snapshot.</summary>
    public T InSnapshot<T>(Func<INodeRows, T> read)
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
        var st = _readNode;
        try
        {
            BindText(st, 1, parent);
            BindBlob(st, 2, sk);
            if (!Step(st)) return null;
            int kind = raw.sqlite3_column_int(st, 0);
            return (kind, kind == KindObject ? null : LeafAt(st, kind, 1));
        }
        finally
        {
            raw.sqlite3_reset(st); // a statement left open would hold its snapshot
        }
    }

    public bool HasChildren(string prefix)
    {
        var st = _hasChildren;
        try
        {
            BindText(st, 1, prefix);
            return Step(st);
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    /// <summary>The bound statement that reads every row under the prefix, ordered by prefix then key.</summary>
    private sqlite3_stmt SubtreeStatement(string prefix)
    {
        if (prefix == "/") return _readAll;
        BindText(_readRange, 1, prefix);
        BindText(_readRange, 2, RangeEnd(prefix));
        return _readRange;
    }

    public void FillSubtree(JsonObject target, string prefix)
    {
        var st = SubtreeStatement(prefix);
        var nodes = new SubtreeNodes(target, prefix);
        try
        {
            while (Step(st))
            {
                string parent = raw.sqlite3_column_text(st, 0).utf8_to_string();
                if (!nodes.Knows(parent)) continue;
                int kind = raw.sqlite3_column_int(st, 2);
                nodes.Add(parent, KeyAt(st, 1), kind, kind == KindObject ? null : LeafAt(st, kind, 3));
            }
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    private readonly SubtreeText _subtree = new();

    public void WriteSubtree(Utf8JsonWriter writer, string prefix)
    {
        var st = SubtreeStatement(prefix);
        var text = _subtree;
        text.Begin(prefix);
        try
        {
            while (Step(st))
            {
                if (!text.Next(raw.sqlite3_column_text(st, 0).utf8_to_string())) continue;
                string key = KeyAt(st, 1);
                switch (raw.sqlite3_column_int(st, 2))
                {
                    case KindObject: text.AddObject(key); break;
                    case KindBool: text.AddBool(key, raw.sqlite3_column_int64(st, 3) != 0); break;
                    case KindNumber: text.AddNumber(key, raw.sqlite3_column_double(st, 3)); break;
                    case KindString: text.AddString(key, raw.sqlite3_column_text(st, 3).utf8_to_string() ?? ""); break;
                    default: throw NodeLeaf.UnknownKind();
                }
            }
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
        text.WriteTo(writer);
    }

    public List<(string Key, int Kind, JsonNode? Leaf)> Children(string prefix, byte[]? lo, byte[]? hi, int? limit, bool fromEnd)
    {
        var st = fromEnd ? _childrenDesc : _childrenAsc;
        var list = new List<(string, int, JsonNode?)>(limit is { } n && n < 64 ? n : 16);
        try
        {
            BindText(st, 1, prefix);
            BindBlob(st, 2, lo ?? LowestSortKey);
            BindBlob(st, 3, hi ?? HighestSortKey);
            Check(raw.sqlite3_bind_int(st, 4, limit ?? -1));
            while (Step(st))
            {
                int kind = raw.sqlite3_column_int(st, 1);
                list.Add((KeyAt(st, 0), kind, kind == KindObject ? null : LeafAt(st, kind, 2)));
            }
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
        if (fromEnd) list.Reverse();
        return list;
    }

    /// <summary>The key is not stored apart: it is read back out of the sort key.</summary>
    private static string KeyAt(sqlite3_stmt st, int col) => KeyOrder.KeyFromSortKey(raw.sqlite3_column_blob(st, col));

    private static JsonNode? LeafAt(sqlite3_stmt st, int kind, int col) => kind switch
    {
        KindBool => JsonValue.Create(raw.sqlite3_column_int64(st, col) != 0),
        KindNumber => JsonValue.Create(raw.sqlite3_column_double(st, col)),
        KindString => JsonValue.Create(raw.sqlite3_column_text(st, col).utf8_to_string() ?? ""),
        _ => throw NodeLeaf.UnknownKind(),
    };

    // ---- writes (writer connection only) ----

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
        if (leafOrNullForObject is null)
        {
            p[2].Value = KindObject;
            p[3].Value = DBNull.Value;
        }
        else
        {
            int kind = NodeLeaf.Split(leafOrNullForObject, out double number, out string? text);
            p[2].Value = kind;
            p[3].Value = kind switch { KindBool => (object)(long)number, KindNumber => number, _ => text! };
        }
        _insert.ExecuteNonQuery();
    }

    public bool EnsureObject(DbPath path)
    {
        _ensureObject!.Parameters[0].Value = Prefix(path.Parent);
        _ensureObject.Parameters[1].Value = KeyOrder.SortKey(path.Key!);
        return _ensureObject.ExecuteNonQuery() > 0;
    }

    public void InsertRootLeaf(JsonNode leaf) => InsertRow("", RootSortKey, leaf);

    public void Dispose()
    {
        foreach (var st in new[] { _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren })
            st.Dispose();
        foreach (var c in new[] { _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll, _beginRead, _endRead })
            c?.Dispose();
        _conn.Dispose();
    }
}
