using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.GameUpdate;
using TARVOLEN.Progress;

namespace TARVOLEN.Tapes;

/// <summary>One translucent car a ghost drives: its root (moved along the path) and its model (what the tag follows).</summary>
public sealed record GhostCar(SceneObject Root, SceneObject Model);

/// <summary>
/// The ghosts of a race. On a stage of the career: the player's best run of it. On the daily stage: the player's best
/// of the day and the day's top three downloaded (<see cref="DailyGhosts"/>), those that have arrived by the race's
/// start. Each kept tape is replayed headless on a worker while the menu shows, which gives the path of its car step by
/// step; in the race a translucent car with a tag ("Best", or the place and name, "1 Ada") stands where that car stood
/// at the same drive step. A ghost has no collider, drive model or lap tracker, so it touches nothing, collects nothing
/// and is in no ranking; each draws the two car meshes a bot draws, without a bot's trails, smoke or sounds.
/// </summary>
public sealed class GhostRacer : GameUpdateClient
{
    public const string GHOST_PREF = "GhostOn";
    public const string TAG = "Best";

    internal Game m_game = null!;
    /// <summary>Replays a tape headless and shows the player's car after each drive step; the builders give the game's own.</summary>
    internal Func<RaceTape, Action<int, TrackCar>, TapeClaim> m_replay = null!;
    /// <summary>The cars ghosts drive, the first for the player's own best: one more than the downloaded ghosts.</summary>
    internal GhostCar[] m_cars = [];
    internal DailyGhosts? m_daily;

    // The paths of the ghosts wanted for the race behind the menu, as their replays come in.
    private readonly List<GhostPath> m_paths = new(1 + DailyGhosts.TOP);
    // The paths racing now, each in the car of the same index.
    private readonly List<GhostPath> m_racing = new(1 + DailyGhosts.TOP);
    private string? m_wantedKey;
    private int m_generation;

    /// <summary>The poses of the player's car after each drive step of a tape's race, and the tag its ghost wears.</summary>
    public sealed record GhostPath(int Stage, RaceTape Tape, Vector3[] Positions, Quaternion[] Rotations)
    {
        public string Tag { get; init; } = TAG;
    }

    // One ghost wanted for the race: its tape, its tag, and its file when it is the player's own (moved aside if it breaks).
    private sealed record Wanted(RaceTape Tape, string Tag, string? File)
    {
        public string Key => $"{Tape.Stage}:{Tape.Seed}:{Tape.Claim?.TimeMs}:{Tape.Events.Count}:{Tag}";
    }

    /// <summary>Whether ghosts race; on by default, stored with the player's progress.</summary>
    public static bool On
    {
        get => ProgressStore.Get(ProgressStore.GhostOn) != 0;
        set => ProgressStore.Set(ProgressStore.GhostOn, value ? 1 : 0);
    }

    /// <summary>The first ghost's path ready for the coming race (on a career stage, the player's best), once replayed.</summary>
    public GhostPath? Path => m_paths.Count > 0 ? m_paths[0] : null;

    /// <summary>Every ghost's path ready for the coming race.</summary>
    public IReadOnlyList<GhostPath> Paths => m_paths;

    /// <summary>Whether any ghost races now.</summary>
    public bool Shown => m_racing.Count > 0;

    /// <summary>The paths racing now, in the order of <see cref="Cars"/>.</summary>
    public IReadOnlyList<GhostPath> Racing => m_racing;

    /// <summary>The first ghost's car.</summary>
    public SceneObject Ghost => m_cars[0].Root;

    public IReadOnlyList<GhostCar> Cars => m_cars;

    /// <summary>The day's downloaded ghosts, for the daily card.</summary>
    public DailyGhosts? Daily => m_daily;

    /// <summary>Raised when a ghost shows in a race, with the object its tag follows and the tag's text.</summary>
    public event Action<SceneObject, string>? Appeared;

    /// <summary>Raised on the main thread when a ghost's path is ready.</summary>
    public event Action<GhostPath>? PathReady;

