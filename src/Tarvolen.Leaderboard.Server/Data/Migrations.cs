using System.Data.Common;

namespace Tarvolen.Leaderboard.Data;

/// <summary>
/// The schema, one step per version, applied in order at start-up. The version table holds the last step applied; a
/// step is never edited once shipped, only followed by a new one.
/// </summary>
public static class Migrations
{
    private static readonly string[][] s_steps =
    [
        [
            """
            CREATE TABLE players (
                player_id TEXT PRIMARY KEY,
                display_name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                signing_key {BYTES} NOT NULL,
                created_at {BIGINT} NOT NULL)
            """,
            // value is what the board shows; rank_key orders every board lower-is-better.
            """
            CREATE TABLE scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                value {BIGINT} NOT NULL,
                rank_key {BIGINT} NOT NULL,
                submitted_at {BIGINT} NOT NULL,
                place INTEGER,
                tires INTEGER,
                engine INTEGER,
                steering INTEGER,
                PRIMARY KEY (board, player_id))
            """,
            "CREATE INDEX scores_rank ON scores (board, rank_key, submitted_at, player_id)",
            "CREATE INDEX scores_player ON scores (player_id)",
            "CREATE TABLE boards (board TEXT PRIMARY KEY)",
            """
            CREATE TABLE nonces (
                player_id TEXT NOT NULL,
                nonce TEXT NOT NULL,
                seen_at {BIGINT} NOT NULL,
                PRIMARY KEY (player_id, nonce))
            """,
            "CREATE INDEX nonces_seen ON nonces (seen_at)",
        ],
        [
            // Stage results whose race tape replayed to another result, per player.
            """
            CREATE TABLE refusals (
                player_id TEXT PRIMARY KEY REFERENCES players (player_id),
                mismatches {BIGINT} NOT NULL,
                last_at {BIGINT} NOT NULL)
            """,
            // Each player's best replayed score per stage: with verification the total board is their sum.
            """
            CREATE TABLE stage_scores (
                player_id TEXT NOT NULL REFERENCES players (player_id),
                stage INTEGER NOT NULL,
                score {BIGINT} NOT NULL,
                PRIMARY KEY (player_id, stage))
            """,
        ],
        [
            // The race tape of a daily board's kept best, for others to race against as a ghost; none elsewhere.
            "ALTER TABLE scores ADD COLUMN tape {BYTES}",
        ],
    ];

    public static int Latest => s_steps.Length;

    /// <summary>Brings the schema to the latest version; returns the version it found.</summary>
    public static async Task<int> ApplyAsync(Dialect dialect, CancellationToken cancel)
    {
        await using var connection = dialect.CreateConnection();
        await connection.OpenAsync(cancel);
        dialect.Prepare(connection);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        dialect.LockForMigration(connection, transaction);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);

        int found;
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT MAX(version) FROM schema_version";
            var value = await read.ExecuteScalarAsync(cancel);
            found = value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (found > s_steps.Length)
        {
            throw new InvalidOperationException($"The database is at schema version {found}, newer than this server's {s_steps.Length}.");
        }

        for (int version = found + 1; version <= s_steps.Length; version++)
        {
            foreach (var statement in s_steps[version - 1]) await ExecuteAsync(connection, transaction, dialect.Schema(statement), cancel);
        }

        if (found < s_steps.Length)
        {
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_version", cancel);
            await using var write = connection.CreateCommand();
            write.Transaction = transaction;
            write.CommandText = "INSERT INTO schema_version (version) VALUES (@version)";
            Store.Add(write, "@version", s_steps.Length);
            await write.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
        return found;
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancel);
    }
}
