using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tarvolen.Leaderboard.Load;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>
/// A database for one test: a fresh SQLite file in a temporary folder, or a fresh schema on the PostgreSQL server
/// named by TARVOLEN_TEST_POSTGRES. Servers started on it share it, so a restart finds what the last one stored.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string POSTGRES_VARIABLE = "TARVOLEN_TEST_POSTGRES";
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";

    /// <summary>
    /// The test classes that use the database server, run one after another: a test that drops every connection of
    /// the PostgreSQL database would otherwise break another class's test mid-way.
    /// </summary>
    public const string COLLECTION = "database";

    private readonly string? m_postgresAdmin;
    private readonly string? m_schema;

    private TestDatabase(string backend)
    {
        Backend = backend;
        Folder = Directory.CreateTempSubdirectory("tarvolen-leaderboard-").FullName;
        if (backend == POSTGRES)
        {
            m_postgresAdmin = Environment.GetEnvironmentVariable(POSTGRES_VARIABLE)!;
            m_schema = "t_" + Guid.NewGuid().ToString("N");
        }
    }

    public static TheoryData<string> Backends => new() { SQLITE, POSTGRES };

    public string Backend { get; }

    public string Folder { get; }

    public string SqlitePath => Path.Combine(Folder, "leaderboard.db");

    /// <summary>The PostgreSQL connection string limited to this test's schema.</summary>
    public string? Postgres => m_schema == null ? null : new NpgsqlConnectionStringBuilder(m_postgresAdmin) { SearchPath = m_schema }.ToString();

    public static async Task<TestDatabase> CreateAsync(string backend)
    {
        if (backend == POSTGRES)
        {
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable(POSTGRES_VARIABLE)),
                $"{POSTGRES_VARIABLE} is not set: no PostgreSQL server to test against (.ci/postgres.sh starts one).");
        }

        var database = new TestDatabase(backend);
        if (database.m_schema != null) await database.AdminAsync($"CREATE SCHEMA {database.m_schema}");
        return database;
    }

    /// <summary>The settings that point a server at this database.</summary>
    public List<string> Settings()
    {
        var settings = new List<string> { $"--Leaderboard:ServerKeyFile={Path.Combine(Folder, "leaderboard.key")}" };
        // The boards' own cases submit made-up results; the replay of race tapes has its cases of its own, which switch it on.
        settings.Add("--Leaderboard:VerifyTapes=false");
        settings.Add(Postgres != null ? $"--Leaderboard:Postgres={Postgres}" : $"--Leaderboard:SqlitePath={SqlitePath}");
        return settings;
    }

    public async ValueTask DisposeAsync()
    {
        if (m_schema != null) await AdminAsync($"DROP SCHEMA IF EXISTS {m_schema} CASCADE");
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A file still held open is left for the system's temporary folder clean-up.
        }
    }

    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(m_postgresAdmin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>The real server on a loopback port of its own, with a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(WebApplication app, Uri address, TimeProvider clock)
    {
        App = app;
        Address = address;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        Client = new LeaderboardClient(Http) { Clock = clock };
    }

    public WebApplication App { get; }

    /// <summary>The database this server made for itself and drops when it stops, if any.</summary>
    private TestDatabase? Owned { get; set; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public LeaderboardClient Client { get; }

    /// <summary>Starts a server on the database with these extra settings and waits until it is ready.</summary>
    public static async Task<TestServer> StartAsync(TestDatabase database, params string[] settings) =>
        await StartAsync(database.Settings().Concat(settings), waitReady: true);

    /// <summary>Starts a server on a fresh database of the backend, dropped again when the server stops.</summary>
    public static Task<TestServer> StartFreshAsync(string backend, params string[] settings) => StartFreshAsync(backend, null, settings);

    /// <summary>The same on a clock of the test's own, which the server and its client both go by.</summary>
    public static async Task<TestServer> StartFreshAsync(string backend, TimeProvider? clock, params string[] settings)
    {
        var database = await TestDatabase.CreateAsync(backend);
        var server = await StartAsync(database.Settings().Concat(settings), waitReady: true, clock);
        server.Owned = database;
        return server;
    }

    public static async Task<TestServer> StartAsync(IEnumerable<string> settings, bool waitReady, TimeProvider? clock = null)
    {
        var args = new List<string> { "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" };
        args.AddRange(settings);
        var app = LeaderboardServer.Create([.. args], clock == null ? null : services => services.AddSingleton(clock));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var server = new TestServer(app, new Uri(address), clock ?? TimeProvider.System);
        if (waitReady)
        {
            for (int i = 0; i < 100; i++)
            {
                using var ready = await server.Http.GetAsync("/ready");
                if (ready.IsSuccessStatusCode) return server;
                await Task.Delay(100);
            }

            throw new TimeoutException("the server never became ready");
        }

        return server;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (Owned != null) await Owned.DisposeAsync();
    }
}

/// <summary>A clock the test sets: the server's time of day, for crossing midnight UTC without waiting for it.</summary>
public sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