    protected override void Awake()
    {
        base.Awake();
        m_game.RaceSetUp += Prepare;
        m_game.RaceClockStarted += OnRaceClockStarted;
        m_game.TapeRecorded += OnTapeRecorded;
        if (m_daily != null) m_daily.Arrived += OnDailyArrived;
        foreach (var car in m_cars) car.Root.SetActive(false);
    }

    protected override void OnDestroy()
    {
        m_game.RaceSetUp -= Prepare;
        m_game.RaceClockStarted -= OnRaceClockStarted;
        m_game.TapeRecorded -= OnTapeRecorded;
        if (m_daily != null) m_daily.Arrived -= OnDailyArrived;
    }

    /// <summary>For the race behind the menu: replays the tapes of its ghosts that are not replayed yet, on a worker thread.</summary>
    public void Prepare()
    {
        Hide();
        if (!On || m_game.Playback != null)
        {
            m_wantedKey = null;
            m_generation++;
            return;
        }

        var wanted = WantedGhosts();
        string key = string.Join('|', wanted.Select(w => w.Key));
        if (key == m_wantedKey) return;
        m_wantedKey = key;
        // Paths already replayed for a ghost still wanted stay; the rest are replayed.
        var keys = wanted.Select(w => w.Key).ToHashSet();
        m_paths.RemoveAll(p => !keys.Contains(KeyOf(p)));
        var missing = wanted.Where(w => !m_paths.Exists(p => KeyOf(p) == w.Key)).ToList();
        int generation = ++m_generation;
        if (missing.Count == 0) return;
        var engine = SceneObject.Engine;
        var replay = m_replay;
        Task.Run(() =>
        {
            foreach (var ghost in missing)
            {
                var (path, problem) = ReplayQuietly(ghost.Tape, replay);
                engine.MainThread.Post(() => Arrive(generation, ghost, path, problem));
            }
        });
    }

    private List<Wanted> WantedGhosts()
    {
        var wanted = new List<Wanted>(1 + DailyGhosts.TOP);
        if (m_game.Daily is { } daily)
        {
            var own = TapeStore.LoadDailyGhost(daily.Day, daily.Stage);
            if (own != null) wanted.Add(new Wanted(own, TAG, TapeStore.DailyGhostPathOf(daily.Day)));
            if (m_daily != null)
            {
                foreach (var downloaded in m_daily.Of(daily.Day))
                {
                    // The player's own best among the top three races once, as their "Best".
                    if (own != null && DailyGhosts.SameRace(own, downloaded.Tape)) continue;
                    if (wanted.Count < m_cars.Length) wanted.Add(new Wanted(downloaded.Tape, downloaded.Tag, null));
                }

                // The top may have moved since the card showed.
                m_daily.Fetch(daily.Day);
            }
        }
        else if (TapeStore.LoadGhost(m_game.CurrentTrack) is { } best)
        {
            wanted.Add(new Wanted(best, TAG, TapeStore.GhostPathOf(m_game.CurrentTrack)));
        }

        return wanted;
    }

    private static string KeyOf(GhostPath path) => new Wanted(path.Tape, path.Tag, null).Key;

