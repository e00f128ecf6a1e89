using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;
using TARVOLEN.Tapes;

namespace Tarvolen.Leaderboard.Verification;

/// <summary>
/// Replays race tapes with the game library on a fixed pool of worker threads of its own, off the request threads:
/// a request waits for its replay without holding a thread, and a full queue is refused at once ("busy") rather than
/// let pile up. A replay is bounded by the race's length (a race that does not finish in ten minutes of drive steps
/// is refused), so no tape holds a worker longer than that.
/// </summary>
public sealed class TapeVerifier : IDisposable
{
    private readonly BlockingCollection<Job> m_jobs;
    private readonly Thread[] m_workers;

    public TapeVerifier(IOptions<LeaderboardOptions> options)
    {
        var settings = options.Value;
        Workers = settings.VerifyWorkers > 0 ? settings.VerifyWorkers : Environment.ProcessorCount;
        m_jobs = new BlockingCollection<Job>(Math.Max(1, settings.VerifyQueue));
        m_workers = new Thread[Workers];
        for (int i = 0; i < Workers; i++)
        {
            m_workers[i] = new Thread(Work) { IsBackground = true, Name = "tape verifier " + i };
            m_workers[i].Start();
        }
    }

    public int Workers { get; }

    /// <summary>Tapes replayed since the start, sound or not.</summary>
    public long Replayed => Interlocked.Read(ref m_replayed);

    private long m_replayed;

    /// <summary>The race <paramref name="tape"/> replays to; throws <see cref="RaceTapeException"/> for one that does not replay.</summary>
    public Task<ReplayResult> ReplayAsync(RaceTape tape)
    {
        var job = new Job(tape, new TaskCompletionSource<ReplayResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (m_jobs.IsAddingCompleted || !m_jobs.TryAdd(job)) throw Problems.VerifierBusy();
        return job.Done.Task;
    }

    private void Work()
    {
        // The replayed game's own log lines are not the server's.
        Log.SilenceCurrentThread(true);
        foreach (var job in m_jobs.GetConsumingEnumerable())
        {
            try
            {
                job.Done.SetResult(TapeRun.Run(job.Tape));
            }
#pragma warning disable CA1031 // a replay that breaks is the submission's failure, never the worker's
            catch (Exception e)
#pragma warning restore CA1031
            {
                job.Done.SetException(e is RaceTapeException ? e : new RaceTapeException("Race tape refused: its race could not be replayed (" + e.GetType().Name + ")."));
            }
            finally
            {
                Interlocked.Increment(ref m_replayed);
            }
        }
    }

    public void Dispose()
    {
        m_jobs.CompleteAdding();
        foreach (var worker in m_workers) worker.Join(TimeSpan.FromSeconds(5));
        m_jobs.Dispose();
    }

    private sealed record Job(RaceTape Tape, TaskCompletionSource<ReplayResult> Done);
}
