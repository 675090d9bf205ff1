/*
 * Checks what AccessLog writes, by giving it a logger that keeps the lines in a list. The tests
 * record made-up requests and then compare the text after Flush or Dispose. Most use an interval
 * of an hour, so the timer stays out of the way and only those two calls write summaries. The last
 * test covers the command-line option that picks the mode.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

public sealed class AccessLogTests
{
    /// <summary>
    /// Accepts every level and keeps only the formatted text, so the tests compare exactly what a
    /// reader of the log would see.
    /// </summary>
    private sealed class Lines : ILogger
    {
        public readonly List<string> Written = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Locked because a log with a timer may write from another thread.
            lock (Written) Written.Add(formatter(state, exception));
        }
    }

    /// <summary>
    /// Converts milliseconds to Stopwatch ticks, whose rate depends on the machine: at 10,000,000
    /// ticks a second, 0.5 ms is 5,000.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    [Fact]
    public void Summary_mode_writes_one_line_per_interval_and_a_line_per_server_failure()
    {
        var lines = new Lines();
        using (var log = new AccessLog(AccessLogMode.Summary, lines, TimeSpan.FromHours(1)))
        {
            for (var i = 0; i < 98; i++) log.Record("GET", "/a.json", 200, Ms(0.5));
            log.Record("PUT", "/b.json", 401, Ms(3));
            log.Record("GET", "/c.json", 503, Ms(40));
            // Only the 503 is written at once; the 401 is the client's error and shows up in the
            // counts alone.
            Assert.Equal(new[] { "GET /c.json answered 503 in 40 ms" }, lines.Written);
            log.Flush();
            // Of 100 requests, the 50th fastest took 0.5 ms and the 99th took 3 ms. The
            // percentiles are given as the upper edge of a range, 0.512 and 4.096, while the
            // slowest is exact.
            Assert.Equal("100 requests: 98 2xx, 0 3xx, 1 4xx, 1 5xx; p50 under 0.512 ms, p99 under 4.096 ms, slowest 40 ms", lines.Written[1]);
            log.Flush();
            Assert.Equal(2, lines.Written.Count); // nothing new, nothing written
            // Left unflushed on purpose, so that only Dispose can write it.
            log.Record("GET", "/d.json", 200, Ms(1));
        }
        // Disposing writes what is left.
        Assert.StartsWith("1 requests: 1 2xx", lines.Written[2]);
    }

    [Fact]
    public void The_summary_says_how_busy_the_writer_was_since_the_last_one()
    {
        var lines = new Lines();
        // These totals are running counts and do not start at zero, to show that the log reports
        // differences from what it read before.
        var load = new WriterLoad(5, 40, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(1));
        using var log = new AccessLog(AccessLogMode.Summary, lines, TimeSpan.FromHours(1), () => load);
        log.Record("PATCH", "/.json", 204, Ms(1));
        // The lambda reads the variable anew, so assigning it changes what the log sees. The
        // difference is 15 - 5 = 10 commits and 140 - 40 = 100 writes, with no added busy time,
        // hence 0% and no part about disk flushes.
        load = new WriterLoad(15, 140, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(1)); // busy time too small to show
        log.Flush();
        Assert.Matches(@"^100 writes in 10 commits in [\d.]+ s: the writer busy 0% of the time$", lines.Written[^1]);
        Assert.Equal(2, lines.Written.Count);
        log.Flush();
        Assert.Equal(2, lines.Written.Count); // nothing written since: no line
        // One more commit and one more write, but a day of busy time within a few moments of real
        // time: the share is held at 100%.
        load = load with { Commits = 16, Writes = 141, Busy = TimeSpan.FromDays(1), FlushBusy = TimeSpan.FromDays(1) };
        log.Flush();
        Assert.Matches(@"^1 writes in 1 commits in [\d.]+ s: the writer busy 100% of the time, the disk flushes beside it 100%$", lines.Written[^1]);
    }

    [Fact]
    public async Task The_stores_own_counts_feed_the_writer_line()
    {
        var lines = new Lines();
        var dir = Directory.CreateTempSubdirectory("skyrune-writer-load-").FullName;
        try
        {
            using (var store = TreeStore.Open(Path.Combine(dir, "w.db")))
            using (var log = new AccessLog(AccessLogMode.Summary, lines, TimeSpan.FromHours(1), () => CloudServerHost.Load(store)))
            {
                // Each write is awaited, so all three are counted before the flush; the pattern
                // leaves open how many commits they were grouped into.
                for (var i = 0; i < 3; i++) await store.SetAsync(DbPath.Parse($"a/{i}"), i);
                log.Flush();
            }
            // Exactly one line is expected: no request was recorded, so there is no request
            // summary, and disposing finds nothing new.
            Assert.Matches(@"^3 writes in [1-3] commits in [\d.]+ s: the writer busy \d+% of the time", Assert.Single(lines.Written));
        }
        finally
        {
            // Pooled connections keep the database file open, which can stop the folder from being
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(AccessLogMode.All, 3)]
    [InlineData(AccessLogMode.Off, 0)]
    public void All_mode_writes_every_request_and_off_writes_nothing(AccessLogMode mode, int expected)
    {
        var lines = new Lines();
        using (var log = new AccessLog(mode, lines, TimeSpan.FromMilliseconds(1)))
            for (var i = 0; i < 3; i++) log.Record("GET", "/x.json", i == 2 ? 500 : 200, Ms(1));
        // In All mode the 500 gets no second line, and despite the interval of 1 ms no summary is
        // added. In Off mode even the failure stays silent.
        Assert.Equal(expected, lines.Written.Count);
    }

    /// <summary>
    /// Line breaks and control characters are written as their percent-encoded UTF-8 bytes, so
    /// U+2028 becomes %E2%80%A8. Accents, emoji and spaces stay readable.
    /// </summary>
    [Theory]
    [InlineData("/a\nGET /b.json answered 200 in 1 ms\r\n.json", "/a%0AGET /b.json answered 200 in 1 ms%0D%0A.json")]
    [InlineData("/a\u2028b\u0085\u007f.json", "/a%E2%80%A8b%C2%85%7F.json")]
    [InlineData("/ação/😀.json", "/ação/😀.json")]
    public void A_path_cannot_break_the_line_it_is_logged_in(string path, string logged)
    {
        // Such a path is refused (keys hold no control characters), but its request is logged all the same.
        var lines = new Lines();
        using (var log = new AccessLog(AccessLogMode.All, lines, TimeSpan.FromHours(1)))
            log.Record("GET", path, 400, Ms(1));
        Assert.Equal($"GET {logged} answered 400 in 1 ms", Assert.Single(lines.Written));
    }

    [Theory]
    [InlineData("summary", AccessLogMode.Summary)]
    [InlineData("ALL", AccessLogMode.All)]
    [InlineData("off", AccessLogMode.Off)]
    public void The_access_log_option(string text, AccessLogMode mode)
    {
        // Without the option, the mode is Summary.
        Assert.Equal(AccessLogMode.Summary, CloudServerOptions.Parse([], new Dictionary<string, string>()).AccessLog);
        Assert.Equal(mode, CloudServerOptions.Parse(["--access-log", text], new Dictionary<string, string>()).AccessLog);
        // A digit has its own check because .NET's enum parsing accepts numbers as well as names.
        Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(["--access-log", "1"], new Dictionary<string, string>()));
        Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(["--access-log", "verbose"], new Dictionary<string, string>()));
    }
}
