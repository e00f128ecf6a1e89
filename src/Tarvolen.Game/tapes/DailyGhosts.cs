using System.Globalization;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;

namespace TARVOLEN.Tapes;

/// <summary>One of the day's best races, downloaded and checked: its place and player on the day's board, and its tape.</summary>
public sealed record DownloadedGhost(int Rank, string Name, string PlayerId, RaceTape Tape)
{
    /// <summary>The ghost's tag: its place and its player's name, "1 Ada".</summary>
    public string Tag => Rank.ToString(CultureInfo.InvariantCulture) + " " + Name;
}

/// <summary>
/// The ghosts of the day's top three, downloaded from the leaderboard service when the daily card shows or a daily race
/// is set up, answered on a later frame (never waited for). Every tape is checked before it may race: it must read as a
/// tape, be of the day's stage, of the daily car and of a daily race with a finish; anything else is dropped with a
/// warning, and the rest race on.
/// </summary>
public sealed class DailyGhosts
{
    public const int TOP = 3;

    /// <summary>How long a download stands before showing the card asks again: the board moves during the day.</summary>
    public static readonly TimeSpan FRESH_FOR = TimeSpan.FromMinutes(2);

    private readonly Func<DateOnly, int> m_stageOf;
    private DateOnly m_day;
    private DateTime m_fetchedAt = DateTime.MinValue;
    private bool m_fetching;
    private IReadOnlyList<DownloadedGhost> m_ghosts = [];

    public DailyGhosts(Func<DateOnly, int> stageOf) => m_stageOf = stageOf;

    /// <summary>Raised on the main thread with the day whose ghosts arrived.</summary>
    public event Action<DateOnly>? Arrived;

    /// <summary>The checked ghosts of <paramref name="day"/> that have arrived; none before.</summary>
    public IReadOnlyList<DownloadedGhost> Of(DateOnly day) => day == m_day ? m_ghosts : [];

    /// <summary>How many ghosts would race <paramref name="day"/>'s stage now: the player's own best, and the downloads that are not it.</summary>
    public int Ready(DateOnly day, RaceTape? own)
    {
        int ready = own != null ? 1 : 0;
        foreach (var ghost in Of(day))
        {
            if (own == null || !SameRace(own, ghost.Tape)) ready++;
        }

        return Math.Min(ready, 1 + TOP);
    }

    /// <summary>
    /// Whether two tapes are one race (the player's own best, downloaded back among the top). The tape sent at the
    /// finish claims the time and the place only; the one kept at the results claims its coins too.
    /// </summary>
    public static bool SameRace(RaceTape a, RaceTape b) =>
        a.Stage == b.Stage && a.Seed == b.Seed && a.Claim?.TimeMs == b.Claim?.TimeMs && a.Claim?.Place == b.Claim?.Place && a.Events.SequenceEqual(b.Events);

    /// <summary>Asks for the day's ghosts, unless a download is under way or the last one is still fresh.</summary>
    public void Fetch(DateOnly day)
    {
        var now = Platform.Clock.UtcNow;
        if (m_fetching || (day == m_day && now - m_fetchedAt < FRESH_FOR)) return;
        m_fetching = true;
        int stage = m_stageOf(day);
        GamePlatform.Leaderboard.ReadDailyGhosts(day, TOP, ghosts =>
        {
            m_fetching = false;
            // A failed download was logged by the service; what arrived before stays, and the next showing asks again.
            if (ghosts == null) return;
            var raced = new List<DownloadedGhost>(ghosts.Count);
            foreach (var ghost in ghosts)
            {
                if (raced.Count == TOP) break;
                if (Check(ghost, day, stage) is { } tape) raced.Add(new DownloadedGhost(ghost.Rank, ghost.DisplayName, ghost.PlayerId, tape));
            }

            m_day = day;
            m_fetchedAt = now;
            m_ghosts = raced;
            Arrived?.Invoke(day);
        });
    }

    /// <summary>The downloaded ghost's tape when it may race on <paramref name="day"/>'s <paramref name="stage"/>; else none, with a warning.</summary>
    public static RaceTape? Check(DailyGhost ghost, DateOnly day, int stage)
    {
        string problem;
        try
        {
            // Refused before decoding: base64 of a tape is at most a third longer than the largest tape.
            if (ghost.Tape.Length > (RaceTape.MAX_BYTES + 2) / 3 * 4) throw new RaceTapeException($"Not a race tape: more than the {RaceTape.MAX_BYTES} bytes a tape can have.");
            var tape = RaceTape.Read(Convert.FromBase64String(ghost.Tape));
            if (tape.Stage != stage) problem = $"a race of stage {tape.Stage}, not of the day's stage {stage}";
            else if (tape.Tires != DailyStage.TIRES_LEVEL || tape.Engine != DailyStage.ENGINE_LEVEL || tape.Steering != DailyStage.STEERING_LEVEL)
                problem = $"a car of levels {tape.Tires}/{tape.Engine}/{tape.Steering}, not the daily car's {DailyStage.TIRES_LEVEL}/{DailyStage.ENGINE_LEVEL}/{DailyStage.STEERING_LEVEL}";
            else if (!tape.Daily) problem = "not a daily race";
            else if (tape.Claim == null) problem = "a race without a finish";
            else return tape;
        }
        catch (RaceTapeException e)
        {
            problem = e.Message;
        }
        catch (FormatException)
        {
            problem = "not a race tape (not base64)";
        }

        Log.Warning($"Dropped the downloaded ghost of place {ghost.Rank.ToString(CultureInfo.InvariantCulture)} on {DailyResult.BoardOf(day)}: {problem}");
        return null;
    }
}
