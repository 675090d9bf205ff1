using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// One PostgreSQL connection's prepared statements over the node table. The parent prefix is text
/// in the "C" collation and the sort key is bytea, so the primary key orders both byte by byte,
/// as SQLite does.
/// </summary>
internal sealed class PgNodeRows : INodeRows, IDisposable
{
    private const int KindObject = INodeRows.KindObject, KindBool = INodeRows.KindBool, KindNumber = INodeRows.KindNumber, KindString = INodeRows.KindString;
    private static readonly byte[] RootSortKey = [];
    private static readonly byte[] HighestSortKey = [0xFF];

    private readonly NpgsqlConnection _conn;
    private readonly NpgsqlCommand _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren;
    private readonly NpgsqlCommand? _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll;
    private readonly SubtreeText _subtree = new();

    public PgNodeRows(NpgsqlConnection conn, bool writable)
    {
        _conn = conn;
        _readNode = Prepare("SELECT kind, num, txt FROM node WHERE parent = $1 AND sk = $2", NpgsqlDbType.Text, NpgsqlDbType.Bytea);
        _readRange = Prepare("SELECT parent, sk, kind, num, txt FROM node WHERE parent >= $1 AND parent < $2 ORDER BY parent, sk", NpgsqlDbType.Text, NpgsqlDbType.Text);
        _readAll = Prepare("SELECT parent, sk, kind, num, txt FROM node ORDER BY parent, sk");
        _childrenAsc = Prepare(ChildrenSql(false), NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Bytea, NpgsqlDbType.Bigint);
        _childrenDesc = Prepare(ChildrenSql(true), NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Bytea, NpgsqlDbType.Bigint);
        _hasChildren = Prepare("SELECT 1 FROM node WHERE parent = $1 LIMIT 1", NpgsqlDbType.Text);
        if (writable)
        {
            _insert = Prepare(
                "INSERT INTO node(parent, sk, kind, num, txt) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (parent, sk) DO UPDATE SET kind = EXCLUDED.kind, num = EXCLUDED.num, txt = EXCLUDED.txt",
                NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Smallint, NpgsqlDbType.Double, NpgsqlDbType.Bytea);
            _ensureObject = Prepare(
                "INSERT INTO node(parent, sk, kind) VALUES ($1, $2, 0) ON CONFLICT (parent, sk) DO UPDATE SET kind = 0, num = NULL, txt = NULL WHERE node.kind <> 0",
                NpgsqlDbType.Text, NpgsqlDbType.Bytea);
            _deleteNode = Prepare("DELETE FROM node WHERE parent = $1 AND sk = $2", NpgsqlDbType.Text, NpgsqlDbType.Bytea);
            _deleteRange = Prepare("DELETE FROM node WHERE parent >= $1 AND parent < $2", NpgsqlDbType.Text, NpgsqlDbType.Text);
            _deleteAll = Prepare("DELETE FROM node");
        }
    }

    public NpgsqlConnection Connection => _conn;

    internal static string ChildrenSql(bool fromEnd) =>
        "SELECT sk, kind, num, txt FROM node WHERE parent = $1 AND sk >= $2 AND sk <= $3 ORDER BY sk " + (fromEnd ? "DESC" : "ASC") + " LIMIT $4";

