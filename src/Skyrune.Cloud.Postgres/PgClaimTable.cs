using Npgsql;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Postgres;

/// <summary>The claims in the tree's PostgreSQL database: its primary key decides between nodes claiming at once.</summary>
internal sealed class PgClaimTable(PgConnections db) : IClaimTable
{
    public bool TryInsert(string playerKey, byte[] secretHash, long claimedMs)
    {
        try
        {
            return db.WithConnection(conn =>
            {
                using var cmd = new NpgsqlCommand(
                    "INSERT INTO identity_claim(player_key, secret_hash, claimed_ms) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", conn);
                cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = playerKey });
                cmd.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = secretHash });
                cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = claimedMs });
                return cmd.ExecuteNonQuery() == 1;
            });
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            // Not tried again: the claim may have been stored, and a second try would answer 409.
            if (PgErrors.IsUnavailable(e)) db.Clear();
            throw PgErrors.Map(e, "The claim could not be stored.");
        }
    }

    public byte[]? Find(string playerKey)
    {
        // A connection cut by a restarted server is replaced once: a lookup changes nothing.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return db.WithConnection(conn =>
                {
                    using var cmd = new NpgsqlCommand("SELECT secret_hash FROM identity_claim WHERE player_key = $1", conn);
                    cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = playerKey });
                    return cmd.ExecuteScalar() as byte[];
                });
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                if (PgErrors.IsUnavailable(e))
                {
                    db.Clear(); // the pool's idle connections were most likely cut too
                    if (attempt == 0) continue;
                }
                throw PgErrors.Map(e, "The identity table could not be read.");
            }
        }
    }

    public void Dispose() { } // the store owns the connections
}
