using Microsoft.Extensions.Hosting;

namespace Tarvolen.Leaderboard.Data;

/// <summary>
/// Brings the schema up at start and keeps trying while the database is away, so a server started before its
/// database comes up by itself; also forgets old nonces now and then. Until the schema is in place every request
/// that needs the database is answered 503.
/// </summary>
public sealed class Schema(Store store, TimeProvider clock, ILogger<Schema> log) : BackgroundService
{
    private static readonly TimeSpan s_retry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_prune = TimeSpan.FromMinutes(1);

    private volatile bool m_ready;

    public bool Ready => m_ready;

    public void ThrowUnlessReady()
    {
        if (!m_ready) throw Problems.Unavailable();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        bool warned = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                int found = await Migrations.ApplyAsync(store.Dialect, stoppingToken);
                if (found < Migrations.Latest) log.LogInformation("Database schema migrated from version {From} to {To} ({Backend}).", found, Migrations.Latest, store.Dialect.Name);
                m_ready = true;
                break;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException)
            {
                if (!warned) log.LogWarning("The database does not answer yet ({Message}); trying again every {Seconds} s.", e.Message, s_retry.TotalSeconds);
                warned = true;
                await Task.Delay(s_retry, clock, stoppingToken);
            }
        }

        while (!stoppingToken.IsCancellationRequested)
        {
            await Task.Delay(s_prune, clock, stoppingToken);
            try
            {
                long before = clock.GetUtcNow().ToUnixTimeMilliseconds() - 2L * Signatures.MAX_SKEW_SECONDS * 1000;
                await store.PruneNoncesAsync(before, stoppingToken);
            }
            catch (System.Data.Common.DbException e)
            {
                log.LogWarning("Could not prune old nonces: {Message}", e.Message);
            }
        }
    }
}
