using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// The last few page answers of one reader connection, as JSON text, each with the database's data
/// version it was read at. SQLite changes that version for this connection whenever another one
/// commits, so an answer read at the version the snapshot still has is the answer of the snapshot.
/// A page read again and again (the score table's top) costs one statement and a copy while nothing
/// is written. Small answers only, a few per connection.
/// </summary>
internal sealed class PageAnswers
{
    /// <summary>Answers longer than about this are not kept (nor read twice: see <see cref="Capture"/>).</summary>
    public const int MaxBytes = 32 * 1024;

    /// <summary>Pages of more children than this are not kept: their answers are seldom small.</summary>
    public const int MaxLimit = 100;

    private const int Slots = 4;

    private sealed record Entry(DbPath Path, KeyPage Page, JavaScriptEncoder? Encoder, byte[] Text);

    private readonly Entry?[] _entries = new Entry?[Slots]; // most recently used first
    private long _version = -1; // the data version every entry was read at
    private readonly Capture _capture = new();
    private Utf8JsonWriter? _captureWriter;

    public static bool Keeps(KeyPage page, Utf8JsonWriter writer) =>
        page.Limit is { } limit && limit <= MaxLimit && !writer.Options.Indented;

    /// <summary>The answer kept for the page at this version, if any.</summary>
    public byte[]? Find(DbPath path, KeyPage page, JavaScriptEncoder? encoder, long version)
    {
        if (version != _version)
        {
            // Something was committed since: no answer kept is of use any more.
            Array.Clear(_entries);
            _version = version;
            return null;
        }
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i] is not { } e) break;
            if (!ReferenceEquals(e.Encoder, encoder) || !e.Path.Equals(path) || !SamePage(e.Page, page)) continue;
            Array.Copy(_entries, 0, _entries, 1, i);
            _entries[0] = e;
            return e.Text;
        }
        return null;
    }

    private static bool SamePage(KeyPage a, KeyPage b) =>
        a.Limit == b.Limit && a.FromEnd == b.FromEnd && a.Whole == b.Whole && a.From.AsSpan().SequenceEqual(b.From) && a.Before.AsSpan().SequenceEqual(b.Before);

    /// <summary>A writer like the caller's, into the capture buffer; writing past <see cref="MaxBytes"/> throws <see cref="Capture.Full"/>.</summary>
    public Utf8JsonWriter StartCapture(JsonWriterOptions options)
    {
        _capture.Clear();
        if (_captureWriter is null || !ReferenceEquals(_captureWriter.Options.Encoder, options.Encoder))
        {
            _captureWriter?.Dispose();
            _captureWriter = new Utf8JsonWriter(_capture, options with { SkipValidation = true });
        }
        else _captureWriter.Reset(_capture);
        return _captureWriter;
    }

    /// <summary>Keeps what the capture writer wrote (read at the version last asked for), and answers it.</summary>
    public byte[] Keep(DbPath path, KeyPage page, JavaScriptEncoder? encoder)
    {
        _captureWriter!.Flush();
        var text = _capture.Written.ToArray();
        Array.Copy(_entries, 0, _entries, 1, Slots - 1);
        _entries[0] = new Entry(path, page with { From = page.From.ToArray(), Before = page.Before.ToArray() }, encoder, text);
        return text;
    }

    /// <summary>A buffer that refuses to grow past <see cref="MaxBytes"/>; one that grew large is let go.</summary>
    public sealed class Capture : IBufferWriter<byte>
    {
        private byte[] _buffer = new byte[4096];
        private int _used;

        public sealed class Full : Exception;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _used);

        public void Clear()
        {
            if (_buffer.Length > 4 * 4096) _buffer = new byte[4096];
            _used = 0;
        }

        public void Advance(int count) => _used += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Grow(sizeHint).AsMemory(_used);

        public Span<byte> GetSpan(int sizeHint = 0) => Grow(sizeHint).AsSpan(_used);

        private byte[] Grow(int sizeHint)
        {
            int need = _used + Math.Max(sizeHint, 1);
            if (need > MaxBytes) throw new Full();
            if (need > _buffer.Length) Array.Resize(ref _buffer, Math.Min(MaxBytes, Math.Max(need, 2 * _buffer.Length)));
            return _buffer;
        }
    }
}
