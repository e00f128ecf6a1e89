using System.Data.Common;
using System.Globalization;

namespace Tarvolen.Leaderboard.Data;

/// <summary>A score as stored: the board's value, its rank key and when it was set (Unix milliseconds).</summary>
public readonly record struct StoredScore(long Value, long RankKey, long SubmittedAt);

/// <summary>The extra facts of a stage result; none for the total.</summary>
public readonly record struct StageDetails(int Place, int Tires, int Engine, int Steering);

public enum WriteOutcome { Done, Replayed, NameTaken, UnknownPlayer }

/// <summary>
/// Players and scores, through plain ADO.NET with parameters only. The same SQL runs on SQLite and PostgreSQL; ranks
/// come from the (board, rank_key, submitted_at, player_id) index: a rank is one more than the entries strictly
/// better, so equal values share it, and among equals the earlier submission is listed first.
/// </summary>
public sealed class Store(Dialect dialect)
{
    public const int AROUND = 5;

    private const string ENTRY_COLUMNS = "s.player_id, p.display_name, s.value, s.rank_key, s.submitted_at";

    public Dialect Dialect { get; } = dialect;

    public async Task PingAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT 1");
        await command.ExecuteScalarAsync(cancel);
    }

    /// <summary>Adds the player; false when the name (case-insensitively) is taken.</summary>
    public async Task<bool> RegisterAsync(string playerId, string displayName, string nameKey, byte[] sealedKey, long now, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection,
            "INSERT INTO players (player_id, display_name, name_key, signing_key, created_at) VALUES (@id, @name, @key, @signing, @now) ON CONFLICT DO NOTHING");
        Add(command, "@id", playerId);
        Add(command, "@name", displayName);
        Add(command, "@key", nameKey);
        Add(command, "@signing", sealedKey);
        Add(command, "@now", now);
        return await command.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>The player's sealed signing key; null for an unknown player.</summary>
    public async Task<byte[]?> SigningKeyAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT signing_key FROM players WHERE player_id = @id");
        Add(command, "@id", playerId);
        return await command.ExecuteScalarAsync(cancel) as byte[];
    }

    public async Task<WriteOutcome> RenameAsync(string playerId, string displayName, string nameKey, string nonce, long now, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (!await UseNonceAsync(connection, transaction, playerId, nonce, now, cancel)) return WriteOutcome.Replayed;
        await using var command = Command(connection, "UPDATE players SET display_name = @name, name_key = @key WHERE player_id = @id", transaction);
        Add(command, "@name", displayName);
        Add(command, "@key", nameKey);
        Add(command, "@id", playerId);
        try
        {
            if (await command.ExecuteNonQueryAsync(cancel) != 1) return WriteOutcome.UnknownPlayer;
        }
        catch (DbException e) when (Dialect.IsUniqueViolation(e))
        {
            return WriteOutcome.NameTaken;
        }

        await transaction.CommitAsync(cancel);
        return WriteOutcome.Done;
    }

    /// <summary>
    /// Keeps the better of the stored value and this one, in one transaction with the nonce, so a replay changes
    /// nothing and an answered submission is committed. A daily result keeps its race's tape with it.
    /// </summary>
    public async Task<WriteOutcome> SubmitAsync(string board, string playerId, long value, StageDetails? stage, string nonce, long now, CancellationToken cancel,
        byte[]? tape = null)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (!await UseNonceAsync(connection, transaction, playerId, nonce, now, cancel)) return WriteOutcome.Replayed;

        await KeepBestAsync(connection, transaction, board, playerId, value, stage, tape, now, cancel);
        await transaction.CommitAsync(cancel);
        return WriteOutcome.Done;
    }

    /// <summary>Uses the nonce of a signed write that stores nothing else; <see cref="WriteOutcome.Replayed"/> when it was used before.</summary>
    public async Task<WriteOutcome> UseNonceAsync(string playerId, string nonce, long now, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (!await UseNonceAsync(connection, transaction, playerId, nonce, now, cancel)) return WriteOutcome.Replayed;
        await transaction.CommitAsync(cancel);
        return WriteOutcome.Done;
    }

    /// <summary>
    /// Keeps <paramref name="score"/> as the player's replayed score of <paramref name="stage"/> when it is their best
    /// there, and sets their total to the sum of those bests; returns the total.
    /// </summary>
    public async Task<long> KeepVerifiedScoreAsync(string playerId, int stage, long score, long now, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var keep = Command(connection, """
            INSERT INTO stage_scores (player_id, stage, score) VALUES (@player, @stage, @score)
            ON CONFLICT (player_id, stage) DO UPDATE SET score = excluded.score WHERE excluded.score > stage_scores.score
            """, transaction))
        {
            Add(keep, "@player", playerId);
            Add(keep, "@stage", stage);
            Add(keep, "@score", score);
            await keep.ExecuteNonQueryAsync(cancel);
        }

        long total;
        await using (var sum = Command(connection, "SELECT SUM(score) FROM stage_scores WHERE player_id = @player", transaction))
        {
            Add(sum, "@player", playerId);
            total = Convert.ToInt64(await sum.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
        }

        await KeepBestAsync(connection, transaction, Boards.TOTAL, playerId, total, null, null, now, cancel);
        await transaction.CommitAsync(cancel);
        return total;
    }

    // The better of the stored value and this one, and the board among the known ones.
    private async Task KeepBestAsync(DbConnection connection, DbTransaction transaction, string board, string playerId, long value, StageDetails? stage,
        byte[]? tape, long now, CancellationToken cancel)
    {
        await using (var upsert = Command(connection, """
            INSERT INTO scores (board, player_id, value, rank_key, submitted_at, place, tires, engine, steering, tape)
            VALUES (@board, @player, @value, @rank_key, @now, @place, @tires, @engine, @steering, @tape)
            ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, rank_key = excluded.rank_key,
                submitted_at = excluded.submitted_at, place = excluded.place, tires = excluded.tires,
                engine = excluded.engine, steering = excluded.steering, tape = excluded.tape
            WHERE excluded.rank_key < scores.rank_key
            """, transaction))
        {
            Add(upsert, "@board", board);
            Add(upsert, "@player", playerId);
            Add(upsert, "@value", value);
            Add(upsert, "@rank_key", Boards.RankKey(board, value));
            Add(upsert, "@now", now);
            Add(upsert, "@place", stage?.Place);
            Add(upsert, "@tires", stage?.Tires);
            Add(upsert, "@engine", stage?.Engine);
            Add(upsert, "@steering", stage?.Steering);
            AddBytes(upsert, "@tape", tape);
            await upsert.ExecuteNonQueryAsync(cancel);
        }

        await using var known = Command(connection, "INSERT INTO boards (board) VALUES (@board) ON CONFLICT DO NOTHING", transaction);
        Add(known, "@board", board);
        await known.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Counts a result refused for what its tape showed (it replays to another result, or it is not of the day's
    /// race) or for a day that is not today's; returns the player's count.
    /// </summary>
    public async Task<int> CountRefusalAsync(string playerId, long now, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, """
            INSERT INTO refusals (player_id, mismatches, last_at) VALUES (@player, 1, @now)
            ON CONFLICT (player_id) DO UPDATE SET mismatches = refusals.mismatches + 1, last_at = excluded.last_at
            RETURNING mismatches
            """);
        Add(command, "@player", playerId);
        Add(command, "@now", now);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
    }

    /// <summary>The player's refused results so far (0 for none).</summary>
    public async Task<int> RefusalsAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT mismatches FROM refusals WHERE player_id = @player");
        Add(command, "@player", playerId);
        return await command.ExecuteScalarAsync(cancel) is { } value and not DBNull ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;
    }

    public async Task<StoredScore?> ScoreAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT value, rank_key, submitted_at FROM scores WHERE board = @board AND player_id = @player");
        Add(command, "@board", board);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new StoredScore(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>One more than the entries strictly better than <paramref name="rankKey"/>.</summary>
    public async Task<int> RankAsync(string board, long rankKey, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await RankAsync(connection, board, rankKey, cancel);
    }

    public async Task<List<BoardEntry>> TopAsync(string board, int count, CancellationToken cancel) =>
        Ranked(await TopRowsAsync(board, count, "", cancel), 1, 1);

    /// <summary>The first <paramref name="count"/> of a daily board with the tape of each one's kept best.</summary>
    public async Task<List<GhostEntry>> GhostsAsync(string board, int count, CancellationToken cancel)
    {
        var rows = await TopRowsAsync(board, count, ", s.tape", cancel);
        var entries = Ranked(rows, 1, 1);
        var ghosts = new List<GhostEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Every daily result is stored with its tape; a row without one has nothing to race against.
            if (rows[i].Tape is not { } tape) continue;
            var entry = entries[i];
            ghosts.Add(new GhostEntry(entry.Rank, entry.PlayerId, entry.DisplayName, entry.Value, Convert.ToBase64String(tape)));
        }

        return ghosts;
    }

    private async Task<List<Row>> TopRowsAsync(string board, int count, string extraColumns, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, $"""
            SELECT {ENTRY_COLUMNS}{extraColumns} FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board = @board ORDER BY s.rank_key, s.submitted_at, s.player_id LIMIT @count
            """);
        Add(command, "@board", board);
        Add(command, "@count", count);
        return await ReadEntriesAsync(command, cancel);
    }

    /// <summary>Up to five entries above the player, the player, up to five below; null when the player has no entry.</summary>
    public async Task<List<BoardEntry>?> AroundAsync(string board, string playerId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        StoredScore own;
        await using (var command = Command(connection, "SELECT value, rank_key, submitted_at FROM scores WHERE board = @board AND player_id = @player"))
        {
            Add(command, "@board", board);
            Add(command, "@player", playerId);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            if (!await reader.ReadAsync(cancel)) return null;
            own = new StoredScore(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }

        List<Row> above, rest;
        await using (var command = Command(connection, $"""
            SELECT {ENTRY_COLUMNS} FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board = @board AND (s.rank_key, s.submitted_at, s.player_id) < (@rank_key, @at, @player)
            ORDER BY s.rank_key DESC, s.submitted_at DESC, s.player_id DESC LIMIT {AROUND}
            """))
        {
            AddPosition(command, board, own, playerId);
            above = await ReadEntriesAsync(command, cancel);
        }

        await using (var command = Command(connection, $"""
            SELECT {ENTRY_COLUMNS} FROM scores s JOIN players p ON p.player_id = s.player_id
            WHERE s.board = @board AND (s.rank_key, s.submitted_at, s.player_id) >= (@rank_key, @at, @player)
            ORDER BY s.rank_key, s.submitted_at, s.player_id LIMIT {AROUND + 1}
            """))
        {
            AddPosition(command, board, own, playerId);
            rest = await ReadEntriesAsync(command, cancel);
        }

        above.Reverse();
        above.AddRange(rest);
        var first = above[0];
        // The first row's rank (entries strictly better) and its place in the list order (it may tie with rows further
        // up), in one pass over the index.
        int firstRank, firstPosition;
        await using (var command = Command(connection, """
            SELECT COALESCE(SUM(CASE WHEN rank_key < @rank_key THEN 1 ELSE 0 END), 0), COUNT(*) FROM scores
            WHERE board = @board AND (rank_key, submitted_at, player_id) < (@rank_key, @at, @player)
            """))
        {
            AddPosition(command, board, new StoredScore(first.Value, first.RankKey, first.SubmittedAt), first.PlayerId);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            await reader.ReadAsync(cancel);
            firstRank = (int)Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture) + 1;
            firstPosition = (int)reader.GetInt64(1) + 1;
        }

        return Ranked(above, firstRank, firstPosition);
    }

    /// <summary>The player's name and rank on every board they are on; null for an unknown player.</summary>
    public async Task<(string DisplayName, List<PlayerBoardRank> Boards)?> PlayerRanksAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        string name;
        await using (var command = Command(connection, "SELECT display_name FROM players WHERE player_id = @player"))
        {
            Add(command, "@player", playerId);
            if (await command.ExecuteScalarAsync(cancel) is not string found) return null;
            name = found;
        }

        var boards = new List<PlayerBoardRank>();
        await using (var command = Command(connection, """
            SELECT s.board, s.value,
                (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.rank_key < s.rank_key) + 1
            FROM scores s WHERE s.player_id = @player
            """))
        {
            Add(command, "@player", playerId);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel))
            {
                boards.Add(new PlayerBoardRank(reader.GetString(0), (int)Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), reader.GetInt64(1)));
            }
        }

        // The total first, then the stages in order, then the daily boards.
        boards.Sort((a, b) => Boards.Compare(a.Board, b.Board));
        return (name, boards);
    }

    /// <summary>The stages that have a board, in order, at most <paramref name="limit"/>.</summary>
    public async Task<List<int>> StagesAsync(int limit, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT board FROM boards WHERE board <> @total");
        Add(command, "@total", Boards.TOTAL);
        var stages = new List<int>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            int stage = Boards.StageOf(reader.GetString(0));
            if (stage >= 0) stages.Add(stage);
        }

        stages.Sort();
        return stages.Count > limit ? stages[..limit] : stages;
    }

    /// <summary>Forgets nonces too old to be replayed: their requests' timestamps are outside the window by now.</summary>
    public async Task<int> PruneNoncesAsync(long before, CancellationToken cancel)
    {
        using var writing = await Dialect.EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "DELETE FROM nonces WHERE seen_at < @before");
        Add(command, "@before", before);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    // A byte string or none, typed as bytes either way: PostgreSQL cannot tell a bare null's type from the statement.
    private static void AddBytes(DbCommand command, string name, byte[]? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = System.Data.DbType.Binary;
        parameter.Value = (object?)value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = Dialect.CreateConnection();
        try
        {
            await connection.OpenAsync(cancel);
            Dialect.Prepare(connection);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private static async Task<bool> UseNonceAsync(DbConnection connection, DbTransaction transaction, string playerId, string nonce, long now, CancellationToken cancel)
    {
        await using var command = Command(connection, "INSERT INTO nonces (player_id, nonce, seen_at) VALUES (@player, @nonce, @now) ON CONFLICT DO NOTHING", transaction);
        Add(command, "@player", playerId);
        Add(command, "@nonce", nonce);
        Add(command, "@now", now);
        return await command.ExecuteNonQueryAsync(cancel) == 1;
    }

    private static async Task<int> RankAsync(DbConnection connection, string board, long rankKey, CancellationToken cancel)
    {
        await using var command = Command(connection, "SELECT COUNT(*) FROM scores WHERE board = @board AND rank_key < @rank_key");
        Add(command, "@board", board);
        Add(command, "@rank_key", rankKey);
        return (int)Convert.ToInt64(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) + 1;
    }

    private static void AddPosition(DbCommand command, string board, StoredScore own, string playerId)
    {
        Add(command, "@board", board);
        Add(command, "@rank_key", own.RankKey);
        Add(command, "@at", own.SubmittedAt);
        Add(command, "@player", playerId);
    }

    private readonly record struct Row(string PlayerId, string DisplayName, long Value, long RankKey, long SubmittedAt, byte[]? Tape = null);

    private static async Task<List<Row>> ReadEntriesAsync(DbCommand command, CancellationToken cancel)
    {
        var rows = new List<Row>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            var tape = reader.FieldCount > 5 && !reader.IsDBNull(5) ? (byte[])reader.GetValue(5) : null;
            rows.Add(new Row(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), tape));
        }

        return rows;
    }

    // Consecutive rows in board order: a row equal to the one before shares its rank, any other takes its position.
    private static List<BoardEntry> Ranked(List<Row> rows, int firstRank, int firstPosition)
    {
        var entries = new List<BoardEntry>(rows.Count);
        int rank = firstRank;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].RankKey != rows[i - 1].RankKey) rank = firstPosition + i;
            var row = rows[i];
            entries.Add(new BoardEntry(rank, row.PlayerId, row.DisplayName, row.Value, DateTimeOffset.FromUnixTimeMilliseconds(row.SubmittedAt)));
        }

        return entries;
    }
}
