using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.GameUpdate;
using TARVOLEN.Progress;

namespace TARVOLEN.Tapes;

/// <summary>
/// The ghost of the player's best run: the stage's kept tape, replayed headless on a worker while the menu shows, gives
/// the path of the car step by step; in the race a translucent car with a "Best" tag stands where that car stood at the
/// same drive step. It has no collider, drive model or lap tracker, so it touches nothing, collects nothing and is in
/// no ranking; it draws the two car meshes a bot draws, without a bot's trails, smoke or sounds.
/// </summary>
public sealed class GhostRacer : GameUpdateClient
{
    public const string GHOST_PREF = "GhostOn";
    public const string TAG = "Best";

    internal Game m_game = null!;
    /// <summary>Replays a tape headless and shows the player's car after each drive step; the builders give the game's own.</summary>
    internal Func<RaceTape, Action<int, TrackCar>, TapeClaim> m_replay = null!;
    internal SceneObject m_ghost = null!;
    internal SceneObject m_model = null!;

    private GhostPath? m_path;
    private int m_wanted = -1;
    private int m_generation;
    private bool m_shown;

    /// <summary>The poses of the player's car after each drive step of a tape's race.</summary>
    public sealed record GhostPath(int Stage, RaceTape Tape, Vector3[] Positions, Quaternion[] Rotations);

    /// <summary>Whether ghosts race; on by default, stored with the player's progress.</summary>
    public static bool On
    {
        get => ProgressStore.Get(ProgressStore.GhostOn) != 0;
        set => ProgressStore.Set(ProgressStore.GhostOn, value ? 1 : 0);
    }

    /// <summary>The path the ghost drives in the coming race of its stage, once replayed.</summary>
    public GhostPath? Path => m_path;

    public bool Shown => m_shown;

    public SceneObject Ghost => m_ghost;

    /// <summary>Raised when the ghost shows in a race, with the object its tag follows.</summary>
    public event Action<SceneObject>? Appeared;

    /// <summary>Raised on the main thread when a stage's ghost path is ready.</summary>
    public event Action<GhostPath>? PathReady;

    protected override void Awake()
    {
        base.Awake();
        m_game.RaceSetUp += Prepare;
        m_game.RaceClockStarted += OnRaceClockStarted;
        m_game.TapeRecorded += OnTapeRecorded;
        m_ghost.SetActive(false);
    }

    protected override void OnDestroy()
    {
        m_game.RaceSetUp -= Prepare;
        m_game.RaceClockStarted -= OnRaceClockStarted;
        m_game.TapeRecorded -= OnTapeRecorded;
    }

    /// <summary>For the race behind the menu: replays the stage's ghost tape, if there is one, on a worker thread.</summary>
    public void Prepare()
    {
        int stage = m_game.CurrentTrack;
        Hide();
        if (!On || m_game.Playback != null)
        {
            m_wanted = -1;
            return;
        }

        if (m_path?.Stage == stage && m_wanted == stage) return;
        m_wanted = stage;
        if (m_path?.Stage != stage) m_path = null;
        var tape = TapeStore.LoadGhost(stage);
        if (tape == null) return;
        int generation = ++m_generation;
        var engine = SceneObject.Engine;
        Task.Run(() =>
        {
            Log.SilenceCurrentThread(true);
            GhostPath? path;
            string? problem;
            try
            {
                path = Replay(tape, m_replay, out problem);
            }
#pragma warning disable CA1031 // whatever breaks a ghost's replay must not reach the player's race: the ghost is set aside
            catch (Exception e)
#pragma warning restore CA1031
            {
                (path, problem) = (null, e.GetType().Name + ": " + e.Message);
            }
            finally
            {
                // A pool thread serves others after this replay: their lines are not to be lost.
                Log.SilenceCurrentThread(false);
            }

            engine.MainThread.Post(() =>
            {
                if (generation != m_generation || IsDestroyed) return;
                if (path == null)
                {
                    TapeStore.MoveAside(TapeStore.GhostPathOf(stage), problem ?? "it does not replay");
                    return;
                }

                m_path = path;
                PathReady?.Invoke(path);
                // A race that started before the replay was done (a quick start) gets its ghost now, where it stands.
                if (m_game.State == GameState.Race && !m_shown) Show();
            });
        });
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

    private void OnRaceClockStarted() => Show();

    private void Show()
    {
        if (m_path is not { } path || path.Stage != m_game.CurrentTrack || !On || m_game.Playback != null) return;
        m_shown = true;
        m_ghost.SetActive(true);
        Log.Info($"Racing the ghost of stage {path.Stage} ({path.Tape.Claim?.TimeMs ?? 0} ms)");
        Place(path, m_game.RaceSteps);
        Appeared?.Invoke(m_model);
    }

    private void OnTapeRecorded(RaceTape tape)
    {
        if (m_game.Playback != null) return;
        if (TapeStore.KeepIfFastest(tape) && m_path?.Stage == tape.Stage)
        {
            // The next race of the stage races the new best.
            m_path = null;
            m_wanted = -1;
        }
    }

    public override void GameUpdateLoop()
    {
    }

    // After the pass's drive steps: the ghost stands where the recorded car stood after the same step.
    protected internal override bool TakesLateLoop => true;

    public override void GameLateUpdateLoop()
    {
        if (!m_shown) return;
        if (m_game.State != GameState.Race || m_path is not { } path)
        {
            if (m_game.State == GameState.Wait) Hide();
            return;
        }

        Place(path, m_game.RaceSteps);
    }

    private void Place(GhostPath path, int step)
    {
        if (path.Positions.Length == 0) return;
        int i = Math.Clamp(step, 0, path.Positions.Length - 1);
        m_ghost.Transform.Position = path.Positions[i];
        m_ghost.Transform.Rotation = path.Rotations[i];
    }

    private void Hide()
    {
        m_shown = false;
        m_ghost.SetActive(false);
    }
}
