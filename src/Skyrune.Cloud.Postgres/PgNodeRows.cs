using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// One PostgreSQL connection's statements over the node table. The parent prefix is text in the
/// "C" collation and the sort key is bytea, so the primary key orders both byte by byte, as SQLite
/// does. Every network round trip counts here: statements whose answer nobody waits for (row
/// writes, savepoints) are held back and sent in one batch with the next statement that is
/// answered, a value is read with its subtree in one statement, and a page's subtrees in one batch.
/// </summary>
internal sealed class PgNodeRows : INodeRows, IDisposable
{
    private const int KindObject = INodeRows.KindObject, KindBool = INodeRows.KindBool, KindNumber = INodeRows.KindNumber, KindString = INodeRows.KindString;
    private static readonly byte[] RootSortKey = [];

    private const string Columns = "parent, sk, kind, num, txt";
    private const string ReadNodeSql = "SELECT kind, num, txt FROM node WHERE parent = $1 AND sk = $2";
    private const string SubtreeSql = "SELECT " + Columns + " FROM node WHERE parent >= $1 AND parent < $2 ORDER BY parent, sk";
    private const string AllSql = "SELECT " + Columns + " FROM node ORDER BY parent, sk";
    // The node's own row (its parent prefix sorts before its own) and then its subtree, in one snapshot.
    private const string ValueSql =
        "SELECT 0 AS o, " + Columns + " FROM node WHERE parent = $1 AND sk = $2 UNION ALL " +
        "SELECT 1, " + Columns + " FROM node WHERE parent >= $3 AND parent < $4 ORDER BY o, parent, sk";
    private const string HasChildrenSql = "SELECT 1 FROM node WHERE parent = $1 LIMIT 1";
    private const string DeleteNodeSql = "DELETE FROM node WHERE parent = $1 AND sk = $2";

    private readonly NpgsqlConnection _conn;
    private readonly PgHeldWrites _held = new();
    private readonly SubtreeText _subtree = new();

    public PgNodeRows(NpgsqlConnection conn) => _conn = conn;

    public NpgsqlConnection Connection => _conn;

    internal static string ChildrenSql(bool fromEnd) =>
        "SELECT sk, kind, num, txt FROM node WHERE parent = $1 AND sk >= $2 AND sk < $3 ORDER BY sk " + (fromEnd ? "DESC" : "ASC") + " LIMIT $4";

    // The key of an object row's sort key, where SQL can spell it: a plain integer from its value's
    // five bytes, any other key from its text. The text is CESU-8, which is UTF-8 except for a key
    // beyond the BMP (a surrogate is ED A0..BF): that one is null here, and the page is read in C#.
    private const string KeySql =
        "CASE WHEN kind <> 0 THEN NULL " +
        "WHEN length(sk) = 5 AND get_byte(sk, 0) = 0 THEN ((get_byte(sk, 1)::bigint << 24) + (get_byte(sk, 2) << 16) + (get_byte(sk, 3) << 8) + get_byte(sk, 4) - 2147483648)::text " +
        "WHEN encode(sk, 'hex') ~ '^(..)*ed[ab]' THEN NULL " +
        "ELSE convert_from(substr(sk, CASE WHEN get_byte(sk, 0) = 0 THEN 8 ELSE 2 END), 'UTF8') END";

