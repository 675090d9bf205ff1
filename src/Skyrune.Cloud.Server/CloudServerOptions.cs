using System.Collections;
using System.Globalization;

namespace Skyrune.Cloud.Server;

/// <summary>One timed request, reported to <see cref="CloudServerOptions.OnRequestTimed"/>.</summary>
public readonly record struct RequestTiming(string Method, string Path, int Status, double Milliseconds);

/// <summary>Settings of the server; the command line and SKYRUNE_SERVER_* environment variables fill them.</summary>
public sealed class CloudServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5055";

    /// <summary>Where to listen; loopback unless told otherwise. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>
    /// The database: a file path keeps the tree in SQLite (created when missing); a postgres:// URL
    /// or an Npgsql connection string keeps it in PostgreSQL, where several nodes may share it.
    /// </summary>
    public string DataFile { get; set; } = "skyrune-cloud.db";

    /// <summary>Most connections this node opens to PostgreSQL (reads, the writer and claims together).</summary>
    public int PoolSize { get; set; } = Postgres.PostgresData.DefaultPoolSize;

    /// <summary>The access rules file; without rules every request is refused.</summary>
    public string? RulesFile { get; set; }

    /// <summary>The access rules text itself; wins over <see cref="RulesFile"/>.</summary>
    public string? RulesJson { get; set; }

    public long MaxRequestBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>The bytes that answers being built and bodies being read may hold at once; beyond it a request gets 503.</summary>
    public long MemoryInFlightBytes { get; set; } = 512L * 1024 * 1024;

    public const long MinMemoryInFlightBytes = 1024 * 1024;

    /// <summary>The most nodes one write may set; a larger one is refused before it reaches the writer.</summary>
    public int MaxWriteNodes { get; set; } = Access.SecuredDatabase.DefaultMaxWriteNodes;

    /// <summary>Sustained requests per second for one identity (the token's player key, else the client address).</summary>
    public int RequestsPerSecond { get; set; } = 100;

    /// <summary>Requests one identity may make at once above the sustained rate.</summary>
    public int RequestBurst { get; set; } = 200;

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>A summary of the requests every <see cref="AccessLogInterval"/> by default; a line per request on demand.</summary>
    public AccessLogMode AccessLog { get; set; } = AccessLogMode.Summary;

    public TimeSpan AccessLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a reader may take none of its answer before it is cut off.</summary>
    public TimeSpan StalledReaderTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a shutdown waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Called after every request with the time spent inside the server.</summary>
    public Action<RequestTiming>? OnRequestTimed { get; set; }

    public TimeProvider? Clock { get; set; }

    /// <summary>When set, the program copies the database file there (an online backup, safe while a server runs) and exits.</summary>
    public string? BackupFile { get; set; }

    public const string Usage = """
        Usage: Skyrune.Cloud.Server [--urls URL] [--data FILE|URL] [--rules FILE] [--rate N] [--burst N] [--max-body BYTES] [--max-write-nodes N] [--memory-in-flight BYTES] [--pool-size N] [--log-level LEVEL] [--access-log MODE]
               Skyrune.Cloud.Server --backup COPY [--data FILE]
          --urls       where to listen (default http://127.0.0.1:5055; port 0 picks a free port)   SKYRUNE_SERVER_URLS
          --data       the SQLite database file (default skyrune-cloud.db), or PostgreSQL as       SKYRUNE_SERVER_DATA
                       postgres://user@host:port/database or an Npgsql connection string;
                       give a password through SKYRUNE_SERVER_DATA or PGPASSWORD, not the command line
          --rules      the access rules file (without it every request is refused)                SKYRUNE_SERVER_RULES
          --rate       sustained requests per second per identity (default 100)                   SKYRUNE_SERVER_RATE
          --burst      requests above the rate one identity may make at once (default 200)        SKYRUNE_SERVER_BURST
          --max-body   largest request body in bytes (default 16777216)                           SKYRUNE_SERVER_MAX_BODY
          --max-write-nodes  most nodes one write may set (default 10000)                         SKYRUNE_SERVER_MAX_WRITE_NODES
          --memory-in-flight  bytes answers and bodies in progress may hold (default 536870912)   SKYRUNE_SERVER_MEMORY_IN_FLIGHT
          --pool-size  most PostgreSQL connections of this node (default 32)                      SKYRUNE_SERVER_POOL_SIZE
          --log-level  Trace, Debug, Information, Warning, Error (default Information)            SKYRUNE_SERVER_LOG_LEVEL
          --access-log summary (a line every 10 s, and one per 5xx answer), all (a line per request)
                       or off (default summary)                                                  SKYRUNE_SERVER_ACCESS_LOG
          --backup     copy the database file to COPY (a new file) and exit; safe while a server runs   SKYRUNE_SERVER_BACKUP
        """;

    /// <summary>Reads the environment first, then the command line over it; ArgumentException names a bad option.</summary>
    public static CloudServerOptions Parse(IReadOnlyList<string> args, IDictionary? environment = null)
    {
        var o = new CloudServerOptions();
        environment ??= Environment.GetEnvironmentVariables();
        foreach (var name in Names)
        {
            if (environment["SKYRUNE_SERVER_" + name.Replace('-', '_').ToUpperInvariant()] is string v && v.Length > 0)
                o.Set(name, v, "SKYRUNE_SERVER_" + name.Replace('-', '_').ToUpperInvariant());
        }
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unexpected argument '{a}'.");
            var name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (Array.IndexOf(Names, name) < 0) throw new ArgumentException($"Unknown option '--{name}'.");
            if (value is null)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"Option '--{name}' needs a value.");
                value = args[++i];
            }
            o.Set(name, value, "--" + name);
        }
        return o;
    }

    private static readonly string[] Names = ["urls", "data", "rules", "rate", "burst", "max-body", "max-write-nodes", "memory-in-flight", "pool-size", "log-level", "access-log", "backup"];

    private void Set(string name, string value, string source)
    {
        if (value.Length == 0) throw new ArgumentException($"{source} needs a value.");
        switch (name)
        {
            case "urls": Urls = Addresses(value, source); break;
            case "data":
                // A PostgreSQL address that cannot be read is a usage error, found before anything starts.
                if (Postgres.PostgresData.Names(value)) _ = Postgres.PostgresData.Builder(value);
                DataFile = value;
                break;
            case "backup": BackupFile = value; break;
            case "rules": RulesFile = value; break;
            case "rate": RequestsPerSecond = Positive(value, source); break;
            case "burst": RequestBurst = Positive(value, source); break;
            case "max-body": MaxRequestBodyBytes = Positive(value, source); break;
            case "max-write-nodes": MaxWriteNodes = Positive(value, source); break;
            case "memory-in-flight":
                MemoryInFlightBytes = PositiveLong(value, source);
                // Below that no read's first 64 KB piece is ever covered: every request would be "busy".
                if (MemoryInFlightBytes < MinMemoryInFlightBytes)
                    throw new ArgumentException($"{source}: {value} bytes is too little; give at least {MinMemoryInFlightBytes} (1 MB; the value is in bytes).");
                break;
            case "pool-size": PoolSize = Positive(value, source); break;
            case "log-level":
                if (!Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) || !Enum.IsDefined(level))
                    throw new ArgumentException($"{source}: '{value}' is not a log level.");
                LogLevel = level;
                break;
            case "access-log":
                if (!Enum.TryParse<AccessLogMode>(value, ignoreCase: true, out var mode) || !Enum.IsDefined(mode) || int.TryParse(value, out _))
                    throw new ArgumentException($"{source}: '{value}' is not summary, all or off.");
                AccessLog = mode;
                break;
        }
    }

    /// <summary>
    /// The listening addresses, checked here: the host only finds a bad one when it starts, and then
    /// throws instead of answering with a usage error.
    /// </summary>
    private static string Addresses(string value, string source)
    {
        var all = value.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (all.Length == 0) throw new ArgumentException($"{source} needs a value.");
        foreach (var one in all)
        {
            Microsoft.AspNetCore.Http.BindingAddress address;
            try
            {
                address = Microsoft.AspNetCore.Http.BindingAddress.Parse(one);
            }
            catch (FormatException)
            {
                throw new ArgumentException($"{source}: '{one}' is not an address such as http://127.0.0.1:5055.");
            }
            // No certificate is configured: TLS belongs to a proxy in front.
            if (!string.Equals(address.Scheme, "http", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"{source}: '{one}': the server speaks plain http://; put TLS in a proxy in front of it.");
            if (!address.IsUnixPipe && address.Port is < 0 or > 65535)
                throw new ArgumentException($"{source}: '{one}': the port must be 0 to 65535.");
            // The protocol's paths start at the root: a proxy in front may put the server under a path of its own.
            if (!address.IsUnixPipe && address.PathBase.Length > 0)
                throw new ArgumentException($"{source}: '{one}': an address to listen on has no path; the database is served from /.");
        }
        // As checked: the listener takes no space around a ';'.
        return string.Join(';', all);
    }

    private static long PositiveLong(string value, string source) => Positive(value, source, long.MaxValue);

    private static int Positive(string value, string source) => (int)Positive(value, source, int.MaxValue);

    private static long Positive(string value, string source, long max)
    {
        if (!System.Numerics.BigInteger.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new ArgumentException($"{source}: '{value}' is not a positive whole number.");
        // A number that is whole and positive but too large is not "not a number".
        if (n > max) throw new ArgumentException($"{source}: {value} is more than the largest value it takes, {max}.");
        return (long)n;
    }
}
