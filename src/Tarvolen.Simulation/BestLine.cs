using System.Collections.Concurrent;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Upgrades;

namespace Tarvolen.Simulation;

/// <summary>
/// The fastest line the drive model allows a car on a stage, found offline: turn by turn in driving order, from the
/// car's state saved just before the earliest press tried, every press and release moment of a grid (then a finer one
/// round the best) is driven ahead through the next turns, and the quickest that keeps control and a margin inside the
/// road's edge stays. The turns after the one searched are driven a little before the corner meanwhile. Only the
/// player's car is driven (the bots never touch it), so the line holds in any race of the stage; it depends on the
/// stage, the laps, the car's handling and the timing errors it is to hold against, and is kept for each of them for
/// the rest of the run (a search takes a tenth of a second to a second).
/// <para>
/// Deterministic: the same stage, laps, handling and spread give the same line on any machine and thread. The game's
/// own autopilot keeps its policy at the corner; the line is the simulated players'.
/// </para>
/// </summary>
public static class BestLine
{
    /// <summary>Earliest and latest press tried, in tiles from the turn tile's entry (negative is before it).</summary>
    public const float PRESS_FROM = -0.5f;
    public const float PRESS_TO = 0.2f;

    /// <summary>Earliest and latest release tried, in tiles from the turn tile's exit.</summary>
    public const float RELEASE_FROM = -0.4f;
    public const float RELEASE_TO = 0.3f;

    /// <summary>The coarse grid's step; two finer rounds halve it round the best.</summary>
    public const float COARSE_STEP = 0.1f;

    /// <summary>The moments of the turns not searched yet, and of a turn where nothing tried keeps control: a little before the corner, let go at its end.</summary>
    public const float START_PRESS = -0.15f;
    public const float START_RELEASE = 0f;

    /// <summary>
    /// World units the line keeps inside the road's edge, of its 7 each side of the centre line: a line along the very
    /// edge is the drive model's, not a hand's, and a hair's difference in the car's state takes it off the road.
    /// </summary>
    public const float EDGE_MARGIN = 1f;

    /// <summary>Turns after the one searched that each try drives through before it is timed.</summary>
    public const int LOOK_TURNS = 3;

    private const float DT = HeadlessHost.DEFAULT_DELTA;

    private static readonly ConcurrentDictionary<(int Stage, int Laps, CarHandling Handling, float Spread), Lazy<DriftLine?>> s_lines = new();

    /// <summary>
    /// The best line of <paramref name="stage"/> for a car of <paramref name="handling"/>, searched once per run; none
    /// where the search finds no line round the whole race faster than pressing at the corners (the hand then drives
    /// by the policy's look distances). With a <paramref name="spread"/> (seconds) every moment tried must also hold
    /// when pressed or let go of that much early or late, and is timed by the slowest of these: the line a hand that
    /// errs so much learns.
    /// </summary>
    public static DriftLine? For(int stage, int laps, CarHandling handling, float spread = 0f) =>
        s_lines.GetOrAdd((stage, laps, handling, spread), key => new Lazy<DriftLine?>(() => SearchApart(key.Stage, key.Laps, key.Handling, key.Spread))).Value;

    /// <summary>A hand for <paramref name="race"/>'s player's car along the stage's best line for the car as it is set up, or none.</summary>
    public static IDriftLine? FollowerFor(int stage, int laps, TrackRaceInitializer race, CarHandling handling, float spread)
    {
        var progress = new TrackProgress(race.Track);
        return For(stage, laps, handling, spread)?.FollowerOn(progress, progress.Of(race.Car.CarMovement.Transform.Position, 0f));
    }

