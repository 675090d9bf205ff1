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
/// The same as <see cref="SubtreeNodes"/>, written as JSON text without building nodes: each
/// object's children are one run of rows. One per connection; reused between reads.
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
    private readonly Dictionary<string, int> _objects = new(StringComparer.Ordinal);
    private int _count;
    private string? _runParent;
    private int _runOwner;

    public void Begin(string prefix)
    {
        // Slot 0 is the object itself; the others are the rows in the order read.
        _rows[0] = new Row { Key = "", Kind = INodeRows.KindObject, FirstChild = 1 };
        _count = 1;
        _objects.Clear();
        _objects[prefix] = 0;
        _runParent = null;
        _runOwner = -1;
    }

    /// <summary>Starts the row; false when its parent is unknown and the row is to be skipped.</summary>
    public bool Next(string parent)
    {
        if (!string.Equals(parent, _runParent, StringComparison.Ordinal))
        {
            _runParent = parent;
            _runOwner = _objects.TryGetValue(parent, out int owner) ? owner : -1;
            if (_runOwner >= 0) _rows[_runOwner].FirstChild = _count;
        }
        return _runOwner >= 0;
    }

    public void AddObject(string key)
    {
        _objects[string.Concat(_runParent, key, "/")] = _count;
        Add(new Row { Key = key, Kind = INodeRows.KindObject });
    }

    public void AddBool(string key, bool value) => Add(new Row { Key = key, Kind = INodeRows.KindBool, Bool = value });

    public void AddNumber(string key, double value) => Add(new Row { Key = key, Kind = INodeRows.KindNumber, Number = value });

    public void AddString(string key, string value) => Add(new Row { Key = key, Kind = INodeRows.KindString, Text = value });

    private void Add(Row row)
    {
        if (_count == _rows.Length) Array.Resize(ref _rows, _rows.Length * 2);
        _rows[_count++] = row;
        _rows[_runOwner].ChildCount++;
    }

    public void WriteTo(Utf8JsonWriter writer)
    {
        WriteObject(writer, 0);
        Array.Clear(_rows, 0, _count); // drop the strings
        _objects.Clear();
    }

    private void WriteObject(Utf8JsonWriter writer, int at)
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
}
