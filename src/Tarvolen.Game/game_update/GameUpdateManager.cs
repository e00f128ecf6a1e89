using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.GameUpdate;

/// <summary>
/// Calls every registered client once per frame and once per late update, in registration order, and none of them
/// while paused. Lives for the whole run; a second manager stays idle.
/// </summary>
public sealed class GameUpdateManager : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update | FrameHooks.LateUpdate;

    private static readonly EngineLocal<GameUpdateManager?> s_instance = new(() => null);

    private readonly List<GameUpdateClient> m_update = new();

    // The clients with a late update, in the same order: the others would only be called to do nothing.
    private readonly List<GameUpdateClient> m_late = new();
    private bool m_paused;
    private bool m_idle;

    public static GameUpdateManager? Instance => GameEngine.HasCurrent ? s_instance.Value : null;

    public bool Paused => m_paused;

    public IReadOnlyList<GameUpdateClient> Clients => m_update;

    /// <summary>
    /// Drive steps run so far: passes in which game time moved. Paused frames run no pass, and frames of a stopped
    /// clock (the tutorial's freeze) move nothing, so neither counts; a race tape counts its presses in these.
    /// </summary>
    public long Steps { get; private set; }

    /// <summary>
    /// Raised at the start of every pass, before any client runs: where the player's drift presses take effect, so a
    /// press lands between the same two drive steps whether it came in a paused frame, a slow one or a normal one.
    /// </summary>
    public event Action? PassStarting;

    /// <summary>
    /// Seconds of game time the passes have run since <see cref="RestartPassTime"/> (the race's clock start), summed
    /// from the same frame deltas as the game clock. The drive model and the coins time themselves on it, not on the
    /// game clock, whose value at the start of a race depends on how long the menu was open: the same race then adds
    /// the same numbers from the same zero in the window and in its replay, and rounds the same.
    /// </summary>
    public double PassTime { get; private set; }

    public void RestartPassTime() => PassTime = 0;

    protected override void Awake()
    {
        var existing = s_instance.Value;
        if (existing != null && !existing.IsDestroyed)
        {
            // A duplicate neither takes over nor runs passes, now or later.
            m_idle = true;
            return;
        }

        s_instance.Value = this;
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);

        // The pause goes through the time-scale stack: it is made with the manager, not at the first pause.
        TimeScaleManager.Prepare();
    }

    protected override void OnDestroy()
    {
        if (!m_idle && s_instance.Value == this) s_instance.Value = null;
    }

    public void AddToUpdateLoop(GameUpdateClient client)
    {
        if (m_idle || m_update.Contains(client)) return;
        m_update.Add(client);
        if (client.TakesLateLoop) m_late.Add(client);
    }

    public void RemoveFromUpdateLoop(GameUpdateClient client)
    {
        if (m_idle) return;
        m_update.Remove(client);
        m_late.Remove(client);
    }

    public void SetPaused(bool value)
    {
        if (m_idle || value == m_paused) return;
        m_paused = value;
        if (value) TimeScaleManager.PushTimeScaleChange("Pause", 0f);
        else TimeScaleManager.PopTimeScaleChange("Pause");
    }

    protected override void Update()
    {
        if (m_idle || m_paused) return;
        float delta = SceneObject.Engine.Clock.DeltaTime;
        PassTime += delta;
        PassStarting?.Invoke();
        if (delta > 0f) Steps++;

        // The length is re-read every step: a client that registers during the pass is called in it, and when one
        // leaves, the client moving into its slot waits for the next pass.
        for (int i = 0; i < m_update.Count; i++) m_update[i].GameUpdateLoop();
    }

    protected override void LateUpdate()
    {
        if (m_idle || m_paused) return;
        for (int i = 0; i < m_late.Count; i++) m_late[i].GameLateUpdateLoop();
    }
}