    /// <summary>
    /// The search runs its own engine on a thread of its own: a race that asks for a line mid-set-up keeps its engine,
    /// its shared generator and its services as they were.
    /// </summary>
    private static DriftLine? SearchApart(int stage, int laps, CarHandling handling, float spread)
    {
        DriftLine? line = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            Log.SilenceCurrentThread(true);
            try
            {
                line = Search(stage, laps, handling, spread);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new InvalidOperationException($"The best line of stage {stage} could not be searched.", failure);
        return line;
    }

    /// <summary>Searches the line on the current thread, in an engine of its own.</summary>
    public static DriftLine? Search(int stage, int laps, CarHandling handling, float spread = 0f)
    {
        using var host = new HeadlessHost();
        var race = new RaceHarness(stage, new DriveSimulationOptions { Laps = laps, AutoDrift = false });
        race.StartRace();
        var car = race.Player.CarMovement;
        car.SetHandling(handling.RaceSpeed, handling.Acceleration, handling.DriftFactor);
        var progress = new TrackProgress(race.Track);
        var probe = new Probe(car, progress, DriftLine.Plain(progress, laps, START_PRESS, START_RELEASE).Turns, spread * handling.RaceSpeed / race.Track.PieceEdgeLength);
        return probe.Search(laps);
    }

    /// <summary>The player's car driven ahead of time along a line being searched.</summary>
    private sealed class Probe(TrackCarMovement car, TrackProgress progress, DriftLine.Turn[] turns, float spread)
    {
        private readonly DriftLine m_line = new(turns);

        /// <summary>A moment of the drive: the car's state, the clock, the place, the frames driven and the drift held.</summary>
        private readonly record struct Moment(TrackCarMovement.DriveSnapshot Car, double Now, float Place, int Frames, int Drift);

        // A try as timed, then pressed early and late by the spread, then let go of early and late.
        private static readonly (float Press, float Release)[] s_variants = [(0f, 0f), (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f)];

        // The score of a try that holds in every variant.
        private const float SAFE = float.MaxValue;

        // The drive takes the car round this many times the slowest race of a tile in the worst case.
        private const int MAX_FRAMES_PER_TILE = 60 * 8;

        public DriftLine? Search(int laps)
        {
            var turns = m_line.Turns;
            var moment = new Moment(car.Capture(), 0.0, progress.Of(car.Transform.Position, 0f), 0, -1);
            var start = moment;
            float finish = laps * progress.Length + moment.Place;
            for (int k = 0; k < turns.Length && turns[k].Place < finish; k++)
            {
                // A turn the car starts past (the start tile may be one) is not drifted for.
                if (turns[k].Place + 1 + RELEASE_FROM <= start.Place)
                {
                    turns[k] = turns[k] with { Press = PRESS_TO, Release = RELEASE_FROM };
                    continue;
                }

                // Up to the earliest press tried the turn's own moments change nothing.
                if (!Drive(ref moment, turns[k].Place + PRESS_FROM, float.PositiveInfinity, out _, out _)) break;
                // Far enough on that a turn of a chain is not bought with a car that cannot make the ones after it.
                float target = k + LOOK_TURNS < turns.Length ? MathF.Min(turns[k + LOOK_TURNS].Place + 1, finish) : finish;
                var best = (turns[k].Press, turns[k].Release);
                // Lines that keep control and the margin, pressed and let go of as timed or a spread off, by their
                // slowest time; failing that, the one that holds in the most of these and keeps the most of the road.
                float bestTime = float.PositiveInfinity, bestScore = float.NegativeInfinity;
                void Try(float press, float release)
                {
                    press = Math.Clamp(press, PRESS_FROM, PRESS_TO);
                    release = Math.Clamp(release, RELEASE_FROM, RELEASE_TO);
                    bool safeBest = bestScore >= SAFE;
                    float worst = 0f, least = float.PositiveInfinity;
                    int held = 0;
                    for (int v = 0; v < s_variants.Length; v++)
                    {
                        var (dp, dr) = s_variants[v];
                        if (v > 0 && spread <= 0f) break;
                        turns[k] = turns[k] with { Press = press + dp * spread, Release = release + dr * spread };
                        var from = moment;
                        if (!Drive(ref from, target, safeBest ? bestTime : float.PositiveInfinity, out float time, out float clearance))
                        {
                            if (safeBest) return;
                            continue;
                        }

                        held++;
                        worst = MathF.Max(worst, time);
                        least = MathF.Min(least, clearance);
                    }

                    int tried = spread > 0f ? s_variants.Length : 1;
                    bool safe = held == tried && least >= EDGE_MARGIN;
                    float score = safe ? SAFE : held * 100f + (held > 0 ? MathF.Min(least, 99f) : -99f);
                    bool better = safe ? !safeBest || worst < bestTime : !safeBest && score > bestScore;
                    if (better) (best, bestTime, bestScore) = ((press, release), worst, score);
                }

                Try(START_PRESS, START_RELEASE);
                for (float p = PRESS_FROM; p <= PRESS_TO + 1e-4f; p += COARSE_STEP)
                {
                    for (float r = RELEASE_FROM; r <= RELEASE_TO + 1e-4f; r += COARSE_STEP) Try(p, r);
                }

                for (float step = COARSE_STEP / 2f; step > COARSE_STEP / 5f; step /= 2f)
                {
                    var centre = best;
                    for (int dp = -1; dp <= 1; dp++)
                    {
                        for (int dr = -1; dr <= 1; dr++)
                        {
                            if (dp != 0 || dr != 0) Try(centre.Press + dp * step, centre.Release + dr * step);
                        }
                    }
                }

                // Nothing tried kept control: the turn keeps the moments of one not searched yet.
                if (float.IsNegativeInfinity(bestScore)) best = (START_PRESS, START_RELEASE);
                turns[k] = turns[k] with { Press = best.Press, Release = best.Release };
            }

            // The whole race once more along the line found: a line that loses control somewhere, or is no faster than
            // pressing at the corners and letting go at their ends, is no line to hand a player.
            var found = new DriftLine(turns);
            var whole = start;
            if (!Drive(ref whole, finish, float.PositiveInfinity, out float time, out _)) return null;
            var plain = DriftLine.Plain(progress, laps, 0f, 0f).Turns;
            Array.Copy(plain, turns, turns.Length);
            var corner = start;
            if (Drive(ref corner, finish, float.PositiveInfinity, out float cornerTime, out _) && cornerTime <= time) return null;
            return found;
        }

        /// <summary>
        /// Drives from <paramref name="moment"/> along the line until the place reaches <paramref name="target"/>,
        /// giving the time taken from the first moment of the race (between frames, where the place crossed it) and
        /// the least room the car kept inside the road's edge. False when the car loses control, or has taken longer
        /// than <paramref name="limit"/>.
        /// </summary>
        private bool Drive(ref Moment moment, float target, float limit, out float time, out float clearance)
        {
            clearance = float.PositiveInfinity;
            car.Restore(moment.Car);
            double now = moment.Now;
            float place = moment.Place;
            int frames = moment.Frames, drift = moment.Drift;
            int maxFrames = frames + MAX_FRAMES_PER_TILE * (int)MathF.Max(2f, target - place + 2f);
            time = float.PositiveInfinity;
            while (place < target)
            {
                if (frames >= maxFrames || frames * DT > limit) return false;
                now += DT;
                frames++;
                if (!car.ProbeStep(DT, now)) return false;
                clearance = MathF.Min(clearance, car.EdgeClearance());
                float last = place;
                place = progress.Of(car.Transform.Position, place);
                if (place >= target)
                {
                    float over = place - last > 0f ? (place - target) / (place - last) : 0f;
                    time = (frames - over) * DT;
                }

                // The hand, after the car has moved, as in a race: let go, press again, or both.
                int want = m_line.DriftAt(place);
                if (want == drift) continue;
                if (drift >= 0) car.ProbeDrift(false, now);
                if (want >= 0) car.ProbeDrift(true, now);
                drift = want;
            }

            moment = new Moment(car.Capture(), now, place, frames, drift);
            return true;
        }
    }
}
