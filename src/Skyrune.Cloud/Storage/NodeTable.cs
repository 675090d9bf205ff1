using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// One SQLite connection's prepared statements over the tree table. A row is (parent id, sort key,
/// value): an object node's value is its own id (an integer of at least 2), a boolean is the integer
/// 0 or 1, a number is a real and a text is text. The root object has id 1 and no row; a root leaf
/// is the row (0, empty key). Ids are never reused. Paths are found one level at a time down from the
/// root; a subtree, or the subtrees of a page of children, is one recursive statement.
/// </summary>
internal sealed class NodeTable : INodeRows, IDisposable
{
    public const int SchemaVersion = 2;
    public const string CreateSql = """
        CREATE TABLE IF NOT EXISTS tree(parent INTEGER NOT NULL, sk BLOB NOT NULL, v, PRIMARY KEY(parent, sk)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS tree_meta(name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO tree_meta(name, value) VALUES ('next_id', 2);
        """;

    private const int KindObject = INodeRows.KindObject, KindBool = INodeRows.KindBool, KindNumber = INodeRows.KindNumber, KindString = INodeRows.KindString;
    private const long RootId = 1, RootLeafParent = 0, FirstId = 2;
    private static readonly byte[] RootSortKey = [];

    // Every descendant of the anchor rows, parents before their children, each parent's children in key order.
    private const string Descendants = """
        sub(parent, sk, v) AS (
            SELECT parent, sk, v FROM anchor
            UNION ALL
            SELECT n.parent, n.sk, n.v FROM sub JOIN tree n ON n.parent = sub.v WHERE typeof(sub.v) = 'integer' AND sub.v >= 2)
        """;

    private readonly SqliteConnection? _conn;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _readRow, _subtreesOf, _childrenAsc, _hasChildren, _begin, _commit;
    private readonly sqlite3_stmt? _upsert, _setLeaf, _deleteRow, _takeChildren, _fewChildren, _deleteIfChildless, _deleteDescendants, _deleteAll, _readNextId, _writeNextId;
    private readonly sqlite3_stmt? _savepoint, _release, _rollbackTo, _rollback, _dataVersion;
    private readonly bool _writable;

    // Ids of the paths found so far: for the writer within one transaction, for a reader within one snapshot.
    private readonly KnownIds _ids = new();
    // Ids come from a block reserved in the file (its end is stored), so a commit seldom writes the counter.
    private const int IdBlock = 1024;
    private long _nextId = -1, _blockEnd = -1;

    public NodeTable(SqliteConnection conn, bool writable)
        : this(conn.Handle ?? throw new InvalidOperationException("The connection is not open."), writable) => _conn = conn;

    /// <summary>A reader over a connection of its own, which it closes.</summary>
    public NodeTable(sqlite3 db) : this(db, writable: false) { }

    private NodeTable(sqlite3 db, bool writable)
    {
        _writable = writable;
        _db = db;
        _readRow = Prepare("SELECT v FROM tree WHERE parent = ?1 AND sk = ?2");
        _subtreesOf = Prepare("WITH RECURSIVE anchor AS (SELECT n.parent, n.sk, n.v FROM json_each(?1) j JOIN tree n ON n.parent = j.value), " + Descendants + " SELECT parent, sk, v FROM sub");
        _childrenAsc = Prepare(ChildrenSql(false));
        _hasChildren = Prepare("SELECT 1 FROM tree WHERE parent = ?1 LIMIT 1");
        _begin = Prepare(writable ? "BEGIN IMMEDIATE" : "BEGIN");
        _commit = Prepare("COMMIT");
        if (writable)
        {
            _upsert = Prepare("INSERT OR REPLACE INTO tree(parent, sk, v) VALUES (?1, ?2, ?3)");
            // An object row there stays as it is (the caller clears it first): only a leaf or nothing is replaced.
            _setLeaf = Prepare("INSERT INTO tree(parent, sk, v) VALUES (?1, ?2, ?3) ON CONFLICT(parent, sk) DO UPDATE SET v = excluded.v WHERE NOT (typeof(v) = 'integer' AND v >= 2)");
            _deleteRow = Prepare("DELETE FROM tree WHERE parent = ?1 AND sk = ?2");
            _takeChildren = Prepare("DELETE FROM tree WHERE parent = ?1 RETURNING v");
            _fewChildren = Prepare("SELECT sk, v FROM tree WHERE parent = ?1 LIMIT " + (FewChildren + 1));
            _deleteIfChildless = Prepare("DELETE FROM tree WHERE parent = ?1 AND sk = ?2 AND v = ?3 AND NOT EXISTS (SELECT 1 FROM tree WHERE parent = ?3)");
            _deleteDescendants = Prepare("""
                WITH RECURSIVE d(id) AS (SELECT ?1 UNION ALL SELECT n.v FROM d JOIN tree n ON n.parent = d.id WHERE typeof(n.v) = 'integer' AND n.v >= 2)
                DELETE FROM tree WHERE parent IN d
                """);
            _deleteAll = Prepare("DELETE FROM tree");
            _readNextId = Prepare("SELECT value FROM tree_meta WHERE name = 'next_id'");
            _writeNextId = Prepare("UPDATE tree_meta SET value = ?1 WHERE name = 'next_id'");
            _savepoint = Prepare("SAVEPOINT w");
            _release = Prepare("RELEASE w");
            _rollbackTo = Prepare("ROLLBACK TO w");
            _rollback = Prepare("ROLLBACK");
        }
        // The writer's check for other connections' commits; a reader's for its kept page answers.
        _dataVersion = Prepare("PRAGMA data_version");
    }