    /// <summary>
    /// A page of children with every row below them in one statement, ordered by the child, then by
    /// parent prefix and sort key (a subtree as <see cref="SubtreeSql"/> orders it). First, when there
    /// is one: a row of part -1 (a child whose key SQL cannot spell: the page is read the long way), or
    /// of part 2 (the node's own row, when the page is empty and whole: a leaf answers itself).
    /// </summary>
    internal static string PageSql(bool fromEnd) =>
        "WITH page AS (" + ChildrenSql(fromEnd) + "), " +
        "keyed AS (SELECT sk, kind, num, txt, " + KeySql + " AS k FROM page) " +
        "SELECT 0 AS part, sk AS at, NULL::text AS parent, sk, kind, num, txt FROM keyed " +
        "UNION ALL " +
        "SELECT 1, p.sk, n.parent, n.sk, n.kind, n.num, n.txt FROM keyed p CROSS JOIN LATERAL (" +
        "SELECT parent, sk, kind, num, txt FROM node WHERE p.k IS NOT NULL AND parent >= $1 || p.k || '/' AND parent < $1 || p.k || '0') n " +
        "UNION ALL " +
        "(SELECT -1, ''::bytea, NULL, NULL, NULL, NULL, NULL FROM keyed WHERE kind = 0 AND k IS NULL LIMIT 1) " +
        "UNION ALL " +
        "SELECT 2, ''::bytea, NULL, sk, kind, num, txt FROM node WHERE $5 AND parent = $6 AND sk = $7 AND NOT EXISTS (SELECT FROM page) " +
        "ORDER BY at, part, parent, sk";

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return cmd;
    }

    /// <summary>Sends the statement with the next one that is answered.</summary>
    public void Hold(string sql, params object[] values) => _held.Add(Command(sql, values));

    /// <summary>Forgets what is held: its transaction is being rolled back.</summary>
    public void DropHeld() => _held.Clear();

    /// <summary>The writer's held statements and pieces of work (savepoints made only when needed).</summary>
    public PgHeldWrites Held => _held;

    private NpgsqlBatch Batch(NpgsqlBatchCommand last)
    {
        var batch = new NpgsqlBatch(_conn);
        _held.MoveInto(batch);
        batch.BatchCommands.Add(last);
        return batch;
    }

    /// <summary>A batch that starts with everything held; the caller adds its statements and runs it.</summary>
    public NpgsqlBatch BatchWithHeld()
    {
        var batch = new NpgsqlBatch(_conn);
        _held.MoveInto(batch);
        return batch;
    }

    /// <summary>Runs what is held and the statement; answers the rows the statement changed.</summary>
    public int Execute(string sql, params object[] values)
    {
        var last = Command(sql, values);
        using var batch = Batch(last);
        batch.ExecuteNonQuery();
        return last.RecordsAffected;
    }

    /// <summary>Runs what is held and the query; the reader stands on the query's rows.</summary>
    private Rows Query(string sql, params object[] values)
    {
        var batch = Batch(Command(sql, values));
        try
        {
            var reader = batch.ExecuteReader();
            // Statements without rows come first; the query is the one with columns.
            while (reader.FieldCount == 0 && reader.NextResult()) { }
            return new Rows(batch, reader);
        }
        catch
        {
            batch.Dispose();
            throw;
        }
    }

    private readonly struct Rows(NpgsqlBatch? batch, NpgsqlDataReader? reader) : IDisposable
    {
        public NpgsqlDataReader? Reader => reader;

        public void Dispose()
        {
            reader?.Dispose();
            batch?.Dispose();
        }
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
        using var rows = Query(ReadNodeSql, parent, sk);
        var r = rows.Reader!;
        if (!r.Read()) return null;
        int kind = r.GetInt16(0);
        return (kind, kind == KindObject ? null : LeafAt(r, kind, 1));
    }

    public bool HasChildren(string prefix)
    {
        using var rows = Query(HasChildrenSql, prefix);
        return rows.Reader!.Read();
    }

    private Rows Subtree(string prefix) =>
        prefix == "/" ? Query(AllSql) : Query(SubtreeSql, prefix, INodeRows.RangeEnd(prefix));

    /// <summary>The node and its subtree in one statement; the reader stands on the subtree's first row.</summary>
    private (Rows Rows, int Kind, JsonNode? Leaf)? Value(DbPath path)
    {
        if (path.IsRoot)
        {
            // Every row: a leaf root is the one with the empty prefix, which sorts first.
            var all = Query(AllSql);
            var a = all.Reader!;
            if (!a.Read())
            {
                all.Dispose();
                return null;
            }
            if (a.GetString(0).Length == 0)
            {
                int rootKind = a.GetInt16(2);
                var leaf = LeafAt(a, rootKind, 3);
                all.Dispose();
                return (default, rootKind, leaf);
            }
            return (all, KindObject, null);
        }
        var prefix = INodeRows.Prefix(path);
        var rows = Query(ValueSql, INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!), prefix, INodeRows.RangeEnd(prefix));
        var r = rows.Reader!;
        if (!r.Read() || r.GetInt32(0) != 0)
        {
            rows.Dispose();
            return null; // no row of its own: absent, whatever lies below
        }
        int kind = r.GetInt16(3);
        if (kind != KindObject)
        {
            var leaf = LeafAt(r, kind, 4);
            rows.Dispose();
            return (default, kind, leaf);
        }
        // The subtree rows follow; move onto the first of them.
        if (!r.Read())
        {
            rows.Dispose();
            return (default, KindObject, null);
        }
        return (rows, KindObject, null);
    }

    private NpgsqlBatchCommand ValueCommand(DbPath path)
    {
        if (path.IsRoot) return Command(AllSql);
        var prefix = INodeRows.Prefix(path);
        return Command(ValueSql, INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!), prefix, INodeRows.RangeEnd(prefix));
    }

    /// <summary>The value in the reader's current answer to <see cref="ValueCommand"/>.</summary>
    private static JsonNode? ValueFrom(NpgsqlDataReader r, DbPath path)
    {
        if (!r.Read()) return null;
        int at;
        if (path.IsRoot)
        {
            // Every row: a leaf root is the one with the empty prefix, which sorts first.
            if (r.GetString(0).Length == 0) return LeafAt(r, r.GetInt16(2), 3);
            at = 0;
        }
        else
        {
            if (r.GetInt32(0) != 0) return null; // no row of its own: absent, whatever lies below
            int kind = r.GetInt16(3);
            if (kind != KindObject) return LeafAt(r, kind, 4);
            if (!r.Read()) return new JsonObject();
            at = 1;
        }
        var obj = new JsonObject();
        Fill(new SubtreeNodes(obj, INodeRows.Prefix(path)), r, at, onRow: true);
        return obj;
    }

    public JsonNode? Get(DbPath path)
    {
        using var batch = Batch(ValueCommand(path));
        using var r = batch.ExecuteReader();
        while (r.FieldCount == 0 && r.NextResult()) { }
        return ValueFrom(r, path);
    }

    /// <summary>Every value in one round trip: a statement each, one batch.</summary>
    public IReadOnlyList<JsonNode?> GetMany(IReadOnlyList<DbPath> paths)
    {
        var values = new JsonNode?[paths.Count];
        if (paths.Count == 0) return values;
        var batch = new NpgsqlBatch(_conn);
        using (batch)
        {
            _held.MoveInto(batch);
            foreach (var p in paths) batch.BatchCommands.Add(ValueCommand(p));
            using var r = batch.ExecuteReader();
            while (r.FieldCount == 0 && r.NextResult()) { }
            for (int i = 0; i < values.Length; i++)
            {
                if (i > 0 && !r.NextResult()) throw new InvalidOperationException("A value's answer is missing.");
                values[i] = ValueFrom(r, paths[i]);
            }
        }
        return values;
    }

    public bool WriteValue(Utf8JsonWriter writer, DbPath path)
    {
        if (Value(path) is not { } v) return false;
        if (v.Kind != KindObject)
        {
            v.Leaf!.WriteTo(writer);
            return true;
        }
        var text = _subtree;
        text.Begin(INodeRows.Prefix(path));
        using (v.Rows)
            if (v.Rows.Reader is { } r) Feed(text, r, path.IsRoot ? 0 : 1, onRow: true);
        text.WriteTo(writer);
        return true;
    }

    public void FillSubtree(JsonObject target, string prefix)
    {
        using var rows = Subtree(prefix);
        Fill(new SubtreeNodes(target, prefix), rows.Reader!, 0, onRow: false);
    }

    public void WriteSubtree(Utf8JsonWriter writer, string prefix)
    {
        var text = _subtree;
        text.Begin(prefix);
        using (var rows = Subtree(prefix)) Feed(text, rows.Reader!, 0, onRow: false);
        text.WriteTo(writer);
    }

    /// <summary>Feeds rows whose columns start at <paramref name="at"/> (parent, sk, kind, num, txt).</summary>
    private static void Fill(SubtreeNodes nodes, NpgsqlDataReader r, int at, bool onRow)
    {
        for (bool more = onRow || r.Read(); more; more = r.Read()) FillRow(nodes, r, at);
    }

    private static void FillRow(SubtreeNodes nodes, NpgsqlDataReader r, int at)
    {
        string parent = r.GetString(at);
        if (!nodes.Knows(parent)) return;
        string key = KeyAt(r, at + 1);
        int kind = r.GetInt16(at + 2);
        nodes.Add(parent, key, kind, kind == KindObject ? null : LeafAt(r, kind, at + 3));
    }

    private static void Feed(SubtreeText text, NpgsqlDataReader r, int at, bool onRow)
    {
        for (bool more = onRow || r.Read(); more; more = r.Read()) FeedRow(text, r, at);
    }

    private static void FeedRow(SubtreeText text, NpgsqlDataReader r, int at)
    {
        if (!text.Next(r.GetString(at))) return;
        string key = KeyAt(r, at + 1);
        switch (r.GetInt16(at + 2))
        {
            case KindObject: text.AddObject(key); break;
            case KindBool: text.AddBool(key, r.GetDouble(at + 3) != 0); break;
            case KindNumber: text.AddNumber(key, r.GetDouble(at + 3)); break;
            case KindString: text.AddString(key, TextAt(r, at + 4)); break;
            default: throw NodeLeaf.UnknownKind();
        }
    }

    public List<string> ChildKeys(string prefix)
    {
        var keys = new List<string>();
        using var rows = Query(ChildrenSql(false), prefix, KeyPage.Lowest, KeyPage.Highest, DBNull.Value);
        while (rows.Reader!.Read()) keys.Add(KeyAt(rows.Reader, 0));
        return keys;
    }

    private Rows StartPage(DbPath path, KeyPage page) =>
        Query(PageSql(page.FromEnd), INodeRows.Prefix(path), page.From, page.Before, page.Limit is { } l ? (long)l : DBNull.Value,
            page.Whole, path.IsRoot ? "" : INodeRows.Prefix(path.Parent), path.IsRoot ? RootSortKey : KeyOrder.SortKey(path.Key!));

    /// <summary>Where the reader stands after a page's first row.</summary>
    private enum PageStart { Empty, Leaf, Children, LongWay }

    private static PageStart First(NpgsqlDataReader r)
    {
        if (!r.Read()) return PageStart.Empty;
        return r.GetInt32(0) switch
        {
            -1 => PageStart.LongWay,
            2 => r.GetInt16(4) == KindObject ? PageStart.Empty : PageStart.Leaf,
            _ => PageStart.Children,
        };
    }

    public JsonNode? Page(DbPath path, KeyPage page)
    {
        var prefix = INodeRows.Prefix(path);
        using (var rows = StartPage(path, page))
        {
            var r = rows.Reader!;
            switch (First(r))
            {
                case PageStart.Empty: return null;
                case PageStart.Leaf: return LeafAt(r, r.GetInt16(4), 5);
                case PageStart.Children:
                    var result = new JsonObject();
                    SubtreeNodes? into = null;
                    do
                    {
                        if (r.GetInt32(0) == 1)
                        {
                            FillRow(into!, r, 2);
                            continue;
                        }
                        string key = KeyAt(r, 3);
                        int kind = r.GetInt16(4);
                        if (kind != KindObject)
                        {
                            result[key] = LeafAt(r, kind, 5);
                            continue;
                        }
                        var child = new JsonObject();
                        result[key] = child;
                        into = new SubtreeNodes(child, string.Concat(prefix, key, "/"));
                    }
                    while (r.Read());
                    return result;
            }
        }
        return InSnapshot(() =>
        {
            var children = PageChildren(prefix, page);
            if (children.Count == 0) return null;
            var result = new JsonObject();
            foreach (var (key, kind, leaf) in children)
            {
                if (kind != KindObject)
                {
                    result[key] = leaf;
                    continue;
                }
                var child = new JsonObject();
                FillSubtree(child, string.Concat(prefix, key, "/"));
                result[key] = child;
            }
            return result;
        });
    }

    public bool WritePage(Utf8JsonWriter writer, DbPath path, KeyPage page)
    {
        var prefix = INodeRows.Prefix(path);
        using (var rows = StartPage(path, page))
        {
            var r = rows.Reader!;
            switch (First(r))
            {
                case PageStart.Empty: return false;
                case PageStart.Leaf:
                    LeafAt(r, r.GetInt16(4), 5).WriteTo(writer);
                    return true;
                case PageStart.Children:
                    writer.WriteStartObject();
                    // A child's subtree is written once its rows are all read: when the next child comes.
                    var text = _subtree;
                    bool open = false;
                    do
                    {
                        if (r.GetInt32(0) == 1)
                        {
                            FeedRow(text, r, 2);
                            continue;
                        }
                        if (open) text.WriteTo(writer);
                        open = false;
                        string key = KeyAt(r, 3);
                        writer.WritePropertyName(key);
                        int kind = r.GetInt16(4);
                        if (kind != KindObject)
                        {
                            LeafAt(r, kind, 5).WriteTo(writer);
                            continue;
                        }
                        text.Begin(string.Concat(prefix, key, "/"));
                        open = true;
                    }
                    while (r.Read());
                    if (open) text.WriteTo(writer);
                    writer.WriteEndObject();
                    return true;
            }
        }
        return InSnapshot(() =>
        {
            var children = PageChildren(prefix, page);
            if (children.Count == 0) return false;
            writer.WriteStartObject();
            WriteChildren(writer, prefix, children);
            writer.WriteEndObject();
            return true;
        });
    }

    // ---- a page the long way: its children, then their subtrees (a page whose keys SQL cannot spell) ----

    private bool _inSnapshot;
    private int _heldAtBegin;

    /// <summary>Starts the read's snapshot: BEGIN goes out with its first statement.</summary>
    public void BeginSnapshot()
    {
        Hold("BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY");
        _heldAtBegin = _held.Count;
        _inSnapshot = true;
    }

    public void EndSnapshot()
    {
        // A snapshot that read nothing (rules that look at no data) never began: no round trip for it.
        if (_held.Count == _heldAtBegin) _held.Clear();
        else Execute("COMMIT");
        _inSnapshot = false;
    }

    /// <summary>Runs the statements in one snapshot: the read's own, or one of their own.</summary>
    private T InSnapshot<T>(Func<T> read)
    {
        if (_inSnapshot) return read();
        BeginSnapshot();
        var result = read();
        EndSnapshot();
        return result;
    }

    private List<(string Key, int Kind, JsonNode? Leaf)> PageChildren(string prefix, KeyPage page)
    {
        var list = new List<(string, int, JsonNode?)>(page.Limit is { } n && n < 64 ? n : 16);
        using (var rows = Query(ChildrenSql(page.FromEnd), prefix, page.From, page.Before, page.Limit is { } l ? (long)l : DBNull.Value))
        {
            var r = rows.Reader!;
            while (r.Read())
            {
                string key = KeyAt(r, 0);
                int kind = r.GetInt16(1);
                list.Add((key, kind, kind == KindObject ? null : LeafAt(r, kind, 2)));
            }
        }
        if (page.FromEnd) list.Reverse();
        return list;
    }

    /// <summary>The subtrees of every object child in one round trip (a statement each, one batch), in the children's order.</summary>
    private void WriteChildren(Utf8JsonWriter writer, string prefix, List<(string Key, int Kind, JsonNode? Leaf)> children)
    {
        var prefixes = new List<string>();
        foreach (var (key, kind, _) in children)
            if (kind == KindObject) prefixes.Add(string.Concat(prefix, key, "/"));
        if (prefixes.Count == 0)
        {
            foreach (var (key, _, leaf) in children)
            {
                writer.WritePropertyName(key);
                leaf!.WriteTo(writer);
            }
            return;
        }
        using var batch = new NpgsqlBatch(_conn);
        _held.MoveInto(batch);
        foreach (var own in prefixes) batch.BatchCommands.Add(Command(SubtreeSql, own, INodeRows.RangeEnd(own)));
        using var r = batch.ExecuteReader();
        while (r.FieldCount == 0 && r.NextResult()) { } // the held statements answer nothing
        int i = 0;
        foreach (var (key, kind, leaf) in children)
        {
            writer.WritePropertyName(key);
            if (kind != KindObject)
            {
                leaf!.WriteTo(writer);
                continue;
            }
            if (i > 0 && !r.NextResult()) throw new InvalidOperationException("A subtree's answer is missing.");
            var text = _subtree;
            text.Begin(prefixes[i++]);
            Feed(text, r, 0, onRow: false);
            text.WriteTo(writer);
        }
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

    // ---- writes (the writer's connection, inside its transaction) ----

    // Nodes this transaction has made sure are objects: the writer holds the database's write lock,
    // so only this transaction changes them, and it forgets them whenever it deletes or rolls back.
    private readonly HashSet<string> _knownObjects = new(StringComparer.Ordinal);

    /// <summary>The transaction ended or rolled back to a savepoint: what it knew may no longer hold.</summary>
    public void ForgetKnownObjects() => _knownObjects.Clear();

    // The prefixes of the nodes this transaction wrote, each replaced whole (with all below it), for
    // the write log. A node below the one noted just before is not noted again. Work that is undone
    // stays noted: telling the other nodes too much only makes them check again.
    private readonly List<string> _written = [];

    /// <summary>The paths this transaction wrote, as the write log keeps them.</summary>
    public string[] WrittenPaths()
    {
        var paths = new string[_written.Count];
        for (int i = 0; i < paths.Length; i++) paths[i] = _written[i].Length <= 1 ? "" : _written[i][1..^1];
        return paths;
    }

    /// <summary>A new transaction: nothing known, nothing written yet.</summary>
    public void BeginTransaction()
    {
        _knownObjects.Clear();
        _written.Clear();
    }

    private void Wrote(string prefix)
    {
        if (_written.Count > 0 && prefix.StartsWith(_written[^1], StringComparison.Ordinal)) return;
        _written.Add(prefix);
    }

    private void Forget(DbPath path)
    {
        if (_knownObjects.Count == 0) return;
        if (path.IsRoot)
        {
            _knownObjects.Clear();
            return;
        }
        ForgetBelow(INodeRows.Prefix(path));
    }

    // Every ancestor of a known object is known (they are made from the parent up, and forgotten
    // with all below them), so only a known prefix can have known objects below it.
    private void ForgetBelow(string prefix)
    {
        if (_knownObjects.Contains(prefix)) _knownObjects.RemoveWhere(p => p.StartsWith(prefix, StringComparison.Ordinal));
    }

    public bool DeleteSubtree(DbPath path)
    {
        Forget(path);
        Wrote(INodeRows.Prefix(path));
        if (path.IsRoot) return Execute("DELETE FROM node") > 0;
        if (Execute(DeleteNodeSql, INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!)) == 0) return false; // absent: no descendants either
        _held.DeleteBelow(INodeRows.Prefix(path));
        return true;
    }

    public void ClearSubtree(DbPath path)
    {
        Forget(path);
        Wrote(INodeRows.Prefix(path));
        if (path.IsRoot)
        {
            _held.DeleteAll();
            return;
        }
        var prefix = INodeRows.Prefix(path);
        _held.DeleteRow(INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!), prefix);
        _held.DeleteBelow(prefix);
    }

    public void DeleteRow(DbPath path)
    {
        Forget(path);
        if (path.IsRoot) _held.DeleteRow("", RootSortKey, "");
        else _held.DeleteRow(INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!), INodeRows.Prefix(path));
    }

    public void InsertRow(string parent, byte[] sk, JsonNode? leafOrNullForObject)
    {
        string row = "";
        if (parent.Length == 0) Wrote("/"); // the root as a leaf
        else
        {
            // Whatever lay below the node goes: the row replaces the whole node.
            row = string.Concat(parent, KeyOrder.KeyFromSortKey(sk), "/");
            Wrote(row);
            _held.DeleteBelow(row);
            ForgetBelow(row);
        }
        if (leafOrNullForObject is null)
        {
            _held.Upsert(parent, sk, row, (short)KindObject, null, null);
            return;
        }
        int kind = NodeLeaf.Split(leafOrNullForObject, out double number, out string? text);
        _held.Upsert(parent, sk, row, (short)kind,
            kind == KindString ? null : number,
            kind == KindString ? Encoding.UTF8.GetBytes(text!) : null);
    }

    /// <summary>
    /// Held like any row write, so its answer is not waited for: it says "changed" unless this
    /// transaction already made sure. The writer then also makes sure of the ancestors above (each
    /// a no-op when already an object) and skips clearing the node it writes, which
    /// <see cref="InsertRow"/> makes safe by clearing below every row it writes.
    /// </summary>
    public bool EnsureObject(DbPath path)
    {
        var prefix = INodeRows.Prefix(path);
        if (_knownObjects.Contains(prefix)) return false;
        _held.Ensure(INodeRows.Prefix(path.Parent), KeyOrder.SortKey(path.Key!), prefix);
        _knownObjects.Add(prefix);
        return true;
    }

    public void InsertRootLeaf(JsonNode leaf) => InsertRow("", RootSortKey, leaf);

    public void Dispose()
    {
        _held.Clear();
        _written.Clear();
        _conn.Dispose();
    }
}
