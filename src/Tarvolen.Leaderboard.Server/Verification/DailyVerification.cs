using System.Collections.Concurrent;
using System.Globalization;
using Tarvolen.Leaderboard.Data;
using TARVOLEN.Content;

namespace Tarvolen.Leaderboard.Verification;

/// <summary>
/// The day's stage by the server's clock. Each UTC day has a board of its own, so a new day starts an empty one:
/// that is the reset at midnight. A race started just before midnight may be handed in for a few minutes after.
/// </summary>
public sealed class DailyBoards(TimeProvider clock)
{
    /// <summary>How long after midnight UTC a result of the day before is still taken.</summary>
    public static readonly TimeSpan GRACE = TimeSpan.FromMinutes(10);

    // A day's stage takes a few track lay-outs to find; only today, yesterday and tomorrow are ever asked for.
    private const int CACHE_LIMIT = 8;

    private readonly ConcurrentDictionary<DateOnly, int> m_stages = new();

    public DateTimeOffset Now => clock.GetUtcNow();

    public int StageOf(DateOnly day)
    {
        if (m_stages.TryGetValue(day, out int stage)) return stage;
        stage = DailyStage.ForDay(day);
        if (m_stages.Count >= CACHE_LIMIT) m_stages.Clear();
        m_stages.TryAdd(day, stage);
        return stage;
    }

    /// <summary>Today's stage, its car and board, and the whole seconds (rounded up) until the next day's.</summary>
    public DailyResponse Today(DateTimeOffset now)
    {
        var day = DailyStage.DayOf(now);
        return new DailyResponse(day, StageOf(day), DailyStage.TIRES_LEVEL, DailyStage.ENGINE_LEVEL, DailyStage.STEERING_LEVEL, Boards.Daily(day), SecondsLeft(now));
    }

    public static int SecondsLeft(DateTimeOffset now)
    {
        var utc = now.ToUniversalTime();
        var midnight = new DateTimeOffset(utc.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);
        return (int)Math.Ceiling((midnight - utc).TotalSeconds);
    }

    /// <summary>Whether a result of the race of <paramref name="day"/> is taken at <paramref name="now"/>: today's, or yesterday's within the grace.</summary>
    public static bool Takes(DateOnly day, DateTimeOffset now)
    {
        var today = DailyStage.DayOf(now);
        if (day == today) return true;
        var sinceMidnight = now.UtcDateTime - now.UtcDateTime.Date;
        return day == today.AddDays(-1) && sinceMidnight <= GRACE;
    }
}

/// <summary>
/// A daily result is kept only for the day's stage, on its day, raced with the daily car, with its tape (kept for
/// ghosts) and, when the server replays tapes, replayed to exactly its claim. Results refused for their day, their
/// stage or their tape's race are counted against the player as stage results' are.
/// </summary>
public static class DailyVerification
{
    /// <summary>The tape's bytes, to keep with the result; else a refusal.</summary>
    public static async Task<byte[]> VerifyAsync(DailySubmission request, DailyBoards daily, ValueLimits limits, TapeVerifier verifier, Store store, bool replay,
        long now, CancellationToken cancel)
    {
        var moment = DateTimeOffset.FromUnixTimeMilliseconds(now);
        if (!DailyBoards.Takes(request.Day, moment))
        {
            throw await StageVerification.CountedAsync(Problems.WrongDay(string.Create(CultureInfo.InvariantCulture,
                $"The result is of {request.Day:yyyy-MM-dd}; the server takes today's ({DailyStage.DayOf(moment):yyyy-MM-dd}), and yesterday's until {DailyBoards.GRACE.TotalMinutes:0} minutes after midnight UTC.")),
                request.PlayerId, store, now, cancel);
        }

        int stage = daily.StageOf(request.Day);
        if (request.Stage != stage)
        {
            throw await StageVerification.CountedAsync(Problems.WrongStage(string.Create(CultureInfo.InvariantCulture,
                $"The stage of {request.Day:yyyy-MM-dd} is {stage}, not {request.Stage}.")), request.PlayerId, store, now, cancel);
        }

        limits.CheckDaily(request);
        var (tape, bytes) = StageVerification.ReadTape(request.Tape);
        if (tape.Stage != stage)
        {
            throw await StageVerification.CountedAsync(Problems.WrongStage(string.Create(CultureInfo.InvariantCulture,
                $"The tape is of stage {tape.Stage}, not of {request.Day:yyyy-MM-dd}'s stage {stage}.")), request.PlayerId, store, now, cancel);
        }

        // A career race of the same stage has other bots and pays coins: only a race the game ran as the day's counts.
        if (!tape.Daily) throw Problems.BadTape("The tape is of a career race, not of a daily race.");

        if (tape.Tires != DailyStage.TIRES_LEVEL || tape.Engine != DailyStage.ENGINE_LEVEL || tape.Steering != DailyStage.STEERING_LEVEL)
        {
            throw await StageVerification.CountedAsync(Problems.ReplayMismatch(string.Create(CultureInfo.InvariantCulture,
                $"The tape's car has levels {tape.Tires}/{tape.Engine}/{tape.Steering}; the daily car's are {DailyStage.TIRES_LEVEL}/{DailyStage.ENGINE_LEVEL}/{DailyStage.STEERING_LEVEL}.")),
                request.PlayerId, store, now, cancel);
        }

        if (replay) await StageVerification.ReplayAsync(tape, request.PlayerId, request.TimeMs, request.Place, verifier, store, now, cancel);
        return bytes;
    }
}
