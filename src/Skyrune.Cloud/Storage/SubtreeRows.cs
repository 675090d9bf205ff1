using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// Turns the rows of a subtree, read ordered by prefix then sort key, into the subtree: a node's own
/// prefix sorts before its children's, so every parent is known before its children arrive.
/// Rows under a parent that is not there are skipped (unreachable unless the table is inconsistent).
/// </summary>
internal sealed class SubtreeNodes(JsonObject target, string prefix)
{
    private readonly Dictionary<string, JsonObject> _objects = new(StringComparer.Ordinal) { [prefix] = target };

    public bool Knows(string parent) => _objects.ContainsKey(parent);

    public void Add(string parent, string key, int kind, JsonNode? leaf)
    {
        if (!_objects.TryGetValue(parent, out var into)) return;
        // A node costs about a hundred bytes besides its text.
        InFlightMemory.Current?.Note(96 + 2 * key.Length + (leaf is null ? 160 + 2 * parent.Length : 48));
        if (kind == INodeRows.KindObject)
        {
            var child = new JsonObject();
            into[key] = child;
            _objects[string.Concat(parent, key, "/")] = child;
        }
        else into[key] = leaf;
    }
}

/// <summary>
/// The same as <see cref="SubtreeNodes"/>, written as JSON text without building nodes: rows come
/// ordered by parent prefix, so every object is known before its children; each object's children
/// are one run of rows. One per connection; reused between reads.
/// </summary>
internal sealed class SubtreeText
{
    private struct Row
    {
        public string Key;
        public int Kind;
        public bool Bool;
        public double Number;
        public string? Text;
        public int FirstChild, ChildCount;
    }

    private Row[] _rows = new Row[64];
    private int _count;
    private int _runOwner = -1;

    /// <summary>Starts with this many root objects (slots 0 to n - 1), whose contents are wanted.</summary>
    private void Reset(int roots)
    {
        if (_rows.Length > 4096) _rows = new Row[64]; // what a large read that failed midway left
        if (_rows.Length < roots + 16) Array.Resize(ref _rows, roots + 64);
        for (int i = 0; i < roots; i++) _rows[i] = new Row { Key = "", Kind = INodeRows.KindObject, FirstChild = roots };
        _count = roots;
        _runOwner = -1;
    }

    /// <summary>The rows that follow belong to the object in this slot (-1: skip them).</summary>
    private bool StartRun(int owner)
    {
        _runOwner = owner;
        if (owner >= 0) _rows[owner].FirstChild = _count;
        return owner >= 0;
    }

    private int RunOwner => _runOwner;

    /// <summary>Adds an object row; answers its slot.</summary>
    private int AddObjectRow(string key)
    {
        int slot = _count;
        Add(new Row { Key = key, Kind = INodeRows.KindObject });
        return slot;
    }

    public void AddBool(string key, bool value) => Add(new Row { Key = key, Kind = INodeRows.KindBool, Bool = value });

    public void AddNumber(string key, double value) => Add(new Row { Key = key, Kind = INodeRows.KindNumber, Number = value });

    public void AddString(string key, string value) => Add(new Row { Key = key, Kind = INodeRows.KindString, Text = value });

    private void Add(Row row)
    {
        // The row, and its key and text as strings: charged to the request's memory budget.
        InFlightMemory.Current?.Note(96 + 2 * (row.Key.Length + (row.Text?.Length ?? 0)));
        if (_count == _rows.Length) Array.Resize(ref _rows, _rows.Length * 2);
        _rows[_count++] = row;
        _rows[_runOwner].ChildCount++;
    }

    /// <summary>Writes the object in the slot, with everything below it.</summary>
    public void WriteObject(Utf8JsonWriter writer, int at)
    {
        writer.WriteStartObject();
        int first = _rows[at].FirstChild, end = first + _rows[at].ChildCount;
        for (int i = first; i < end; i++)
        {
            ref var row = ref _rows[i];
            writer.WritePropertyName(row.Key);
            switch (row.Kind)
            {
                case INodeRows.KindObject: WriteObject(writer, i); break;
                case INodeRows.KindBool: writer.WriteBooleanValue(row.Bool); break;
                case INodeRows.KindNumber: writer.WriteNumberValue(row.Number); break;
                default: writer.WriteStringValue(row.Text); break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Drops the rows; the buffer is kept for the next read, but not that of a large one.</summary>
    public void Clear()
    {
        Array.Clear(_rows, 0, _count); // drop the strings
        bool large = _rows.Length > 4096;
        if (large) _rows = new Row[64];
        ForgetObjects(large);
    }

    // Each object by its parent's slot and its key (the row's own key string): a large answer's
    // objects cost no prefix strings of their own.
    private readonly Dictionary<(int Parent, string Key), int> _objects = new();
    private string _prefix = "/";
    private string? _runParent;

    public void Begin(string prefix)
    {
        Reset(1);
        _objects.Clear();
        _prefix = prefix;
        _runParent = null;
    }

    /// <summary>Starts the row; false when its parent is unknown and the row is to be skipped.</summary>
    public bool Next(string parent)
    {
        if (!string.Equals(parent, _runParent, StringComparison.Ordinal))
        {
            _runParent = parent;
            return StartRun(Owner(parent));
        }
        return RunOwner >= 0;
    }

    /// <summary>The slot of the object whose prefix this is, found key by key from the top; -1 when unknown.</summary>
    private int Owner(string parent)
    {
        if (string.Equals(parent, _prefix, StringComparison.Ordinal)) return 0;
        if (!parent.StartsWith(_prefix, StringComparison.Ordinal)) return -1;
        int at = 0;
        for (int i = _prefix.Length; i < parent.Length;)
        {
            int slash = parent.IndexOf('/', i);
            if (slash < 0 || !_objects.TryGetValue((at, parent[i..slash]), out at)) return -1;
            i = slash + 1;
        }
        return at;
    }

    public void AddObject(string key)
    {
        InFlightMemory.Current?.Note(48);
        int owner = RunOwner;
        _objects[(owner, key)] = AddObjectRow(key);
    }

    public void WriteTo(Utf8JsonWriter writer)
    {
        WriteObject(writer, 0);
        Clear();
    }

    private void ForgetObjects(bool large)
    {
        _objects.Clear();
        if (large) _objects.TrimExcess();
    }
}