    private static (GhostPath? Path, string? Problem) ReplayQuietly(RaceTape tape, Func<RaceTape, Action<int, TrackCar>, TapeClaim> replay)
    {
        Log.SilenceCurrentThread(true);
        try
        {
            var path = Replay(tape, replay, out string? problem);
            return (path, problem);
        }
#pragma warning disable CA1031 // whatever breaks a ghost's replay must not reach the player's race: the ghost is set aside
        catch (Exception e)
#pragma warning restore CA1031
        {
            return (null, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            // A pool thread serves others after this replay: their lines are not to be lost.
            Log.SilenceCurrentThread(false);
        }
    }

    private void Arrive(int generation, Wanted ghost, GhostPath? path, string? problem)
    {
        if (generation != m_generation || IsDestroyed) return;
        if (path == null)
        {
            if (ghost.File != null) TapeStore.MoveAside(ghost.File, problem ?? "it does not replay");
            else Log.Warning($"Dropped the downloaded ghost '{ghost.Tag}': {problem ?? "it does not replay"}.");
            return;
        }

        path = path with { Tag = ghost.Tag };
        m_paths.Add(path);
        PathReady?.Invoke(path);
        // A race that started before the replay was done (a quick start) gets its ghost now, where it stands.
        if (m_game.State == GameState.Race) Show(path);
    }

    /// <summary>Replays a ghost tape to its path; none (with the reason) when it does not replay to its own claim.</summary>
    public static GhostPath? Replay(RaceTape tape, Func<RaceTape, Action<int, TrackCar>, TapeClaim> replay, out string? problem)
    {
        var positions = new List<Vector3>(4096);
        var rotations = new List<Quaternion>(4096);
        try
        {
            var result = replay(tape, (step, car) =>
            {
                // Step k's pose at index k; a step the loop skipped (none do) would repeat the last pose.
                while (positions.Count <= step)
                {
                    positions.Add(car.Transform.Position);
                    rotations.Add(car.Transform.Rotation);
                }
            });
            if (tape.Claim is { } claim && (claim.TimeMs != result.TimeMs || claim.Place != result.Place))
            {
                problem = "it replays to another race than the one it recorded";
                return null;
            }
        }
        catch (RaceTapeException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            problem = e.Message;
            return null;
        }

        problem = null;
        return new GhostPath(tape.Stage, tape, positions.ToArray(), rotations.ToArray());
    }

    // The downloads that arrive while the menu shows join the race behind it; a race under way goes on without them.
    private void OnDailyArrived(DateOnly day)
    {
        if (m_game.State == GameState.Wait && m_game.Daily?.Day == day) Prepare();
    }

    private void OnRaceClockStarted()
    {
        foreach (var path in m_paths) Show(path);
    }

    // The fastest finish becomes the ghost: of its stage, or of its day on the daily stage (the day the race started,
    // also when it finished after midnight). The next race's set-up finds the new tape.
    private void OnTapeRecorded(RaceTape tape)
    {
        if (m_game.Playback != null) return;
        if (m_game.Daily is { } daily) TapeStore.KeepDailyIfFastest(daily.Day, tape);
        else TapeStore.KeepIfFastest(tape);
    }

    private void Show(GhostPath path)
    {
        if (path.Stage != m_game.CurrentTrack || !On || m_game.Playback != null || m_racing.Count >= m_cars.Length || m_racing.Contains(path)) return;
        var car = m_cars[m_racing.Count];
        m_racing.Add(path);
        car.Root.SetActive(true);
        Log.Info($"Racing the ghost '{path.Tag}' of stage {path.Stage} ({path.Tape.Claim?.TimeMs ?? 0} ms)");
        Place(path, car, m_game.RaceSteps);
        Appeared?.Invoke(car.Model, path.Tag);
    }

    public override void GameUpdateLoop()
    {
    }

    // After the pass's drive steps: each ghost stands where its recorded car stood after the same step.
    protected internal override bool TakesLateLoop => true;

    public override void GameLateUpdateLoop()
    {
        if (m_racing.Count == 0) return;
        if (m_game.State != GameState.Race)
        {
            if (m_game.State == GameState.Wait) Hide();
            return;
        }

        int step = m_game.RaceSteps;
        for (int i = 0; i < m_racing.Count; i++) Place(m_racing[i], m_cars[i], step);
    }

    private static void Place(GhostPath path, GhostCar car, int step)
    {
        if (path.Positions.Length == 0) return;
        int i = Math.Clamp(step, 0, path.Positions.Length - 1);
        car.Root.Transform.Position = path.Positions[i];
        car.Root.Transform.Rotation = path.Rotations[i];
    }

    private void Hide()
    {
        m_racing.Clear();
        foreach (var car in m_cars) car.Root.SetActive(false);
    }
}
