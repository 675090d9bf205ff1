using System.Globalization;
using Npgsql;

namespace Skyrune.Cloud.Postgres;

/// <summary>
/// The server's --data when it names PostgreSQL: a postgres:// URL or an Npgsql connection string.
/// </summary>
public static class PostgresData
{
    public const int DefaultPoolSize = 32;

    /// <summary>
    /// True for a postgres:// or postgresql:// URL, or a text that begins as a connection string does
    /// ("Host=", "Database =", ...). A misspelt connection string is still one: taken for a file name
    /// it would serve an empty SQLite file named after it, password and all.
    /// </summary>
    public static bool Names(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || data.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return true;
        int eq = data.IndexOf('=');
        if (eq <= 0) return false;
        var keyword = data.AsSpan(0, eq).Trim();
        if (keyword.IsEmpty) return false;
        foreach (var c in keyword)
            if (!char.IsAsciiLetter(c) && c != ' ') return false;
        return true;
    }

    /// <summary>
    /// The connection settings, with the server's own on top: durable commits, bounded waits, the
    /// pool size. ArgumentException names what is wrong, never the password.
    /// </summary>
    public static NpgsqlConnectionStringBuilder Builder(string data, int poolSize = DefaultPoolSize)
    {
        var b = data.Contains("://", StringComparison.Ordinal) ? FromUrl(data) : FromConnectionString(data);
        if (string.IsNullOrEmpty(b.Host)) throw new ArgumentException("The PostgreSQL address names no host.");
        if (string.IsNullOrEmpty(b.Database)) throw new ArgumentException("The PostgreSQL address names no database.");
        // Acknowledged means on disk, whatever the server's default says; and no JIT compiling, which
        // costs more than any of our short statements.
        b.Options = string.Join(' ', new[] { b.Options, "-c synchronous_commit=on -c jit=off" }.Where(o => !string.IsNullOrEmpty(o)));
        if (b.Timeout == 15) b.Timeout = 5; // Npgsql's default connect wait, shortened
        if (b.CommandTimeout == 30) b.CommandTimeout = 15;
        b.MaxPoolSize = poolSize;
        // Our statements are few and run again and again: prepared once per connection.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        b.AutoPrepareMinUsages = 2;
        b.ApplicationName ??= "skyrune-cloud-server";
        return b;
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string data)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(data);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException("The PostgreSQL connection string cannot be read: " + e.Message.Split('\n')[0] +
                " (a SQLite file whose name holds '=' is given with its folder, as ./NAME)");
        }
    }

    /// <summary>postgres://user:password@host:port/database?sslmode=...&amp;host=/socket/folder (libpq's form).</summary>
    private static NpgsqlConnectionStringBuilder FromUrl(string data)
    {
        if (!Uri.TryCreate(data, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
            throw new ArgumentException("The PostgreSQL URL cannot be read; the form is postgres://user:password@host:port/database.");
        var b = new NpgsqlConnectionStringBuilder();
        if (!string.IsNullOrEmpty(uri.Host)) b.Host = uri.Host.Trim('[', ']');
        if (!uri.IsDefaultPort && uri.Port > 0) b.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        var db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length > 0) b.Database = db;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var name = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (name)
            {
                case "host": b.Host = value; break;
                case "port": b.Port = Number(name, value, 1, 65535); break;
                case "user": b.Username = value; break;
                case "password": b.Password = value; break;
                case "dbname": b.Database = value; break;
                case "sslmode":
                    b.SslMode = value switch
                    {
                        "disable" => SslMode.Disable, "allow" => SslMode.Allow, "prefer" => SslMode.Prefer,
                        "require" => SslMode.Require, "verify-ca" => SslMode.VerifyCA, "verify-full" => SslMode.VerifyFull,
                        _ => throw new ArgumentException($"The PostgreSQL URL's sslmode '{value}' is not one of disable, allow, prefer, require, verify-ca, verify-full."),
                    };
                    break;
                case "application_name": b.ApplicationName = value; break;
                case "connect_timeout": b.Timeout = Number(name, value, 0, 1024); break;
                default: throw new ArgumentException($"The PostgreSQL URL's parameter '{name}' is not known.");
            }
        }
        return b;
    }

    private static int Number(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"The PostgreSQL URL's {name} '{value}' is not a whole number from {min} to {max}.");

    /// <summary>Where the database is, for logs and errors: never the password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder b) =>
        $"postgres://{(string.IsNullOrEmpty(b.Username) ? "" : b.Username + "@")}{b.Host}:{b.Port}/{b.Database}";
}
