using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Skyrune.Cloud.Server;

/// <summary>What the server logs of the requests it answers.</summary>
public enum AccessLogMode
{
    /// <summary>A summary line every interval (counts by status class, latency quantiles) and a line per 5xx answer.</summary>
    Summary,
    /// <summary>A line per request.</summary>
    All,
    Off,
}

/// <summary>The database writer's totals so far: commits, writes in them, its busy time, and the time of the disk flushes beside it.</summary>
internal readonly record struct WriterLoad(long Commits, long Writes, TimeSpan Busy, TimeSpan FlushBusy);

/// <summary>
/// The access log. In summary mode a request costs a few atomic increments on its own thread; the
/// formatting and writing happen once per interval on a timer. The summary also says how busy the
/// database's single writer was: near 100% it is the limit of what the server can take.
/// </summary>
internal sealed class AccessLog : IDisposable
{
    // Latency buckets: powers of two of microseconds, from 1 µs to about 67 s.
    private const int Buckets = 27;
    private readonly AccessLogMode _mode;
    private readonly ILogger _log;
    private readonly Timer? _timer;
    private readonly long[] _byClass = new long[6];
    private readonly long[] _latency = new long[Buckets];
    private long _slowestTicks;
    private readonly Func<WriterLoad>? _writer;
    // The writer's totals at the last summary: the timer's summary and the last one at disposal may meet.
    private readonly object _loadGate = new();
    private WriterLoad _lastLoad;
    private long _lastLoadAt;

    public AccessLog(AccessLogMode mode, ILogger log, TimeSpan interval, Func<WriterLoad>? writer = null)
    {
        _mode = mode;
        _log = log;
        _writer = writer;
        _lastLoad = writer?.Invoke() ?? default;
        _lastLoadAt = Stopwatch.GetTimestamp();
        if (mode == AccessLogMode.Summary) _timer = new Timer(_ => Flush(), null, interval, interval);
    }

    public void Record(string method, string path, int status, long elapsedTicks)
    {
        switch (_mode)
        {
            case AccessLogMode.All:
                Line(method, path, status, elapsedTicks);
                return;
            case AccessLogMode.Summary:
                Interlocked.Increment(ref _byClass[Math.Clamp(status / 100, 0, 5)]);
                var micros = Math.Max(1, elapsedTicks * 1_000_000 / Stopwatch.Frequency);
                Interlocked.Increment(ref _latency[Math.Min(Buckets - 1, 63 - long.LeadingZeroCount(micros))]);
                long seen;
                while (elapsedTicks > (seen = Volatile.Read(ref _slowestTicks)) && Interlocked.CompareExchange(ref _slowestTicks, elapsedTicks, seen) != seen) { }
                // Failures of the server itself still get their own line.
                if (status >= 500) Line(method, path, status, elapsedTicks);
                return;
        }
    }

    private void Line(string method, string path, int status, long ticks) =>
        _log.LogInformation("{Method} {Path} answered {Status} in {Milliseconds} ms", method, Printable(path), status,
            Math.Round(ticks * 1000.0 / Stopwatch.Frequency, 3));

    /// <summary>
    /// A request's path as a log line holds it: a control character or line separator (a refused
    /// key's line break, say) is percent-encoded again, so that no request writes a line of its own
    /// where a reader prints the messages as text.
    /// </summary>
    internal static string Printable(string path)
    {
        if (!path.Any(Unprintable)) return path;
        var text = new StringBuilder(path.Length + 16);
        foreach (var c in path)
        {
            if (!Unprintable(c))
            {
                text.Append(c);
                continue;
            }
            foreach (var b in Encoding.UTF8.GetBytes(c.ToString())) text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static bool Unprintable(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Writes the summary of the requests since the last one (nothing when there were none).</summary>
    public void Flush()
    {
        var counts = new long[_byClass.Length];
        for (var i = 0; i < counts.Length; i++) counts[i] = Interlocked.Exchange(ref _byClass[i], 0);
        var latency = new long[Buckets];
        for (var i = 0; i < Buckets; i++) latency[i] = Interlocked.Exchange(ref _latency[i], 0);
        var slowest = Interlocked.Exchange(ref _slowestTicks, 0);
        var total = counts.Sum();
        if (total == 0)
        {
            WriterLine();
            return;
        }
        _log.LogInformation(
            "{Requests} requests: {Ok} 2xx, {Redirect} 3xx, {ClientError} 4xx, {ServerError} 5xx; p50 under {P50} ms, p99 under {P99} ms, slowest {Slowest} ms",
            total, counts[2], counts[3], counts[4], counts[5], Quantile(latency, total, 0.50), Quantile(latency, total, 0.99),
            Math.Round(slowest * 1000.0 / Stopwatch.Frequency, 3));
        WriterLine();
    }

    /// <summary>The writer's share of the time since the last summary (nothing when it wrote nothing).</summary>
    private void WriterLine()
    {
        if (_writer is null) return;
        WriterLoad since;
        long ticks;
        lock (_loadGate)
        {
            var now = _writer();
            long at = Stopwatch.GetTimestamp();
            since = new WriterLoad(now.Commits - _lastLoad.Commits, now.Writes - _lastLoad.Writes, now.Busy - _lastLoad.Busy, now.FlushBusy - _lastLoad.FlushBusy);
            ticks = at - _lastLoadAt;
            (_lastLoad, _lastLoadAt) = (now, at);
        }
        if (since.Writes <= 0) return;
        double seconds = Math.Max(1e-3, (double)ticks / Stopwatch.Frequency);
        double Share(TimeSpan busy) => Math.Round(Math.Min(100, 100 * busy.TotalSeconds / seconds), 0);
        if (since.FlushBusy > TimeSpan.Zero)
            _log.LogInformation("{Writes} writes in {Commits} commits in {Seconds} s: the writer busy {WriterBusy}% of the time, the disk flushes beside it {FlushBusy}%",
                since.Writes, since.Commits, Math.Round(seconds, 1), Share(since.Busy), Share(since.FlushBusy));
        else
            _log.LogInformation("{Writes} writes in {Commits} commits in {Seconds} s: the writer busy {WriterBusy}% of the time",
                since.Writes, since.Commits, Math.Round(seconds, 1), Share(since.Busy));
    }

    /// <summary>The upper edge of the bucket that holds the quantile, in milliseconds.</summary>
    private static double Quantile(long[] latency, long total, double q)
    {
        var target = (long)Math.Ceiling(total * q);
        long run = 0;
        for (var i = 0; i < latency.Length; i++)
        {
            run += latency[i];
            if (run >= target) return (1L << (i + 1)) / 1000.0;
        }
        return (1L << latency.Length) / 1000.0;
    }

    public void Dispose()
    {
        _timer?.Dispose();
        if (_mode == AccessLogMode.Summary) Flush();
    }
}
