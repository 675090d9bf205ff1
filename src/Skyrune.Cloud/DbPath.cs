using System.Text;

namespace Skyrune.Cloud;

/// <summary>A validated path into the tree; the default value is the root.</summary>
public readonly struct DbPath : IEquatable<DbPath>
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    private static readonly string[] NoSegments = [];
    private readonly string[]? _segments;
    private readonly string? _text;

    private DbPath(string[] segments, string text)
    {
        _segments = segments;
        _text = text;
    }

    public static DbPath Root => default;

    public IReadOnlyList<string> Segments => _segments ?? NoSegments;
    public int Depth => _segments?.Length ?? 0;
    public bool IsRoot => Depth == 0;
    public string? Key => IsRoot ? null : _segments![^1];

    public DbPath Parent
    {
        get
        {
            if (Depth <= 1) return Root;
            var segs = _segments![..^1];
            var text = _text!;
            return new DbPath(segs, text[..(text.Length - _segments[^1].Length - 1)]);
        }
    }

    /// <summary>Splits at "/", drops empty segments and validates every key and the depth.</summary>
    public static DbPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return Root;
        return FromSegments(parts);
    }

    public DbPath Child(string keyOrRelativePath)
    {
        ArgumentNullException.ThrowIfNull(keyOrRelativePath);
        if (keyOrRelativePath.Length > 0 && !keyOrRelativePath.Contains('/')) return ChildKey(keyOrRelativePath);
        var parts = keyOrRelativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return this;
        if (IsRoot) return FromSegments(parts);
        // This path's own keys are valid already: only the new ones are checked.
        if (Depth + parts.Length > MaxDepth)
            throw TooDeep();
        foreach (var p in parts) ValidateKey(p);
        var all = new string[Depth + parts.Length];
        _segments!.CopyTo(all, 0);
        parts.CopyTo(all, Depth);
        return new DbPath(all, string.Concat(_text, "/", parts.Length == 1 ? parts[0] : string.Join('/', parts)));
    }

    private static CloudException TooDeep() => CloudException.BadRequest($"Invalid path: deeper than {MaxDepth} levels.");

    /// <summary>One key below this path, the usual case: nothing to split.</summary>
    private DbPath ChildKey(string key)
    {
        if (Depth + 1 > MaxDepth) throw TooDeep();
        ValidateKey(key);
        var all = new string[Depth + 1];
        _segments?.CopyTo(all, 0);
        all[^1] = key;
        return new DbPath(all, IsRoot ? key : string.Concat(_text, "/", key));
    }

    /// <summary>The ancestor (or the path itself) <paramref name="depth"/> levels below the root; its keys are valid already.</summary>
    internal DbPath Prefix(int depth)
    {
        if (depth <= 0) return Root;
        if (depth >= Depth) return this;
        int length = depth - 1;
        for (int i = 0; i < depth; i++) length += _segments![i].Length;
        return new DbPath(_segments![..depth], _text![..length]);
    }

    private static DbPath FromSegments(string[] segs)
    {
        if (segs.Length > MaxDepth)
            throw TooDeep();
        foreach (var s in segs) ValidateKey(s);
        return new DbPath(segs, string.Join('/', segs));
    }

    /// <summary>Why the key is refused, or null when it is a valid key.</summary>
    public static string? KeyError(string key)
    {
        if (key.Length == 0) return "Invalid key: keys must not be empty.";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (IsForbiddenMark(c))
                return "Invalid key: keys must not contain \".\", \"$\", \"#\", \"[\", \"]\" or \"/\".";
            if (IsControl(c)) return "Invalid key: keys must not contain control characters.";
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
                return "Invalid key: keys must not contain unpaired surrogates.";
            }
            if (char.IsLowSurrogate(c)) return "Invalid key: keys must not contain unpaired surrogates.";
        }
        // Cheap bound first: a UTF-16 unit is at most 3 UTF-8 bytes.
        if (key.Length * 3 > MaxKeyBytes && Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return $"Invalid key: keys must be at most {MaxKeyBytes} bytes of UTF-8.";
        return null;
    }

    public static bool IsValidKey(string key) => KeyError(key) is null;

    /// <summary>
    /// A name (a nickname, a level name) as one valid key: what a key may not hold (the marks above, control
    /// characters, broken surrogate pairs) is dropped, the rest is cut to the key size limit, and a name
    /// with nothing left becomes "_".
    /// </summary>
    public static string SafeKey(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var sb = new StringBuilder(name.Length);
        var bytes = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (IsForbiddenMark(c) || IsControl(c)) continue;
            int units, width;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) continue;
                units = 2; width = 4;
            }
            else if (char.IsLowSurrogate(c)) continue;
            else { units = 1; width = c < 0x80 ? 1 : c < 0x800 ? 2 : 3; }
            if (bytes + width > MaxKeyBytes) break;
            sb.Append(name, i, units);
            bytes += width;
            i += units - 1;
        }
        return sb.Length == 0 ? "_" : sb.ToString();
    }

    private static bool IsForbiddenMark(char c) => c is '.' or '$' or '#' or '[' or ']' or '/';

    private static bool IsControl(char c) => c < 0x20 || c == 0x7F;

    public static void ValidateKey(string key)
    {
        var error = KeyError(key);
        if (error is not null) throw CloudException.BadRequest(error);
    }

    public bool IsAncestorOrSelfOf(DbPath other)
    {
        if (Depth > other.Depth) return false;
        for (int i = 0; i < Depth; i++)
            if (!string.Equals(_segments![i], other._segments![i], StringComparison.Ordinal)) return false;
        return true;
    }

    public bool Equals(DbPath other) => string.Equals(ToString(), other.ToString(), StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is DbPath p && Equals(p);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());
    public static bool operator ==(DbPath a, DbPath b) => a.Equals(b);
    public static bool operator !=(DbPath a, DbPath b) => !a.Equals(b);

    public override string ToString() => _text ?? "";
}
