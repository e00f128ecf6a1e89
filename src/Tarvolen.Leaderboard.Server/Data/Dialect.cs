using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarvolen.Leaderboard.Data;

/// <summary>
/// Where SQLite and PostgreSQL differ: connections, column types, the migration lock and how a unique-key clash is
/// reported. Every query itself is the same text on both.
/// </summary>
public abstract class Dialect : IDisposable
{
    public abstract string Name { get; }

    /// <summary>A 64-bit integer column type.</summary>
    public abstract string BigInt { get; }

    /// <summary>A byte-string column type.</summary>
    public abstract string Bytes { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Holds off other instances migrating the same database, inside the migration's transaction.</summary>
    public virtual void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
    }

    /// <summary>Runs on every connection as it opens.</summary>
    public virtual void Prepare(DbConnection connection)
    {
    }

    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Taken around every write transaction; null where the database orders its writers itself.</summary>
    public virtual Task<IDisposable?> EnterWriteAsync(CancellationToken cancel) => Task.FromResult<IDisposable?>(null);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Fills a type placeholder ({BIGINT}, {BYTES}) in schema text.</summary>
    public string Schema(string sql) => sql.Replace("{BIGINT}", BigInt, StringComparison.Ordinal).Replace("{BYTES}", Bytes, StringComparison.Ordinal);
}

public sealed class SqliteDialect(string path) : Dialect
{
    private readonly string m_connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        // Writers queue on the file's lock; a wait this long means something is wrong.
        DefaultTimeout = 15,
    }.ToString();

    public override string Name => "SQLite";

    public override string BigInt => "INTEGER";

    public override string Bytes => "BLOB";

    public string Path { get; } = path;

    public override DbConnection CreateConnection() => new SqliteConnection(m_connectionString);

    public override void Prepare(DbConnection connection)
    {
        // Write-ahead log for readers beside the writer; a full sync at every commit, so an answered write outlives a
        // power cut and not only a crash.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        command.ExecuteNonQuery();
    }

    // SQLite has one writer at a time; writers of this process queue here instead of spinning on the file's lock
    // with growing sleeps (which gave seconds-long tails under load).
    private readonly SemaphoreSlim m_writer = new(1, 1);

    public override async Task<IDisposable?> EnterWriteAsync(CancellationToken cancel)
    {
        await m_writer.WaitAsync(cancel);
        return new Release(m_writer);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override void Dispose()
    {
        m_writer.Dispose();
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }
}

public sealed class PostgresDialect : Dialect
{
    // Any number, as long as every instance uses the same one.
    private const long MIGRATION_LOCK = 0x7A47_7665_6E4C_4244;

    private readonly NpgsqlDataSource m_dataSource;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Fail fast while the database is away, so callers get a quick 503 rather than a hung request.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) builder.Timeout = 5;
        if (!connectionString.Contains("Command Timeout", StringComparison.OrdinalIgnoreCase)) builder.CommandTimeout = 15;
        m_dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Name => "PostgreSQL";

    public override string BigInt => "BIGINT";

    public override string Bytes => "BYTEA";

    public override DbConnection CreateConnection() => m_dataSource.CreateConnection();

    public override void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(" + MIGRATION_LOCK + ")";
        command.ExecuteNonQuery();
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void Dispose()
    {
        m_dataSource.Dispose();
        base.Dispose();
    }
}
