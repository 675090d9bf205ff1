namespace Skyrune.Cloud.Storage;

/// <summary>
/// A few reader connections kept for the next reads; a burst of readers does not stay open. Last
/// in, first out: the next read gets the connection whose pages are warmest in the CPU caches.
/// </summary>
internal sealed class IdleReaders<T> where T : class, IDisposable
{
    private const int MaxIdle = 16;
    private readonly Stack<T> _idle = new(MaxIdle);
    private bool _closed;

    public T? Take()
    {
        lock (_idle) return _idle.TryPop(out var reader) ? reader : null;
    }

    public void Return(T reader)
    {
        lock (_idle)
        {
            // Once closed, the pool has been drained for the last time.
            if (!_closed && _idle.Count < MaxIdle)
            {
                _idle.Push(reader);
                return;
            }
        }
        reader.Dispose();
    }

    /// <summary>Closes every idle connection; with <paramref name="forGood"/> none is kept from now on.</summary>
    public void Drain(bool forGood = false)
    {
        lock (_idle)
        {
            _closed |= forGood;
            while (_idle.TryPop(out var r)) r.Dispose();
        }
    }
}