    public SqliteConnection Connection => _conn ?? throw new InvalidOperationException("A reader has no ADO.NET connection.");

    // The limit is an expression, not a bare parameter: SQLite prepares a statement again whenever a
    // bare LIMIT parameter is bound, which costs more than the read itself.
    internal static string ChildrenSql(bool fromEnd) =>
        "SELECT sk, v FROM tree WHERE parent = ?1 AND sk >= ?2 AND sk < ?3 ORDER BY sk " + (fromEnd ? "DESC" : "ASC") + " LIMIT ?4 + 0";

    /// <summary>Levels below a page's children that the page's statement reads; objects deeper down are read apart.</summary>
    internal const int PageLevels = 3;

    /// <summary>
    /// A page of a node's children with three levels below them, in one statement: the node found
    /// from the root by its keys (?4 on, one join per level), the page's children in key order
    /// (bounds ?1 and ?2, limit ?3; from the end, from the key as many children before the range's
    /// end), and below each child a left join per level. A row is one path from a page child down
    /// to a leaf, an object without children, or an object on the last level. The joins are nested
    /// loops over the primary key, outermost first, so the rows come depth first and each level's
    /// siblings in key order; the reader checks that they do.
    /// </summary>
    internal static string PageSql(int depth, bool fromEnd)
    {
        var node = new StringBuilder();
        if (depth == 0) node.Append(RootId);
        else
        {
            node.Append("(SELECT t").Append(depth).Append(".v FROM tree t1");
            for (int i = 2; i <= depth; i++) node.Append(" JOIN tree t").Append(i).Append(" ON t").Append(i).Append(".parent = t").Append(i - 1).Append(".v");
            node.Append(" WHERE t1.parent = ").Append(RootId);
            for (int i = 1; i <= depth; i++)
                node.Append(" AND t").Append(i).Append(".sk = ?").Append(3 + i).Append(" AND typeof(t").Append(i).Append(".v) = 'integer' AND t").Append(i).Append(".v >= ").Append(FirstId);
            node.Append(')');
        }
        // The limit is an expression, not a bare parameter: SQLite prepares a statement again whenever a
        // bare LIMIT parameter is bound.
        var page = fromEnd
            ? $"SELECT sk, v FROM tree WHERE parent = {node} AND sk >= coalesce((SELECT sk FROM tree WHERE parent = {node} AND sk >= ?1 AND sk < ?2 ORDER BY sk DESC LIMIT 1 OFFSET ?3 - 1), ?1) AND sk < ?2"
            : $"SELECT sk, v FROM tree WHERE parent = {node} AND sk >= ?1 AND sk < ?2 ORDER BY sk LIMIT ?3 + 0";
        var sql = new StringBuilder("SELECT l0.sk, l0.v");
        for (int i = 1; i <= PageLevels; i++) sql.Append(", l").Append(i).Append(".sk, l").Append(i).Append(".v");
        sql.Append(" FROM (").Append(page).Append(") l0");
        // A leaf is never a parent: a number equal to an object's id, or a boolean, joins nothing.
        for (int i = 1; i <= PageLevels; i++)
            sql.Append(" LEFT JOIN tree l").Append(i).Append(" ON l").Append(i).Append(".parent = iif(typeof(l").Append(i - 1).Append(".v) = 'integer' AND l")
                .Append(i - 1).Append(".v >= ").Append(FirstId).Append(", l").Append(i - 1).Append(".v, NULL)");
        return sql.ToString();
    }

    private sqlite3_stmt Prepare(string sql)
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

    private void BindLong(sqlite3_stmt stmt, int index, long value) => Check(raw.sqlite3_bind_int64(stmt, index, value));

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

    /// <summary>Runs a statement that answers no rows.</summary>
    private void Run(sqlite3_stmt stmt)
    {
        try { Step(stmt); }
        finally { raw.sqlite3_reset(stmt); }
    }

    private int Changes => raw.sqlite3_changes(_db);

    // ---- values ----

    /// <summary>The object id a value column holds, or 0 when it holds a leaf.</summary>
    private static long ObjectId(sqlite3_stmt st, int col) =>
        RowColumns.Type(st, col) == raw.SQLITE_INTEGER && RowColumns.Int64(st, col) is var id && id >= FirstId ? id : 0;

