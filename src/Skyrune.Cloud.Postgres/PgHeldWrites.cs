using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// What the writer's connection holds back until the next statement that is answered: plain
/// statements (BEGIN, the write lock, savepoints), and row writes, which go out as a few
/// multi-row statements (one per kind of change) instead of one statement per row. Rows are
/// merged only where the order of the changes cannot matter; a change that depends on an
/// earlier one (a delete of a row written before it, an object made where a leaf was just
/// written) starts a new group of statements in the same round trip.
/// A piece of work gets no savepoint unless it has to send some of its writes before it ends
/// (it reads, or a row it writes may be refused by the database): until then, undoing it is
/// forgetting what it held.
/// </summary>
internal sealed class PgHeldWrites
{
    // A row's index entry (parent and sort key) past this may be refused by the primary key's
    // B-tree (at most about 2.7 kB); such a write runs in a savepoint of its own and is sent at once.
    private const int SafeRowBytes = 2000;

    // A leaf in the way becomes an object, then the missing ones are made. Neither touches an object
    // that is there already (an ON CONFLICT DO UPDATE would lock it, and log that, even to do nothing).
    private const string LeafToObjectSql =
        "UPDATE node n SET kind = 0, num = NULL, txt = NULL FROM unnest($1::text[], $2::bytea[]) AS e(p, s) WHERE n.parent = e.p AND n.sk = e.s AND n.kind <> 0";
    private const string EnsureSql =
        "INSERT INTO node(parent, sk, kind) SELECT p, s, 0 FROM unnest($1::text[], $2::bytea[]) AS e(p, s) ON CONFLICT (parent, sk) DO NOTHING";
    private const string DeleteRowsSql =
        "DELETE FROM node n USING unnest($1::text[], $2::bytea[]) AS d(p, s) WHERE n.parent = d.p AND n.sk = d.s";
    private const string DeleteBelowSql =
        "DELETE FROM node n USING unnest($1::text[], $2::text[]) AS d(lo, hi) WHERE n.parent >= d.lo COLLATE \"C\" AND n.parent < d.hi COLLATE \"C\"";
    private const string UpsertSql =
        "INSERT INTO node(parent, sk, kind, num, txt) SELECT * FROM unnest($1::text[], $2::bytea[], $3::smallint[], $4::float8[], $5::bytea[]) " +
        "ON CONFLICT (parent, sk) DO UPDATE SET kind = EXCLUDED.kind, num = EXCLUDED.num, txt = EXCLUDED.txt";

    private enum Op : byte { Statement, Ensure, DeleteRow, DeleteBelow, DeleteAll, Upsert }

    /// <summary>
    /// One held entry. A row is named by its own prefix (parent + key + "/"; "" for a leaf root),
    /// which is all the merge checks need.
    /// </summary>
    private sealed record Held(Op Op, NpgsqlBatchCommand? Statement = null, string Parent = "", byte[]? Sk = null, string Row = "",
        short Kind = 0, double? Num = null, byte[]? Txt = null);

    private readonly List<Held> _held = [];
    private readonly RowGroup _group = new();

    // The piece of work under way: where its entries start, whether its savepoint went out, and
    // whether the database may refuse one of its rows.
    private int _item = -1;
    private bool _itemSaved, _itemRisky;

    public int Count => _held.Count;

    public void Add(NpgsqlBatchCommand statement) => _held.Add(new Held(Op.Statement, statement));

    public void Ensure(string parent, byte[] sk, string row)
    {
        Check(parent, sk);
        _held.Add(new Held(Op.Ensure, Parent: parent, Sk: sk, Row: row));
    }

    public void DeleteRow(string parent, byte[] sk, string row) => _held.Add(new Held(Op.DeleteRow, Parent: parent, Sk: sk, Row: row));

    /// <summary>Deletes every row whose parent starts with the prefix.</summary>
    public void DeleteBelow(string prefix) => _held.Add(new Held(Op.DeleteBelow, Parent: prefix));

    public void DeleteAll() => _held.Add(new Held(Op.DeleteAll));

    public void Upsert(string parent, byte[] sk, string row, short kind, double? num, byte[]? txt)
    {
        Check(parent, sk);
        _held.Add(new Held(Op.Upsert, Parent: parent, Sk: sk, Row: row, Kind: kind, Num: num, Txt: txt));
    }

