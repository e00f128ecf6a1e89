using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Scenes;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;

namespace Tarvolen.Engine;

/// <summary>
/// One running engine: clock, scene graph, routines, physics, user interface and scenes. Hosts call <see cref="Step"/> with a fixed
/// delta, draw, then call <see cref="EndFrame"/>. The last engine created (or made current) is reachable through
/// <see cref="Current"/> on its thread, which the static facades use; tests create a fresh engine per test.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>At most this many fixed steps run per frame, so a long frame cannot snowball.</summary>
    public const int MAX_FIXED_STEPS_PER_FRAME = 8;

    // Per thread, so several engines can run side by side, one on each thread (the parallel sweep).
    [ThreadStatic] private static GameEngine? s_current;

    private readonly List<(SceneObject Obj, double At)> m_delayedDestroys = new();
    private readonly Dictionary<object, object?> m_locals = new();
    private double m_fixedAccumulator;

    public GameEngine()
    {
        Clock = new Clock();
        Routines = new RoutineRunner(Clock);
        Physics = new PhysicsWorld();
        Loops = new UpdateLoops();
        Ui = new UiSystem(this);
        Input = new InputState();
        Rendering = new RenderWorld();
        Audio = new AudioSystem(this);
        s_current = this;
        Scenes = new SceneManager();
    }

    public static GameEngine Current => s_current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => s_current != null;

    public Clock Clock { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    public SceneManager Scenes { get; }

    /// <summary>The user interface: screen size, pointer, hit testing and drawing order.</summary>
    public UiSystem Ui { get; }
    /// <summary>The player's input this step, fed by the host (or a test).</summary>
    public InputState Input { get; }

    /// <summary>What the host draws: renderers, cameras, lights, screen size.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>
    /// Whether anyone sees this engine's frames. A replay nobody watches sets it false: the interface is then laid out
    /// only when something asks where it is, and work that is only ever seen (effects, name tags) is skipped. Nothing
    /// that decides a race may read it.
    /// </summary>
    public bool Watched { get; set; } = true;

    /// <summary>
    /// Asked when the player closes the window: false keeps the game running (it asks the player first, mid-race);
    /// without it, or on true, the host quits.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>The window the player asked for; the desktop host applies it.</summary>
    public DisplayOptions Display { get; } = new();

    /// <summary>The mixer, the named sounds and what is playing.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Work other threads hand to this engine; it runs at the start of each <see cref="Step"/>.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Whether the game's window has the keyboard focus (always true headless).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with the new value when the window gains or loses focus; the game pauses a race on loss.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when the player closes the window, before the scenes are torn down.</summary>
    public event Action? Quitting;

    /// <summary>The frame phase being run, for diagnostics and tests.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    internal UpdateLoops Loops { get; }

    /// <summary>
    /// Counts changes of the object tree's shape: objects switched on or off, components added, removed, enabled or
    /// disabled, parents changed. Caches built from the tree (the interface's walk) rebuild when it moves.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The host reports focus changes here.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (!focused) Input.ReleaseAll();
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The host calls this once when the application is closing.</summary>
    public void NotifyQuitting()
    {
        s_current = this;
        Quitting?.Invoke();
    }

    /// <summary>Makes this engine the one the static facades use.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds: scene operations, starts, fixed steps with
    /// contacts, updates, routines, late updates and delayed destroys. End-of-frame routines wait for <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        s_current = this;
        // A frame's preference changes are stored in one write at its end, before it is drawn.
        var preferences = Services.Platform.Preferences;
        preferences.HoldWrites();
        try
        {
            StepFrame(deltaSeconds);
        }
        finally
        {
            preferences.ReleaseWrites();
        }
    }

    private void StepFrame(float deltaSeconds)
    {
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = deltaSeconds;
        Clock.UnscaledTime += deltaSeconds;
        Clock.DeltaTime = deltaSeconds * Clock.TimeScale;
        Clock.GameTime += Clock.DeltaTime;
        Input.Advance();

        Phase = FramePhase.SceneLoading;
        MainThread.Drain();
        Scenes.ProcessQueue();
        Loops.RunPendingStarts();

        Phase = FramePhase.Fixed;
        m_fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (m_fixedAccumulator >= Clock.FixedDeltaTime - 1e-7 && Clock.TimeScale > 0f)
        {
            m_fixedAccumulator -= Clock.FixedDeltaTime;
            if (steps++ >= MAX_FIXED_STEPS_PER_FRAME) continue;
            Clock.FixedTime += Clock.FixedDeltaTime;
            Clock.InFixedStep = true;
            try
            {
                Loops.Run(UpdateLoops.FIXED);
                Physics.Step();
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            Routines.RunFixedPhase();
        }

        if (m_fixedAccumulator < 0) m_fixedAccumulator = 0;

        Phase = FramePhase.Update;
        Loops.RunPendingStarts();
        Ui.ProcessFrame();
        Loops.Run(UpdateLoops.UPDATE);

        Phase = FramePhase.Routines;
        Routines.RunFramePhase();

        Phase = FramePhase.LateUpdate;
        Loops.Run(UpdateLoops.LATE);

        RunDelayedDestroys();
        Phase = FramePhase.Drawing;
    }

    /// <summary>Runs the routines waiting for the end of the frame (after the host has drawn).</summary>
    public void EndFrame()
    {
        s_current = this;
        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFramePhase();
        Phase = FramePhase.Idle;
    }

    /// <summary>Step and end a frame in one call, for hosts that do not draw.</summary>
    public void RunFrame(float deltaSeconds)
    {
        Step(deltaSeconds);
        EndFrame();
    }

    /// <summary>Per-engine storage for what the game keeps in statics, so every engine starts clean.</summary>
    public T? GetLocal<T>(object key) => m_locals.TryGetValue(key, out var v) && v is T t ? t : default;

    public void SetLocal(object key, object? value) => m_locals[key] = value;

    internal void ScheduleDestroy(SceneObject obj, float delay) => m_delayedDestroys.Add((obj, Clock.GameTime + delay));

    private void RunDelayedDestroys()
    {
        for (int i = m_delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (i >= m_delayedDestroys.Count) continue;
            var (obj, at) = m_delayedDestroys[i];
            if (obj.IsDestroyed)
            {
                m_delayedDestroys.RemoveAt(i);
            }
            else if (Clock.GameTime >= at)
            {
                m_delayedDestroys.RemoveAt(i);
                obj.DestroyNow();
            }
        }
    }

    /// <summary>Destroys every object of every scene.</summary>
    public void Dispose()
    {
        s_current = this;
        Scenes.UnloadAll();
        if (s_current == this) s_current = null;
    }
}

/// <summary>Where the engine is inside a frame.</summary>
public enum FramePhase { Idle, SceneLoading, Fixed, Update, Routines, LateUpdate, Drawing, EndOfFrame }

/// <summary>
/// A value kept per engine, for the game's statics (manager instances, the time-scale stack), so a fresh engine in a
/// test never sees the previous test's state.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly Func<T> m_create;

    public EngineLocal(Func<T> create) => m_create = create;

    public T Value
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine.GetLocal<Box>(this) is { } box) return box.Value;
            var created = new Box(m_create());
            engine.SetLocal(this, created);
            return created.Value;
        }
        set
        {
            var engine = GameEngine.Current;
            if (engine.GetLocal<Box>(this) is { } box) box.Value = value;
            else engine.SetLocal(this, new Box(value));
        }
    }

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}
