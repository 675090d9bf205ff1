using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Server;

namespace Skyrune.Cloud.Tests;

public sealed class AccessLogTests
{
    private sealed class Lines : ILogger
    {
        public readonly List<string> Written = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (Written) Written.Add(formatter(state, exception));
        }
    }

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
            Assert.Equal(new[] { "GET /c.json answered 503 in 40 ms" }, lines.Written);
            log.Flush();
            Assert.Equal("100 requests: 98 2xx, 0 3xx, 1 4xx, 1 5xx; p50 under 0.512 ms, p99 under 4.096 ms, slowest 40 ms", lines.Written[1]);
            log.Flush();
            Assert.Equal(2, lines.Written.Count); // nothing new, nothing written
            log.Record("GET", "/d.json", 200, Ms(1));
        }
        // Disposing writes what is left.
        Assert.StartsWith("1 requests: 1 2xx", lines.Written[2]);
    }

    [Theory]
    [InlineData(AccessLogMode.All, 3)]
    [InlineData(AccessLogMode.Off, 0)]
    public void All_mode_writes_every_request_and_off_writes_nothing(AccessLogMode mode, int expected)
    {
        var lines = new Lines();
        using (var log = new AccessLog(mode, lines, TimeSpan.FromMilliseconds(1)))
            for (var i = 0; i < 3; i++) log.Record("GET", "/x.json", i == 2 ? 500 : 200, Ms(1));
        Assert.Equal(expected, lines.Written.Count);
    }

    [Theory]
    [InlineData("summary", AccessLogMode.Summary)]
    [InlineData("ALL", AccessLogMode.All)]
    [InlineData("off", AccessLogMode.Off)]
    public void The_access_log_option(string text, AccessLogMode mode)
    {
        Assert.Equal(AccessLogMode.Summary, CloudServerOptions.Parse([], new Dictionary<string, string>()).AccessLog);
        Assert.Equal(mode, CloudServerOptions.Parse(["--access-log", text], new Dictionary<string, string>()).AccessLog);
        Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(["--access-log", "1"], new Dictionary<string, string>()));
        Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(["--access-log", "verbose"], new Dictionary<string, string>()));
    }
}