    private void Check(string parent, byte[] sk)
    {
        if (_item >= 0 && parent.Length * 3 + sk.Length > SafeRowBytes && Encoding.UTF8.GetByteCount(parent) + sk.Length > SafeRowBytes)
            _itemRisky = true;
    }

    public void Clear()
    {
        _held.Clear();
        _group.Reset();
        _item = -1;
    }

    // ---- pieces of work ----

    public void BeginItem()
    {
        _item = _held.Count;
        _itemSaved = _itemRisky = false;
    }

    /// <summary>
    /// True when the writes of the piece of work under way must go out now, answered, with
    /// "RELEASE w" last, so that a row the database refuses fails this piece alone.
    /// </summary>
    public bool ItemMustBeSent => _item >= 0 && _itemRisky && _held.Count > _item;

    /// <summary>The piece of work is over, done or undone (its "RELEASE w" is held when it had a savepoint).</summary>
    public void EndItem()
    {
        if (_item < 0) return;
        _item = -1;
        if (_itemSaved) Add(new NpgsqlBatchCommand("RELEASE w"));
    }

    /// <summary>The piece of work was sent with its "RELEASE w" and answered.</summary>
    public void ItemReleased() => _item = -1;

    /// <summary>Undoes the piece of work: forgets what it held, or rolls back to its savepoint when some of it went out.</summary>
    public void UndoItem()
    {
        if (_item < 0) return;
        _itemRisky = false;
        if (_itemSaved) Add(new NpgsqlBatchCommand("ROLLBACK TO w"));
        else _held.RemoveRange(_item, _held.Count - _item);
    }

    // ---- sending ----

    /// <summary>Moves everything held into the batch, in order; the row writes as multi-row statements.</summary>
    public void MoveInto(NpgsqlBatch batch)
    {
        if (_item >= 0 && !_itemSaved && _held.Count > _item)
        {
            // Part of the work under way goes out: from here on, undoing it needs a savepoint.
            _held.Insert(_item, new Held(Op.Statement, new NpgsqlBatchCommand("SAVEPOINT w")));
            _itemSaved = true;
        }
        foreach (var h in _held)
        {
            if (h.Op == Op.Statement)
            {
                _group.MoveInto(batch);
                batch.BatchCommands.Add(h.Statement!);
                continue;
            }
            if (!_group.Accepts(h)) _group.MoveInto(batch);
            _group.Add(h);
        }
        _group.MoveInto(batch);
        _held.Clear();
        if (_item >= 0) _item = 0;
    }

    /// <summary>
    /// Row writes that can go out together: the objects made first, then the deletes, then the rows
    /// written (the last write of a row wins). An entry joins only when running it in that order
    /// gives what running everything one by one would.
    /// </summary>
    private sealed class RowGroup
    {
        private readonly List<Held> _ensures = [], _deleteBelow = [];
        private readonly List<Held?> _deleteRows = [];
        private readonly List<Held> _upserts = [];
        private readonly Dictionary<string, int> _upserted = new(StringComparer.Ordinal);
        // Every prefix that some written row's parent starts with.
        private readonly HashSet<string> _upsertedUnder = new(StringComparer.Ordinal);
        private readonly HashSet<string> _ensured = new(StringComparer.Ordinal), _deletedBelow = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _deletedRows = new(StringComparer.Ordinal);
        private bool _deleteAll;

        private bool Empty => _ensures.Count == 0 && _deletedRows.Count == 0 && _deleteBelow.Count == 0 && _upserts.Count == 0 && !_deleteAll;

        public bool Accepts(Held h) => h.Op switch
        {
            // Made before the deletes and the rows written: none of them may touch this row.
            Op.Ensure => !_upserted.ContainsKey(h.Row) && !_deleteAll && !_deletedRows.ContainsKey(h.Row) && !AnyPrefixDeleted(h.Parent),
            // Run before the rows written: none of them may be among the rows deleted.
            Op.DeleteRow => !_upserted.ContainsKey(h.Row),
            Op.DeleteBelow => !_upsertedUnder.Contains(h.Parent),
            Op.DeleteAll => _upserts.Count == 0,
            _ => true,
        };

