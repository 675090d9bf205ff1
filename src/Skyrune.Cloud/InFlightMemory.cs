namespace Skyrune.Cloud;

/// <summary>
/// A budget of the bytes that answers being built and request bodies being read may hold at once.
/// A request opens a lease; what it builds is charged to the lease as it grows, and a charge the
/// budget cannot cover fails with 503, so many large requests at once are turned away instead of
/// growing the server's memory. The open lease flows with the request into the engine's reads.
/// </summary>
public sealed class InFlightMemory(long capacity)
{
    public const string Busy = "The server is busy with large requests; try again shortly.";
    private const long ChargeStep = 64 * 1024;
    private static readonly AsyncLocal<Lease?> s_current = new();
    private readonly object _gate = new();
    private long _used, _peak;

    public long Capacity => capacity;
    public long Used { get { lock (_gate) return _used; } }

    /// <summary>The most that was held at once since the start.</summary>
    public long Peak { get { lock (_gate) return _peak; } }

    /// <summary>How long a charge waits for room before the request is turned away.</summary>
    public TimeSpan Wait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A request holding more than this is large: large ones go one at a time.</summary>
    public long LargeAbove { get; init; } = 1024 * 1024;

    /// <summary>How long a large request waits for its turn.</summary>
    public TimeSpan LargeWait { get; init; } = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim _largeTurn = new(1, 1);

    /// <summary>The lease of the request running on this flow, if any.</summary>
    public static Lease? Current => s_current.Value;

    /// <summary>Opens a lease for the current request; disposing it gives back all it holds.</summary>
    public Lease Open()
    {
        var lease = new Lease(this);
        s_current.Value = lease;
        return lease;
    }

    /// <summary>What one request holds. One flow charges it; another may give back what it has sent.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly InFlightMemory _budget;
        private long _held, _noted;
        private bool _large;

        internal Lease(InFlightMemory budget) => _budget = budget;

        public long Held { get { lock (_budget._gate) return _held; } }

        /// <summary>
        /// Takes the bytes, waiting a moment for others to give some back; CloudException 503 when the
        /// budget still cannot cover them. A request turned away has held little (work is charged as
        /// it grows), so what it built and drops stays small.
        /// </summary>
        public void Charge(long bytes)
        {
            if (bytes <= 0) return;
            TakeTurn(bytes);
            ChargeWhole(bytes);
        }

        /// <summary>
        /// Takes at once all that a request will hold (a body of a declared length, before it arrives),
        /// without the large requests' turn: it never waits for the rest, and a slow sender would hold
        /// the turn, and every other large request wait, for as long as its body takes to come. The
        /// request takes its turn with <see cref="TakeTurn"/> when it starts building.
        /// </summary>
        public void ChargeWhole(long bytes)
        {
            if (bytes <= 0) return;
            var budget = _budget;
            lock (budget._gate)
            {
                long deadline = Environment.TickCount64 + (long)budget.Wait.TotalMilliseconds;
                while (budget._used + bytes > budget.Capacity)
                {
                    long left = deadline - Environment.TickCount64;
                    // What one request alone cannot fit is refused at once.
                    if (left <= 0 || _held + bytes > budget.Capacity) throw new CloudException(503, Busy);
                    Monitor.Wait(budget._gate, TimeSpan.FromMilliseconds(left));
                }
                budget._used += bytes;
                budget._peak = Math.Max(budget._peak, budget._used);
                _held += bytes;
            }
        }

        /// <summary>
        /// Waits for the large requests' turn when what the request holds, with <paramref name="more"/>,
        /// makes it large. Large requests take turns: several half-built ones would each hold part of
        /// the budget and wait for the rest, and none would finish.
        /// </summary>
        public void TakeTurn(long more = 0)
        {
            if (_large || _held + more <= _budget.LargeAbove) return;
            if (!_budget._largeTurn.Wait(_budget.LargeWait)) throw new CloudException(503, Busy);
            _large = true;
        }

        /// <summary>Gives back part of what was charged (an answer's piece, once sent).</summary>
        public void Release(long bytes)
        {
            if (bytes <= 0) return;
            lock (_budget._gate)
            {
                bytes = Math.Min(bytes, _held);
                _held -= bytes;
                _budget._used -= bytes;
                Monitor.PulseAll(_budget._gate);
            }
        }

        /// <summary>Counts many small allocations, charged in steps.</summary>
        public void Note(long bytes)
        {
            _noted += bytes;
            if (_noted < ChargeStep) return;
            var step = _noted;
            _noted = 0;
            Charge(step);
        }

        /// <summary>The request has built what it holds (it only sends it now): the next large one may start.</summary>
        public void EndBuilding()
        {
            if (!_large) return;
            _large = false;
            _budget._largeTurn.Release();
        }

        public void Dispose()
        {
            lock (_budget._gate)
            {
                _budget._used -= _held;
                _held = 0;
                Monitor.PulseAll(_budget._gate);
            }
            _noted = 0;
            EndBuilding();
            if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
        }
    }
}
