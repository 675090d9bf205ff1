using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Skyrune.Cloud.Access;
using Skyrune.Cloud.Postgres;
using Skyrune.Cloud.Storage;

namespace Skyrune.Cloud.Server;

/// <summary>Starts the REST server in this process (the program and the tests both use it).</summary>
public static class CloudServerHost
{
    /// <summary>
    /// Opens the database and the rules, then listens. Throws CloudException when the database
    /// file cannot be used (it is left untouched) and RuleParseException for bad rules.
    /// </summary>
    public static async Task<RunningServer> StartAsync(CloudServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rulesText = options.RulesJson ?? (options.RulesFile is { } f ? ReadRules(f) : null);
        var rules = rulesText is null ? RuleSet.DenyAll : RuleSet.Parse(rulesText);
        var (db, where) = OpenDatabase(options, rules);

        WebApplication app;
        try
        {
            app = Build(options, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            db.Dispose();
            // Kestrel refuses some addresses only here (a free port on "localhost", say): a listening failure.
            if (e is InvalidOperationException) throw new IOException(e.Message, e);
            throw;
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Skyrune.Cloud.Server");
        if (rulesText is null) log.LogWarning("No access rules were given; every read and write is refused.");
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = new Uri(address.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal));
        if ((db.Store as NodeStore)?.UpgradeNote is { } upgraded) log.LogWarning("{Database}: {Upgrade}", where, upgraded);
        log.LogInformation("Serving {Database} at {BaseUrl}", where, baseUrl);
        return new RunningServer(app, db, baseUrl, log);
    }

    /// <summary>The database named by --data, and where it is for the log (never a password).</summary>
    private static (SecuredDatabase Db, string Where) OpenDatabase(CloudServerOptions options, RuleSet rules)
    {
        if (PostgresData.Names(options.DataFile))
        {
            // PostgreSQL statements block their thread for a network round trip: keep enough threads
            // ready for every connection, or a burst waits on the thread pool's slow growth.
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, options.PoolSize + 2 * Environment.ProcessorCount), io);
            var pg = PostgresTreeStore.Open(options.DataFile, options.PoolSize);
            return (new SecuredDatabase(pg, rules, new IdentityRegistry(pg.ClaimTable()), options.Clock) { MaxWriteNodes = options.MaxWriteNodes }, pg.Description);
        }
        var dataFile = Path.GetFullPath(options.DataFile);
        var folder = Path.GetDirectoryName(dataFile);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said here, or the caller takes it for a listening failure.
            throw new CloudException(500, $"The folder {folder} of the database file cannot be created: {e.Message}", e);
        }
        var store = TreeStore.Open(dataFile);
        try
        {
            return (new SecuredDatabase(store, rules, IdentityRegistry.Open(dataFile), options.Clock) { MaxWriteNodes = options.MaxWriteNodes }, dataFile);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    internal static WriterLoad Load(NodeStore store)
    {
        var (commits, writes, busy) = store.WriterStats;
        return new WriterLoad(commits, writes, busy, store.FlushStats.Busy);
    }

    private static string ReadRules(string file)
    {
        try
        {
            // Read no further than the longest rules text: a wrong file (the database, a device) must
            // not be read whole into memory first.
            using var reader = new StreamReader(file, detectEncodingFromByteOrderMarks: true);
            var buffer = new char[RuleSet.MaxRulesTextLength + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = reader.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            return new string(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CloudException(500, $"The rules file {Path.GetFullPath(file)} cannot be read: {e.Message}", e);
        }
    }

    private static WebApplication Build(CloudServerOptions options, SecuredDatabase db)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            // A reader or sender slower than this is cut off, so no one holds an answer or a body for long.
            k.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(bytesPerSecond: 8 * 1024, gracePeriod: TimeSpan.FromSeconds(15));
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(bytesPerSecond: 8 * 1024, gracePeriod: TimeSpan.FromSeconds(15));
            k.AddServerHeader = false;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j =>
        {
            j.UseUtcTimestamp = true;
            j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // The framework's request logs carry the query string, and with it ?auth= tokens.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", options.LogLevel <= LogLevel.Information ? LogLevel.Information : options.LogLevel);

        builder.Services.AddSingleton(db);
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                if (ctx.Request.Path.StartsWithSegments("/.health")) return RateLimitPartition.GetNoLimiter("health");
                var uid = RestEndpoints.TryIdentity(ctx, db, out _); // a failed lookup is answered by the endpoint
                var key = uid is not null ? "key:" + uid : "ip:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
                // Several nodes on one database share an identity's allowance: each grants its part,
                // so the sum over the nodes stays within the rate (a new node count, new buckets).
                int nodes = Math.Max(1, db.Store.ServingNodes);
                int rate = Math.Max(1, options.RequestsPerSecond / nodes), burst = Math.Max(1, options.RequestBurst / nodes);
                return RateLimitPartition.GetTokenBucketLimiter(nodes == 1 ? key : key + "|" + nodes, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = burst,
                    TokensPerPeriod = Math.Max(1, rate / 10),
                    ReplenishmentPeriod = TimeSpan.FromMilliseconds(rate >= 10 ? 100 : 1000.0 / rate),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
            r.OnRejected = async (context, token) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : 1;
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await RestEndpoints.WriteError(context.HttpContext, 429, RestEndpoints.TooManyRequests).ConfigureAwait(false);
            };
        });

        builder.Services.AddSingleton(new InFlightMemory(options.MemoryInFlightBytes));
        var app = builder.Build();
        var accessLog = new AccessLog(options.AccessLog,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Skyrune.Cloud.Server.Requests"), options.AccessLogInterval,
            db.Store is NodeStore nodes ? () => Load(nodes) : null);
        app.Lifetime.ApplicationStopped.Register(accessLog.Dispose);
        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            await next(ctx).ConfigureAwait(false);
            long ticks = Stopwatch.GetTimestamp() - start;
            // The path only: the query string may hold a token.
            string path = ctx.Request.Path.Value ?? "/";
            accessLog.Record(ctx.Request.Method, path, ctx.Response.StatusCode, ticks);
            options.OnRequestTimed?.Invoke(new RequestTiming(ctx.Request.Method, path, ctx.Response.StatusCode, ticks * 1000.0 / Stopwatch.Frequency));
        });
        app.UseRateLimiter();
        RestEndpoints.Map(app, db, app.Services.GetRequiredService<InFlightMemory>(), options.StalledReaderTimeout);
        return app;
    }
}

/// <summary>A server started by <see cref="CloudServerHost.StartAsync"/>; disposing it stops it and closes the database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILogger _log;
    private int _disposed;

    internal RunningServer(WebApplication app, SecuredDatabase db, Uri baseUrl, ILogger log)
    {
        _app = app;
        Database = db;
        BaseUrl = baseUrl;
        _log = log;
    }

    public Uri BaseUrl { get; }
    public SecuredDatabase Database { get; }

    /// <summary>What answers and bodies in progress hold of the in-flight budget.</summary>
    public InFlightMemory Memory => _app.Services.GetRequiredService<InFlightMemory>();

    /// <summary>Completes when the host is asked to stop (SIGTERM, Ctrl+C or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>Asks the host to stop, as SIGTERM does; <see cref="WaitForShutdownAsync"/> then completes.</summary>
    public void RequestStop() => _app.Lifetime.StopApplication();

    /// <summary>Stops listening, lets requests in flight finish, then commits every queued write and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            Database.Dispose(); // drains the writer queue: nothing acknowledged or in flight is lost
            _log.LogInformation("Stopped; the database is closed.");
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