        private bool AnyPrefixDeleted(string parent)
        {
            if (_deletedBelow.Count == 0) return false;
            for (int i = parent.IndexOf('/'); i >= 0; i = parent.IndexOf('/', i + 1))
                if (_deletedBelow.Contains(parent[..(i + 1)])) return true;
            return false;
        }

        public void Add(Held h)
        {
            switch (h.Op)
            {
                case Op.Ensure:
                    if (_ensured.Add(h.Row)) _ensures.Add(h);
                    break;
                case Op.DeleteRow:
                    if (_deletedRows.TryAdd(h.Row, _deleteRows.Count)) _deleteRows.Add(h);
                    break;
                case Op.DeleteBelow:
                    if (_deletedBelow.Add(h.Parent)) _deleteBelow.Add(h);
                    break;
                case Op.DeleteAll:
                    _deleteAll = true;
                    break;
                case Op.Upsert:
                    if (_upserted.TryGetValue(h.Row, out int at))
                    {
                        _upserts[at] = h;
                        break;
                    }
                    _upserted.Add(h.Row, _upserts.Count);
                    _upserts.Add(h);
                    // A row deleted and then written again is just written: updated in place, not
                    // deleted and inserted anew with a new index entry.
                    if (_deletedRows.Remove(h.Row, out int deleted)) _deleteRows[deleted] = null;
                    var parent = h.Parent;
                    for (int i = parent.IndexOf('/'); i >= 0; i = parent.IndexOf('/', i + 1))
                        _upsertedUnder.Add(parent[..(i + 1)]);
                    break;
            }
        }

        public void MoveInto(NpgsqlBatch batch)
        {
            if (Empty) return;
            if (_ensures.Count > 0)
            {
                batch.BatchCommands.Add(Command(LeafToObjectSql, Texts(_ensures, h => h.Parent), Bytes(_ensures, h => h.Sk)));
                batch.BatchCommands.Add(Command(EnsureSql, Texts(_ensures, h => h.Parent), Bytes(_ensures, h => h.Sk)));
            }
            if (_deleteAll) batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM node"));
            else
            {
                if (_deletedRows.Count > 0)
                {
                    var rows = _deleteRows.OfType<Held>().ToList();
                    batch.BatchCommands.Add(Command(DeleteRowsSql, Texts(rows, h => h.Parent), Bytes(rows, h => h.Sk)));
                }
                if (_deleteBelow.Count > 0)
                    batch.BatchCommands.Add(Command(DeleteBelowSql, Texts(_deleteBelow, h => h.Parent), Texts(_deleteBelow, h => Storage.INodeRows.RangeEnd(h.Parent))));
            }
            if (_upserts.Count > 0)
            {
                var kinds = new short[_upserts.Count];
                var nums = new double?[_upserts.Count];
                for (int i = 0; i < kinds.Length; i++) (kinds[i], nums[i]) = (_upserts[i].Kind, _upserts[i].Num);
                batch.BatchCommands.Add(Command(UpsertSql, Texts(_upserts, h => h.Parent), Bytes(_upserts, h => h.Sk),
                    Param(kinds, NpgsqlDbType.Smallint), Param(nums, NpgsqlDbType.Double), Bytes(_upserts, h => h.Txt)));
            }
            Reset();
        }

        public void Reset()
        {
            _ensures.Clear();
            _deleteRows.Clear();
            _deleteBelow.Clear();
            _upserts.Clear();
            _upserted.Clear();
            _upsertedUnder.Clear();
            _ensured.Clear();
            _deletedRows.Clear();
            _deletedBelow.Clear();
            _deleteAll = false;
        }

        private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            cmd.Parameters.AddRange(parameters);
            return cmd;
        }

        private static NpgsqlParameter Param(Array values, NpgsqlDbType element) =>
            new() { Value = values, NpgsqlDbType = NpgsqlDbType.Array | element };

        private static NpgsqlParameter Texts(List<Held> list, Func<Held, string> pick)
        {
            var values = new string[list.Count];
            for (int i = 0; i < values.Length; i++) values[i] = pick(list[i]);
            return Param(values, NpgsqlDbType.Text);
        }

        private static NpgsqlParameter Bytes(List<Held> list, Func<Held, byte[]?> pick)
        {
            var values = new byte[]?[list.Count];
            for (int i = 0; i < values.Length; i++) values[i] = pick(list[i]);
            return Param(values, NpgsqlDbType.Bytea);
        }
    }
}
