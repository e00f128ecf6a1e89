using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN;

/// <summary>
/// A car of the race: its name, its parts (drive model, lap tracker, visuals), whether a bot drives it, and the news
/// that it has finished. The race set-up ranks unfinished cars by <see cref="RaceScore"/>.
/// </summary>
public sealed class TrackCar : Component
{
    private string m_carName = "";
    private TrackCarMovement? m_carMovement;
    private TrackCarVisuals? m_carVisuals;
    private TrackCarLapTracker? m_trackCarLapTracker;

    /// <summary>Raised with this car when its lap tracker reports the finish.</summary>
    public event Action<TrackCar>? OnRaceFinish;

    public new string Name
    {
        get => m_carName;
        set => m_carName = value ?? "";
    }

    public TrackCarMovement CarMovement
    {
        get => m_carMovement ?? throw new InvalidOperationException($"{SceneObject.Name} has no drive model.");
        set => m_carMovement = value;
    }

    public TrackCarVisuals CarVisuals
    {
        get => m_carVisuals ?? throw new InvalidOperationException($"{SceneObject.Name} has no visuals.");
        set => m_carVisuals = value;
    }

    public TrackCarLapTracker TrackCarLapTracker
    {
        get => m_trackCarLapTracker ?? throw new InvalidOperationException($"{SceneObject.Name} has no lap tracker.");
        set
        {
            if (m_trackCarLapTracker != null) m_trackCarLapTracker.OnFinish -= RaceFinished;
            m_trackCarLapTracker = value;
            if (value != null) value.OnFinish += RaceFinished;
        }
    }

    public bool IsBot { get; private set; }

    public BotController? BotController { get; private set; }

    public bool Finished => m_trackCarLapTracker?.Finished ?? false;

    protected override void Awake()
    {
        m_carMovement ??= GetComponent<TrackCarMovement>();
        m_carVisuals ??= GetComponent<TrackCarVisuals>();
        if (m_trackCarLapTracker == null && GetComponent<TrackCarLapTracker>() is { } tracker) TrackCarLapTracker = tracker;
    }

    protected override void OnDestroy()
    {
        if (m_trackCarLapTracker != null) m_trackCarLapTracker.OnFinish -= RaceFinished;
    }

    public void RaceFinished() => OnRaceFinish?.Invoke(this);

    /// <summary>Higher is further along the race (the drive model's ranking points).</summary>
    public float RaceScore() => CarMovement.GetRankingPoints();

    /// <summary>Marks the car as a bot and gives it a bot driver, which is returned.</summary>
    public BotController SetAsBot()
    {
        IsBot = true;
        BotController = AddComponent<BotController>();
        return BotController;
    }

    public override string ToString() => m_carName.Length > 0 ? m_carName : SceneObject.Name;
}
