namespace TARVOLEN.PlatformServices;

/// <summary>Whether a progression event marks the start or the completion of a level.</summary>
public enum ProgressionStatus { Start, Complete }

/// <summary>Whether a resource event gives the player something (source) or takes it (sink).</summary>
public enum ResourceFlow { Source, Sink }

public enum AnalyticsEventKind { Design, Progression, Resource }

/// <summary>Where the game reports gameplay, progression and currency flows.</summary>
public interface IAnalyticsService
{
    void Initialize();

    void DesignEvent(string eventName);

    void DesignEvent(string eventName, float value);

    void ProgressionEvent(ProgressionStatus status, string level);

    void ProgressionEvent(ProgressionStatus status, string level, int score);

    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);

    /// <summary>
    /// Reports an event built beforehand, as <see cref="DesignEvent(string)"/> and the others would have built it. An
    /// event never changes, so one made before a race can be reported at every lap without allocating.
    /// </summary>
    void Report(AnalyticsEvent analyticsEvent);
}

/// <summary>One reported event; fields that do not apply to its kind are null.</summary>
public sealed record AnalyticsEvent
{
    public required AnalyticsEventKind Kind { get; init; }

    /// <summary>A design event, as <see cref="IAnalyticsService.DesignEvent(string)"/> reports it.</summary>
    public static AnalyticsEvent Design(string eventName) => new() { Kind = AnalyticsEventKind.Design, Name = eventName };

    /// <summary>Design events: the event name.</summary>
    public string? Name { get; init; }

    /// <summary>Design events: the optional value.</summary>
    public float? Value { get; init; }

    public ProgressionStatus? Status { get; init; }

    public string? Level { get; init; }

    public int? Score { get; init; }

    public ResourceFlow? Flow { get; init; }

    public string? Currency { get; init; }

    public float? Amount { get; init; }

    public string? ItemType { get; init; }

    public string? ItemId { get; init; }
}

/// <summary>Turns the calls into <see cref="AnalyticsEvent"/> values for a subclass to keep.</summary>
public abstract class AnalyticsServiceBase : IAnalyticsService
{
    public bool IsInitialized { get; private set; }

    public virtual void Initialize() => IsInitialized = true;

    public void DesignEvent(string eventName) => Record(AnalyticsEvent.Design(eventName));

    public void DesignEvent(string eventName, float value) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Design, Name = eventName, Value = value });

    public void ProgressionEvent(ProgressionStatus status, string level) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Progression, Status = status, Level = level });

    public void ProgressionEvent(ProgressionStatus status, string level, int score) =>
        Record(new AnalyticsEvent { Kind = AnalyticsEventKind.Progression, Status = status, Level = level, Score = score });

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Record(new AnalyticsEvent
        {
            Kind = AnalyticsEventKind.Resource,
            Flow = flow,
            Currency = currency,
            Amount = amount,
            ItemType = itemType,
            ItemId = itemId,
        });

    public void Report(AnalyticsEvent analyticsEvent) => Record(analyticsEvent);

    protected abstract void Record(AnalyticsEvent analyticsEvent);
}

/// <summary>Keeps every event in memory; the default in tests.</summary>
public sealed class RecordingAnalyticsService : AnalyticsServiceBase
{
    // Room for a long session from the start, so an event reported in a race does not grow the list there.
    private const int INITIAL_CAPACITY = 256;

    public List<AnalyticsEvent> Events { get; } = new(INITIAL_CAPACITY);

    protected override void Record(AnalyticsEvent analyticsEvent) => Events.Add(analyticsEvent);
}
