using Npgsql;

namespace Skyrune.Cloud.Postgres;

/// <summary>How a PostgreSQL failure is answered: a database that is down or overloaded is a 503, anything else ours.</summary>
internal static class PgErrors
{
    public const string Unavailable = "The database is unavailable; try again later.";

    public static bool IsUnavailable(Exception e) => e switch
    {
        PostgresException p => p.IsTransient || p.SqlState.StartsWith("08", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true, // no answer from the server: refused, reset, timed out, pool exhausted
        TimeoutException => true,
        InvalidOperationException when e.InnerException is NpgsqlException => true,
        _ => false,
    };

    /// <summary>True when the connection cannot be used again and must be replaced.</summary>
    public static bool Broken(NpgsqlConnection? conn) =>
        conn is null || conn.FullState is System.Data.ConnectionState.Closed || conn.FullState.HasFlag(System.Data.ConnectionState.Broken);

    public static CloudException Map(Exception e, string otherwise) =>
        e as CloudException ?? (IsUnavailable(e) ? new CloudException(503, Unavailable, e) : new CloudException(500, otherwise, e));
}