    private static int KindAt(sqlite3_stmt st, int col) => RowColumns.Type(st, col) switch
    {
        raw.SQLITE_INTEGER => RowColumns.Int64(st, col) >= FirstId ? KindObject : KindBool,
        raw.SQLITE_FLOAT => KindNumber,
        raw.SQLITE_TEXT => KindString,
        _ => throw NodeLeaf.UnknownKind(),
    };

    private static JsonNode? LeafAt(sqlite3_stmt st, int kind, int col) => kind switch
    {
        KindObject => null,
        KindBool => JsonValue.Create(RowColumns.Int64(st, col) != 0),
        KindNumber => JsonValue.Create(RowColumns.Double(st, col)),
        KindString => JsonValue.Create(Encoding.UTF8.GetString(RowColumns.Bytes(st, col))),
        _ => throw NodeLeaf.UnknownKind(),
    };

    private void BindLeaf(sqlite3_stmt stmt, int index, JsonNode leaf)
    {
        switch (NodeLeaf.Split(leaf, out double number, out string? text))
        {
            case KindBool: BindLong(stmt, index, number != 0 ? 1 : 0); break;
            case KindNumber: Check(raw.sqlite3_bind_double(stmt, index, number)); break;
            default: BindText(stmt, index, text!); break;
        }
    }

    /// <summary>The key is not stored apart: it is read back out of the sort key.</summary>
    private static string KeyAt(sqlite3_stmt st, int col) => KeyOrder.KeyFromSortKey(RowColumns.Bytes(st, col));

    /// <summary>Writes the row's key as a property name, from the sort key's bytes where it can.</summary>
    private static void WriteKey(Utf8JsonWriter writer, sqlite3_stmt st, int col) => WriteKey(writer, RowColumns.Bytes(st, col));

    private static void WriteKey(Utf8JsonWriter writer, ReadOnlySpan<byte> sk)
    {
        Span<byte> number = stackalloc byte[16];
        if (KeyOrder.TryKeyUtf8(sk, number, out var utf8)) writer.WritePropertyName(utf8);
        else writer.WritePropertyName(KeyOrder.KeyFromSortKey(sk));
    }

    /// <summary>Writes a text column as a JSON string straight from its UTF-8.</summary>
    private static void WriteText(Utf8JsonWriter writer, sqlite3_stmt st, int col)
    {
        var utf8 = RowColumns.Bytes(st, col);
        if (System.Text.Unicode.Utf8.IsValid(utf8)) writer.WriteStringValue(utf8);
        else writer.WriteStringValue(raw.sqlite3_column_text(st, col).utf8_to_string() ?? "");
    }

    // ---- finding nodes ----

    /// <summary>The id of the object node with this prefix ("/" is the root), or 0 when there is none.</summary>
    private long IdOf(string prefix)
    {
        if (prefix.Length <= 1) return RootId;
        if (_ids.TryGet(prefix, out long known)) return known;
        // The nearest ancestor already found, then down one level at a time.
        int at = prefix.LastIndexOf('/', prefix.Length - 2);
        long parent = IdOf(prefix[..(at + 1)]);
        if (parent == 0) return 0;
        long id = ChildObject(parent, KeyOrder.SortKey(prefix[(at + 1)..^1]));
        if (id != 0) Remember(prefix, id);
        return id;
    }

    private void Remember(string prefix, long id) => _ids.Remember(prefix, id);