    private NpgsqlCommand Prepare(string sql, params NpgsqlDbType[] types)
    {
        var cmd = new NpgsqlCommand(sql, _conn);
        foreach (var t in types) cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = t });
        cmd.Prepare();
        return cmd;
    }

    private static NpgsqlDataReader Run(NpgsqlCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteReader(System.Data.CommandBehavior.SequentialAccess);
    }

    private static int Exec(NpgsqlCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteNonQuery();
    }

    // ---- reads ----

    public (int Kind, JsonNode? Leaf)? ReadNode(DbPath path)
    {
        if (path.IsRoot)
        {
            var leaf = ReadRow("", RootSortKey);
            if (leaf is not null) return leaf;
            return HasChildren("/") ? (KindObject, null) : null;
        }
        return ReadRow(INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!));
    }

    private (int Kind, JsonNode? Leaf)? ReadRow(string parent, byte[] sk)
    {
        using var r = Run(_readNode, parent, sk);
        if (!r.Read()) return null;
        int kind = r.GetInt16(0);
        return (kind, kind == KindObject ? null : LeafAt(r, kind, 1));
    }

    public bool HasChildren(string prefix)
    {
        using var r = Run(_hasChildren, prefix);
        return r.Read();
    }

    private NpgsqlDataReader Subtree(string prefix) =>
        prefix == "/" ? Run(_readAll) : Run(_readRange, prefix, INodeRows.RangeEnd(prefix));

    public void FillSubtree(JsonObject target, string prefix)
    {
        var nodes = new SubtreeNodes(target, prefix);
        using var r = Subtree(prefix);
        while (r.Read())
        {
            string parent = r.GetString(0);
            if (!nodes.Knows(parent)) continue;
            string key = KeyAt(r, 1);
            int kind = r.GetInt16(2);
            nodes.Add(parent, key, kind, kind == KindObject ? null : LeafAt(r, kind, 3));
        }
    }

    public void WriteSubtree(Utf8JsonWriter writer, string prefix)
    {
        var text = _subtree;
        text.Begin(prefix);
        using (var r = Subtree(prefix))
        {
            while (r.Read())
            {
                if (!text.Next(r.GetString(0))) continue;
                string key = KeyAt(r, 1);
                switch (r.GetInt16(2))
                {
                    case KindObject: text.AddObject(key); break;
                    case KindBool: text.AddBool(key, r.GetDouble(3) != 0); break;
                    case KindNumber: text.AddNumber(key, r.GetDouble(3)); break;
                    case KindString: text.AddString(key, TextAt(r, 4)); break;
                    default: throw NodeLeaf.UnknownKind();
                }
            }
        }
        text.WriteTo(writer);
    }

    public List<(string Key, int Kind, JsonNode? Leaf)> Children(string prefix, byte[]? lo, byte[]? hi, int? limit, bool fromEnd)
    {
        var list = new List<(string, int, JsonNode?)>(limit is { } n && n < 64 ? n : 16);
        using (var r = Run(fromEnd ? _childrenDesc : _childrenAsc, prefix, lo ?? RootSortKey, hi ?? HighestSortKey, limit is { } l ? (long)l : DBNull.Value))
        {
            while (r.Read())
            {
                string key = KeyAt(r, 0);
                int kind = r.GetInt16(1);
                list.Add((key, kind, kind == KindObject ? null : LeafAt(r, kind, 2)));
            }
        }
        if (fromEnd) list.Reverse();
        return list;
    }

    private static string KeyAt(NpgsqlDataReader r, int col) => KeyOrder.KeyFromSortKey(r.GetFieldValue<byte[]>(col));

    // Strings are stored as UTF-8 bytes: PostgreSQL text cannot hold U+0000, JSON strings can.
    private static string TextAt(NpgsqlDataReader r, int col) => Encoding.UTF8.GetString(r.GetFieldValue<byte[]>(col));

    /// <summary>The leaf whose number sits in the column and whose text in the next.</summary>
    private static JsonNode LeafAt(NpgsqlDataReader r, int kind, int numberColumn) => kind switch
    {
        KindBool => JsonValue.Create(r.GetDouble(numberColumn) != 0),
        KindNumber => JsonValue.Create(r.GetDouble(numberColumn)),
        KindString => JsonValue.Create(TextAt(r, numberColumn + 1)),
        _ => throw NodeLeaf.UnknownKind(),
    };

    // ---- writes (writer connection only) ----

    public bool DeleteSubtree(DbPath path)
    {
        if (path.IsRoot) return Exec(_deleteAll!) > 0;
        if (Exec(_deleteNode!, INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!)) == 0) return false; // absent: no descendants either
        var prefix = INodeRows.Prefix(path);
        Exec(_deleteRange!, prefix, INodeRows.RangeEnd(prefix));
        return true;
    }

    public void DeleteRow(DbPath path) =>
        Exec(_deleteNode!, path.IsRoot ? "" : INodeRows.Prefix(path.Parent), path.IsRoot ? RootSortKey : KeyOrder.SortKey(path.Key!));

    public void InsertRow(string parent, byte[] sk, JsonNode? leafOrNullForObject)
    {
        if (leafOrNullForObject is null)
        {
            Exec(_insert!, parent, sk, (short)KindObject, DBNull.Value, DBNull.Value);
            return;
        }
        int kind = NodeLeaf.Split(leafOrNullForObject, out double number, out string? text);
        Exec(_insert!, parent, sk, (short)kind,
            kind == KindString ? DBNull.Value : number,
            kind == KindString ? Encoding.UTF8.GetBytes(text!) : DBNull.Value);
    }

    public bool EnsureObject(DbPath path) =>
        Exec(_ensureObject!, INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!)) > 0;

    public void InsertRootLeaf(JsonNode leaf) => InsertRow("", RootSortKey, leaf);

    public void Dispose()
    {
        foreach (var c in new[] { _readNode, _readRange, _readAll, _childrenAsc, _childrenDesc, _hasChildren, _insert, _ensureObject, _deleteNode, _deleteRange, _deleteAll })
            c?.Dispose();
        _conn.Dispose();
    }
}
