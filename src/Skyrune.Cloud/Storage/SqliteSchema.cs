using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// The tables of a store file, by schema version (SQLite's user_version). A new file gets the
/// current layout; a file of the first layout (one row per node keyed by the parent's whole path
/// text) is rewritten into the current one in a single transaction, so a failure leaves it as it was.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>The first layout: parent path text, sort key, kind, value.</summary>
    public const int PathTextVersion = 1;

    /// <summary>Creates or upgrades; answers what was done, for the log (null when nothing was).</summary>
    public static string? Prepare(SqliteConnection conn)
    {
        bool oldTable = Exists(conn, "node"), newTable = Exists(conn, "tree");
        if (newTable)
        {
            if (oldTable) throw new InvalidDataException("it holds both the old and the new node tables");
            return null;
        }
        if (!oldTable)
        {
            Exec(conn, "BEGIN IMMEDIATE");
            Exec(conn, NodeTable.CreateSql);
            Exec(conn, $"PRAGMA user_version = {NodeTable.SchemaVersion}");
            Exec(conn, "COMMIT");
            return null;
        }
        return Upgrade(conn);
    }

    private static string Upgrade(SqliteConnection conn)
    {
        var watch = Stopwatch.StartNew();
        // The old sort keys wrote the text of every integer key; the new ones drop it for plain decimals.
        conn.CreateFunction("skyrune_legacy_key", (byte[] sk) => KeyOrder.LegacyKeyFromSortKey(sk), isDeterministic: true);
        conn.CreateFunction("skyrune_sort_key", (byte[] sk) => KeyOrder.SortKey(KeyOrder.LegacyKeyFromSortKey(sk)), isDeterministic: true);
        Exec(conn, "BEGIN IMMEDIATE");
        try
        {
            Exec(conn, NodeTable.CreateSql);
            Exec(conn, """
                CREATE TEMP TABLE upgrade_ids(prefix TEXT PRIMARY KEY, id INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO upgrade_ids VALUES ('/', 1);
                INSERT INTO upgrade_ids SELECT parent || skyrune_legacy_key(sk) || '/', 1 + row_number() OVER (ORDER BY parent, sk)
                    FROM node WHERE kind = 0 AND parent <> '';
                INSERT INTO tree(parent, sk, v)
                    SELECT p.id, skyrune_sort_key(n.sk), CASE n.kind WHEN 0 THEN c.id WHEN 2 THEN CAST(n.v AS REAL) ELSE n.v END
                    FROM node n JOIN upgrade_ids p ON p.prefix = n.parent
                    LEFT JOIN upgrade_ids c ON n.kind = 0 AND c.prefix = n.parent || skyrune_legacy_key(n.sk) || '/'
                    WHERE n.parent <> '';
                INSERT INTO tree(parent, sk, v) SELECT 0, x'', v FROM node WHERE parent = '' AND kind <> 0;
                UPDATE tree_meta SET value = (SELECT max(id) + 1 FROM upgrade_ids) WHERE name = 'next_id';
                DROP TABLE upgrade_ids;
                DROP TABLE node;
                """);
            Exec(conn, $"PRAGMA user_version = {NodeTable.SchemaVersion}");
            Exec(conn, "COMMIT");
        }
        catch
        {
            try { Exec(conn, "ROLLBACK"); } catch (SqliteException) { }
            throw;
        }
        Exec(conn, "VACUUM");
        return string.Create(CultureInfo.InvariantCulture, $"upgraded the file from layout {PathTextVersion} to {NodeTable.SchemaVersion} in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static bool Exists(SqliteConnection conn, string table)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $n";
        cmd.Parameters.AddWithValue("$n", table);
        return cmd.ExecuteScalar() is not null;
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