    private long ChildObject(long parent, byte[] sk)
    {
        var st = _readRow;
        try
        {
            BindLong(st, 1, parent);
            BindBlob(st, 2, sk);
            return Step(st) ? ObjectId(st, 0) : 0;
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    private static string ParentPrefix(DbPath path) => INodeRows.Prefix(path.Parent);

    // ---- reads ----

    /// <summary>Runs every statement of one read against the same snapshot.</summary>
    public T InSnapshot<T>(Func<INodeRows, T> read)
    {
        Run(_begin);
        try
        {
            return read(this);
        }
        finally
        {
            _ids.Clear();
            Run(_commit);
        }
    }

    public (int Kind, JsonNode? Leaf)? ReadNode(DbPath path)
    {
        if (path.IsRoot)
        {
            var leaf = ReadRow(RootLeafParent, RootSortKey);
            if (leaf is not null) return leaf;
            return HasChildren("/") ? (KindObject, null) : null;
        }
        long parent = IdOf(ParentPrefix(path));
        return parent == 0 ? null : ReadRow(parent, KeyOrder.SortKey(path.Key!));
    }

    private (int Kind, JsonNode? Leaf)? ReadRow(long parent, byte[] sk)
    {
        var st = _readRow;
        try
        {
            BindLong(st, 1, parent);
            BindBlob(st, 2, sk);
            if (!Step(st)) return null;
            int kind = KindAt(st, 0);
            return (kind, LeafAt(st, kind, 0));
        }
        finally
        {
            raw.sqlite3_reset(st); // a statement left open would hold its snapshot
        }
    }

    public bool HasChildren(string prefix)
    {
        long id = IdOf(prefix);
        return id != 0 && HasChildren(id);
    }

    private bool HasChildren(long id)
    {
        var st = _hasChildren;
        try
        {
            BindLong(st, 1, id);
            return Step(st);
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    public void FillSubtree(JsonObject target, string prefix)
    {
        long id = IdOf(prefix);
        if (id == 0) return;
        Walk([id], new NodeSink(id, target));
    }

    // One children statement per depth: an object's rows are read while its parent's are still being read.
    private readonly List<sqlite3_stmt> _levels = new();

    public void WriteSubtree(Utf8JsonWriter writer, string prefix)
    {
        long id = IdOf(prefix);
        writer.WriteStartObject();
        if (id != 0) WriteMembers(writer, id, 0);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes the object's members depth first, each as its row is read: the text goes out as it is
    /// made and no rows are kept, so a large answer costs the writer's buffer, not its size.
    /// </summary>
    private void WriteMembers(Utf8JsonWriter writer, long id, int depth)
    {
        while (_levels.Count <= depth) _levels.Add(Prepare("SELECT sk, v FROM tree WHERE parent = ?1 ORDER BY sk"));
        var st = _levels[depth];
        try
        {
            BindLong(st, 1, id);
            while (Step(st))
            {
                WriteKey(writer, st, 0);
                if (!WriteLeafOrOpen(writer, st, 1)) continue;
                WriteMembers(writer, RowColumns.Int64(st, 1), depth + 1);
                writer.WriteEndObject();
            }
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    /// <summary>Objects this many or fewer have their children read one range each; more take one recursive statement.</summary>
    private const int SmallFrontier = 8;

    /// <summary>
    /// Hands every descendant of the objects to the sink, parents before their children and each
    /// parent's children together in key order. A small subtree (a player's node) is a few index
    /// ranges read level by level; once a level holds many objects, all that is left below them
    /// comes from one recursive statement.
    /// </summary>
    private void Walk(List<long> frontier, NodeSink sink)
    {
        while (frontier.Count > 0)
        {
            if (frontier.Count > SmallFrontier)
            {
                var ids = new StringBuilder("[");
                foreach (var id in frontier) ids.Append(id).Append(',');
                ids[^1] = ']';
                var all = _subtreesOf;
                try
                {
                    BindText(all, 1, ids.ToString());
                    while (Step(all)) sink.Row(RowColumns.Int64(all, 0), all, 1, 2);
                }
                finally
                {
                    raw.sqlite3_reset(all);
                }
                return;
            }
            var next = new List<long>();
            var st = _childrenAsc;
            foreach (var id in frontier)
            {
                try
                {
                    BindLong(st, 1, id);
                    BindBlob(st, 2, KeyPage.Lowest);
                    BindBlob(st, 3, KeyPage.Highest);
                    Check(raw.sqlite3_bind_int(st, 4, -1));
                    while (Step(st))
                    {
                        sink.Row(id, st, 0, 1);
                        if (ObjectId(st, 1) is var child and > 0) next.Add(child);
                    }
                }
                finally
                {
                    raw.sqlite3_reset(st);
                }
            }
            frontier = next;
        }
    }

    /// <summary>Builds the subtree as JSON nodes.</summary>
    private sealed class NodeSink(long root, JsonObject target)
    {
        private readonly Dictionary<long, JsonObject> _objects = new() { [root] = target };

        public void Row(long parent, sqlite3_stmt st, int keyCol, int valueCol)
        {
            if (!_objects.TryGetValue(parent, out var into)) return;
            string key = KeyAt(st, keyCol);
            int kind = KindAt(st, valueCol);
            if (kind == KindObject)
            {
                var child = new JsonObject();
                into[key] = child;
                _objects[RowColumns.Int64(st, valueCol)] = child;
            }
            else into[key] = LeafAt(st, kind, valueCol);
        }
    }

    public List<string> ChildKeys(string prefix)
    {
        var keys = new List<string>();
        long id = IdOf(prefix);
        if (id == 0) return keys;
        var st = _childrenAsc;
        try
        {
            BindLong(st, 1, id);
            BindBlob(st, 2, KeyPage.Lowest);
            BindBlob(st, 3, KeyPage.Highest);
            Check(raw.sqlite3_bind_int(st, 4, -1));
            while (Step(st)) keys.Add(KeyAt(st, 0));
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
        return keys;
    }

    // The page statements by the depth of the node paged: from the front, and from the end.
    private readonly sqlite3_stmt?[] _pagesFromFront = new sqlite3_stmt?[DbPath.MaxDepth + 1], _pagesFromEnd = new sqlite3_stmt?[DbPath.MaxDepth + 1];

    /// <summary>Binds the page's statement, ready to step.</summary>
    private sqlite3_stmt StartPage(DbPath path, KeyPage page)
    {
        var pages = page.FromEnd ? _pagesFromEnd : _pagesFromFront;
        var st = pages[path.Depth] ??= Prepare(PageSql(path.Depth, page.FromEnd));
        try
        {
            BindBlob(st, 1, page.From);
            BindBlob(st, 2, page.Before);
            Check(raw.sqlite3_bind_int(st, 3, page.Limit ?? -1));
            for (int i = 0; i < path.Depth; i++) BindBlob(st, 4 + i, KeyOrder.SortKey(path.Segments[i]));
        }
        catch
        {
            raw.sqlite3_reset(st);
            throw;
        }
        return st;
    }

    /// <summary>An empty page's answer: the node when it is a leaf and the page is whole.</summary>
    private JsonNode? EmptyPage(DbPath path, KeyPage page) =>
        page.Whole && ReadNode(path) is { Kind: not KindObject } leaf ? leaf.Leaf : null;

    public JsonNode? Page(DbPath path, KeyPage page)
    {
        var into = new PageNodes(this);
        return ReadPage(path, page, into) ? into.Result : EmptyPage(path, page);
    }

    /// <summary>
    /// Each row goes out as JSON as it is read. A small page's answer is kept by a reader, and
    /// written again from there while nothing is committed.
    /// </summary>
    public bool WritePage(Utf8JsonWriter writer, DbPath path, KeyPage page)
    {
        if (!_writable && PageAnswers.Keeps(page, writer) && KeptPage(writer, path, page) is { } kept)
        {
            writer.WriteRawValue(kept, skipInputValidation: true);
            return true;
        }
        if (ReadPage(path, page, new PageText(this, writer))) return true;
        if (EmptyPage(path, page) is not { } leaf) return false;
        leaf.WriteTo(writer);
        return true;
    }

    private PageAnswers? _answers;

    /// <summary>
    /// The page's answer as kept at this snapshot's data version, or read and kept now; null when the
    /// page is empty or its answer too long to keep (then it is read again, straight out).
    /// </summary>
    private byte[]? KeptPage(Utf8JsonWriter writer, DbPath path, KeyPage page)
    {
        var answers = _answers ??= new PageAnswers();
        var encoder = writer.Options.Encoder;
        // Read inside the snapshot: the version of the very data the page is read from.
        if (answers.Find(path, page, encoder, DataVersion()) is { } text) return text;
        try
        {
            if (!ReadPage(path, page, new PageText(this, answers.StartCapture(writer.Options)))) return null;
        }
        catch (PageAnswers.Capture.Full)
        {
            return null;
        }
        return answers.Keep(path, page, encoder);
    }

    /// <summary>Where a page's rows go: as JSON text, or as nodes.</summary>
    private interface IPageSink
    {
        /// <summary>Starts an object: the page's own, or the one under the key just given.</summary>
        void Open();
        void Key(ReadOnlySpan<byte> sk);
        /// <summary>The leaf in the column, of the column's type (a boolean's integer read already).</summary>
        void Leaf(sqlite3_stmt st, int col, int type, long integer);
        /// <summary>Everything below the object just opened, read apart.</summary>
        void Members(long id);
        void Close();
    }

    private sealed class PageText(NodeTable table, Utf8JsonWriter writer) : IPageSink
    {
        public void Open() => writer.WriteStartObject();
        public void Key(ReadOnlySpan<byte> sk) => WriteKey(writer, sk);

        public void Leaf(sqlite3_stmt st, int col, int type, long integer)
        {
            switch (type)
            {
                case raw.SQLITE_INTEGER: writer.WriteBooleanValue(integer != 0); break;
                case raw.SQLITE_FLOAT: writer.WriteNumberValue(RowColumns.Double(st, col)); break;
                case raw.SQLITE_TEXT: WriteText(writer, st, col); break;
                default: throw NodeLeaf.UnknownKind();
            }
        }

        public void Members(long id) => table.WriteMembers(writer, id, 0);
        public void Close() => writer.WriteEndObject();
    }

    private sealed class PageNodes(NodeTable table) : IPageSink
    {
        private readonly Stack<JsonObject> _open = new();
        private string? _key;

        public JsonObject? Result { get; private set; }

        public void Open()
        {
            var obj = new JsonObject();
            if (_key is null) Result = obj;
            else _open.Peek()[_key] = obj;
            _open.Push(obj);
        }

        public void Key(ReadOnlySpan<byte> sk) => _key = KeyOrder.KeyFromSortKey(sk);

        public void Leaf(sqlite3_stmt st, int col, int type, long integer) => _open.Peek()[_key!] = type switch
        {
            raw.SQLITE_INTEGER => JsonValue.Create(integer != 0),
            raw.SQLITE_FLOAT => JsonValue.Create(RowColumns.Double(st, col)),
            raw.SQLITE_TEXT => JsonValue.Create(Encoding.UTF8.GetString(RowColumns.Bytes(st, col))),
            _ => throw NodeLeaf.UnknownKind(),
        };

        public void Members(long id) => table.Walk([id], new NodeSink(id, _open.Peek()));

        public void Close() => _open.Pop();
    }

    // The sort key last read on each level of a page, to check the rows' order.
    private readonly byte[][] _lastKeys = new byte[PageLevels + 1][];
    private readonly int[] _lastKeyLengths = new int[PageLevels + 1];

    /// <summary>
    /// Hands the page's rows to the sink, depth first: where a row shares its first levels with the
    /// row before (the same objects), only what follows is new. False when the page is empty. Each
    /// column is read once: on a page's rows, the calls cost more than the statement's own work.
    /// </summary>
    private bool ReadPage(DbPath path, KeyPage page, IPageSink sink)
    {
        var st = StartPage(path, page);
        try
        {
            if (!Step(st)) return false;
            sink.Open();
            Span<long> open = stackalloc long[PageLevels]; // the object open on each level
            int depth = 0; // levels open below the page's own object
            _lastKeyLengths[0] = -1;
            do
            {
                for (int level = 0; level <= PageLevels; level++)
                {
                    int col = 2 * level + 1;
                    int type = RowColumns.Type(st, col);
                    if (type == raw.SQLITE_NULL) break; // below an object without children
                    long integer = type == raw.SQLITE_INTEGER ? RowColumns.Int64(st, col) : 0;
                    bool isObject = type == raw.SQLITE_INTEGER && integer >= FirstId;
                    if (isObject && level < depth && open[level] == integer) continue; // the object of the row before
                    for (; depth > level; depth--) sink.Close();
                    var sk = RowColumns.Bytes(st, col - 1);
                    InKeyOrder(level, sk);
                    sink.Key(sk);
                    if (!isObject)
                    {
                        sink.Leaf(st, col, type, integer);
                        break;
                    }
                    sink.Open();
                    if (level == PageLevels)
                    {
                        sink.Members(integer);
                        sink.Close();
                        break;
                    }
                    open[level] = integer;
                    depth = level + 1;
                }
            }
            while (Step(st));
            for (; depth >= 0; depth--) sink.Close();
            return true;
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    /// <summary>A sibling must sort after the one before it on its level; the first on a level starts the next level over.</summary>
    private void InKeyOrder(int level, ReadOnlySpan<byte> sk)
    {
        int last = _lastKeyLengths[level];
        if (last >= 0 && sk.SequenceCompareTo(_lastKeys[level].AsSpan(0, last)) <= 0)
            throw new CloudException(500, "The database answered a page out of key order.");
        if (_lastKeys[level] is not { } buffer || buffer.Length < sk.Length) _lastKeys[level] = buffer = new byte[Math.Max(64, sk.Length)];
        sk.CopyTo(buffer);
        _lastKeyLengths[level] = sk.Length;
        if (level < PageLevels) _lastKeyLengths[level + 1] = -1;
    }

    /// <summary>Writes the leaf in the column, or starts the object it names (true).</summary>
    private static bool WriteLeafOrOpen(Utf8JsonWriter writer, sqlite3_stmt st, int col)
    {
        switch (RowColumns.Type(st, col))
        {
            case raw.SQLITE_INTEGER:
                long v = RowColumns.Int64(st, col);
                if (v < FirstId)
                {
                    writer.WriteBooleanValue(v != 0);
                    return false;
                }
                writer.WriteStartObject();
                return true;
            case raw.SQLITE_FLOAT: writer.WriteNumberValue(RowColumns.Double(st, col)); return false;
            case raw.SQLITE_TEXT: WriteText(writer, st, col); return false;
            default: throw NodeLeaf.UnknownKind();
        }
    }

    // ---- writes (writer connection only) ----

    private long? _seenVersion;

    /// <summary>
    /// Starts the writer's transaction. False when another connection committed since this one's
    /// last transaction: only then are the ids found before forgotten, since every change of this
    /// connection's own keeps them true.
    /// </summary>
    public bool BeginWrite()
    {
        Run(_begin);
        long version = DataVersion();
        bool alone = version == _seenVersion;
        _seenVersion = version;
        if (!alone) _ids.Clear();
        return alone;
    }

    public void CommitWrite() => Run(_commit);

    /// <summary>A passive checkpoint on this connection, between transactions; busy or failing, it is left to the next one.</summary>
    public void FoldLog() => raw.sqlite3_wal_checkpoint_v2(_db, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);

    /// <summary>Changes only when another connection committed since this one last asked.</summary>
    private long DataVersion()
    {
        var st = _dataVersion!;
        try
        {
            return Step(st) ? raw.sqlite3_column_int64(st, 0) : 0;
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    public void Savepoint() => Run(_savepoint!);
    public void Release() => Run(_release!);

    /// <summary>The ids found since may name rows that are gone, and a block reserved since is no longer stored.</summary>
    public void RollbackToSavepoint()
    {
        _ids.Clear();
        _nextId = _blockEnd = -1;
        Run(_rollbackTo!);
    }

    /// <summary>Ends a failed transaction; never throws.</summary>
    public void RollbackWrite()
    {
        _ids.Clear();
        _nextId = _blockEnd = -1;
        try { Run(_rollback!); } catch (SqliteException) { /* no transaction left to roll back */ }
    }

    private long NewId()
    {
        if (_nextId < 0 || _nextId >= _blockEnd)
        {
            // Another connection may have taken ids since: start past whatever the file says is taken.
            var st = _readNextId!;
            try
            {
                _nextId = Step(st) ? raw.sqlite3_column_int64(st, 0) : FirstId;
            }
            finally
            {
                raw.sqlite3_reset(st);
            }
            _blockEnd = _nextId + IdBlock;
            BindLong(_writeNextId!, 1, _blockEnd);
            Run(_writeNextId!);
        }
        return _nextId++;
    }

    public bool DeleteSubtree(DbPath path)
    {
        if (path.IsRoot)
        {
            Run(_deleteAll!);
            _ids.Clear();
            return Changes > 0;
        }
        long parent = IdOf(ParentPrefix(path));
        if (parent == 0) return false;
        // Read, then deleted by its key: a DELETE … RETURNING gathers its answer in a table of its own first.
        var sk = KeyOrder.SortKey(path.Key!);
        if (ReadObjectOrLeaf(parent, sk) is not { } row) return false;
        DeleteRowAt(parent, sk);
        if (row > 0) DeleteDescendants(row, INodeRows.Prefix(path));
        return true;
    }

    // A node with this many children or fewer loses them one key at a time: a delete of a range
    // takes two passes, the first gathering the keys.
    private const int FewChildren = 4;
    private readonly List<byte[]> _fewKeys = new(FewChildren);

    /// <summary>Deletes the children one row at a time when they are few, with the objects among them in <see cref="_takenObjects"/>; false when they are more.</summary>
    private bool TakeFewChildren(long id)
    {
        _takenObjects.Clear();
        _fewKeys.Clear();
        var st = _fewChildren!;
        try
        {
            BindLong(st, 1, id);
            while (Step(st))
            {
                if (_fewKeys.Count == FewChildren) return false;
                _fewKeys.Add(RowColumns.Bytes(st, 0).ToArray());
                if (ObjectId(st, 1) is var child and not 0) _takenObjects.Add(child);
            }
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
        foreach (var sk in _fewKeys) DeleteRowAt(id, sk);
        return true;
    }

    // The object ids among the children deleted last.
    private readonly List<long> _takenObjects = new();

    /// <summary>Runs a DELETE … RETURNING v, with the objects among the rows it deleted in <see cref="_takenObjects"/>.</summary>
    private void TakeRows(sqlite3_stmt st, long parent)
    {
        _takenObjects.Clear();
        try
        {
            BindLong(st, 1, parent);
            while (Step(st))
                if (ObjectId(st, 0) is var id and not 0) _takenObjects.Add(id);
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    /// <summary>0 for a leaf row, the id for an object row, null when absent.</summary>
    private long? ReadObjectOrLeaf(long parent, byte[] sk)
    {
        var st = _readRow;
        try
        {
            BindLong(st, 1, parent);
            BindBlob(st, 2, sk);
            return Step(st) ? ObjectId(st, 0) : null;
        }
        finally
        {
            raw.sqlite3_reset(st);
        }
    }

    private void DeleteDescendants(long id, string prefix)
    {
        // Most objects hold leaves only (a score entry's date): their children go in one plain delete,
        // and only the objects among them need the walk down.
        if (!TakeFewChildren(id)) TakeRows(_takeChildren!, id);
        foreach (var below in _takenObjects)
        {
            BindLong(_deleteDescendants!, 1, below);
            Run(_deleteDescendants!);
        }
        Forget(prefix);
    }

    private void Forget(string prefix) => _ids.Forget(prefix);

    private void DeleteRowAt(long parent, byte[] sk)
    {
        var st = _deleteRow!;
        BindLong(st, 1, parent);
        BindBlob(st, 2, sk);
        Run(st);
    }

    public void DeleteRow(DbPath path)
    {
        if (path.IsRoot)
        {
            DeleteRowAt(RootLeafParent, RootSortKey);
            return;
        }
        long parent = IdOf(ParentPrefix(path));
        if (parent == 0) return;
        _ids.Forget(INodeRows.Prefix(path));
        DeleteRowAt(parent, KeyOrder.SortKey(path.Key!));
    }

    public void InsertRow(string parent, byte[] sk, JsonNode? leafOrNullForObject)
    {
        long parentId = IdOf(parent);
        if (parentId == 0) throw new InvalidOperationException("A row's parent must be an object node.");
        var st = _upsert!;
        BindLong(st, 1, parentId);
        BindBlob(st, 2, sk);
        if (leafOrNullForObject is null)
        {
            long id = NewId();
            BindLong(st, 3, id);
            Run(st);
            Remember(string.Concat(parent, KeyOrder.KeyFromSortKey(sk), "/"), id);
            return;
        }
        BindLeaf(st, 3, leafOrNullForObject);
        Run(st);
    }

    public bool EnsureObject(DbPath path)
    {
        long parent = IdOf(ParentPrefix(path));
        if (parent == 0)
        {
            // Rows hang from their parent's id, so missing ancestors are made first, from the top.
            EnsureObject(path.Parent);
            parent = IdOf(ParentPrefix(path));
        }
        var sk = KeyOrder.SortKey(path.Key!);
        var row = ReadObjectOrLeaf(parent, sk);
        var prefix = INodeRows.Prefix(path);
        if (row is > 0)
        {
            Remember(prefix, row.Value);
            return false;
        }
        long id = NewId();
        var st = _upsert!;
        BindLong(st, 1, parent);
        BindBlob(st, 2, sk);
        BindLong(st, 3, id);
        Run(st);
        Remember(prefix, id);
        return true;
    }

    /// <summary>
    /// Walks down from the deepest ancestor already found, reading each level once, and makes the
    /// missing ones without reading them: a parent just made has no children.
    /// </summary>
    public bool EnsureAncestors(DbPath path)
    {
        var segments = path.Segments;
        int depth = segments.Count - 1;
        if (depth == 0)
        {
            DeleteRowAt(RootLeafParent, RootSortKey); // a leaf root gives way to the object
            return false;
        }
        if (_ids.Contains(ParentPrefix(path))) return false;
        long id = RootId;
        var prefix = "/";
        int level = 0;
        for (; level < depth; level++)
        {
            var below = string.Concat(prefix, segments[level], "/");
            if (!_ids.TryGet(below, out long child))
            {
                child = ChildObject(id, KeyOrder.SortKey(segments[level]));
                if (child == 0) break; // absent, or a leaf that gives way
                Remember(below, child);
            }
            id = child;
            prefix = below;
        }
        if (level == depth) return false;
        if (level == 0) DeleteRowAt(RootLeafParent, RootSortKey);
        var st = _upsert!;
        for (; level < depth; level++)
        {
            long made = NewId();
            BindLong(st, 1, id);
            BindBlob(st, 2, KeyOrder.SortKey(segments[level]));
            BindLong(st, 3, made);
            Run(st);
            prefix = string.Concat(prefix, segments[level], "/");
            Remember(prefix, made);
            id = made;
        }
        return true;
    }

    public bool TrySetLeaf(DbPath path, JsonNode leaf)
    {
        long parent = IdOf(ParentPrefix(path));
        if (parent == 0) return false;
        var st = _setLeaf!;
        BindLong(st, 1, parent);
        BindBlob(st, 2, KeyOrder.SortKey(path.Key!));
        BindLeaf(st, 3, leaf);
        Run(st);
        return Changes == 1;
    }

    public bool DeleteIfChildless(DbPath path)
    {
        long parent = IdOf(ParentPrefix(path));
        long id = parent == 0 ? 0 : IdOf(INodeRows.Prefix(path));
        if (id == 0) return false;
        var st = _deleteIfChildless!;
        BindLong(st, 1, parent);
        BindBlob(st, 2, KeyOrder.SortKey(path.Key!));
        BindLong(st, 3, id);
        Run(st);
        if (Changes == 0) return false;
        _ids.Forget(INodeRows.Prefix(path));
        return true;
    }

    /// <summary>Only what hangs below the node goes: the insert that follows replaces its row.</summary>
    public void ClearForInsert(DbPath path)
    {
        long parent = IdOf(ParentPrefix(path));
        if (parent == 0) return;
        if (ReadObjectOrLeaf(parent, KeyOrder.SortKey(path.Key!)) is > 0 and var id) DeleteDescendants(id, INodeRows.Prefix(path));
    }

    public void InsertRootLeaf(JsonNode leaf)
    {
        var st = _upsert!;
        BindLong(st, 1, RootLeafParent);
        BindBlob(st, 2, RootSortKey);
        BindLeaf(st, 3, leaf);
        Run(st);
    }

    public void Dispose()
    {
        foreach (var st in new[] { _readRow, _subtreesOf, _childrenAsc, _hasChildren, _begin, _commit,
                     _upsert, _setLeaf, _deleteRow, _takeChildren, _fewChildren, _deleteIfChildless, _deleteDescendants, _deleteAll, _readNextId, _writeNextId, _savepoint, _release, _rollbackTo, _rollback, _dataVersion })
            st?.Dispose();
        foreach (var st in _levels) st.Dispose();
        foreach (var st in _pagesFromFront.Concat(_pagesFromEnd)) st?.Dispose();
        if (_conn is not null) _conn.Dispose();
        else _db.Dispose();
    }
}
