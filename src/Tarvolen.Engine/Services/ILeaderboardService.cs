namespace Tarvolen.Engine.Services;

/// <summary>
/// The online high-score service. Callbacks run on the caller's thread before the call returns for the local
/// implementations; a networked one would post them back to the main thread.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>Sets the service up with its default client configuration.</summary>
    void Initialize();

    /// <summary>Makes the service the program's online-games platform.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; <paramref name="callback"/> gets whether it worked.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports a score to the board with the given identifier; <paramref name="callback"/> gets whether it was accepted.</summary>
    void ReportScore(long score, string boardId, Action<bool> callback);

    /// <summary>Shows the leaderboard screen.</summary>
    void ShowLeaderboard();
}

/// <summary>Sign-in state and the order of set-up, shared by the local implementations.</summary>
public abstract class LeaderboardServiceBase : ILeaderboardService
{
    public bool IsInitialized { get; private set; }

    public bool IsActive { get; private set; }

    public bool IsAuthenticated { get; private set; }

    public virtual void Initialize() => IsInitialized = true;

    public void Activate()
    {
        if (!IsInitialized) Log.Warning("Leaderboard service activated before it was initialised.");
        IsActive = true;
    }

    public void Authenticate(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IsAuthenticated = IsActive && SignIn();
        callback(IsAuthenticated);
    }

    public void ReportScore(long score, string boardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(callback);
        callback(IsAuthenticated && Submit(score, boardId));
    }

    public abstract void ShowLeaderboard();

    protected abstract bool SignIn();

    protected abstract bool Submit(long score, string boardId);
}

/// <summary>
/// A leaderboard on this computer: sign-in always works, and the best score reported to each board is kept in
/// <c>leaderboard.json</c> in the data folder. <see cref="ShowRequested"/> lets the host draw the board.
/// </summary>
public sealed class OfflineLeaderboardService : LeaderboardServiceBase
{
    public const string FILE_NAME = "leaderboard.json";

    private readonly IFileStore m_files;
    private Dictionary<string, long> m_best = new(StringComparer.Ordinal);

    public OfflineLeaderboardService(IFileStore files) => m_files = files;

    /// <summary>Raised by <see cref="ILeaderboardService.ShowLeaderboard"/>.</summary>
    public event Action? ShowRequested;

    /// <summary>The best score per board identifier.</summary>
    public IReadOnlyDictionary<string, long> BestScores => m_best;

    public override void Initialize()
    {
        base.Initialize();
        string path = m_files.Combine(FILE_NAME);
        if (!m_files.Exists(path)) return;
        try
        {
            if (Json.TryFromJson<Dictionary<string, long>>(m_files.ReadAllText(path), out var loaded) && loaded != null)
                m_best = new Dictionary<string, long>(loaded, StringComparer.Ordinal);
            else
                Log.Warning($"'{path}' is not a leaderboard file; starting with an empty board.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read '{path}': {e.Message}");
        }
    }

    public override void ShowLeaderboard() => ShowRequested?.Invoke();

    protected override bool SignIn() => true;

    protected override bool Submit(long score, string boardId)
    {
        if (m_best.TryGetValue(boardId, out long best) && best >= score) return true;
        m_best[boardId] = score;
        try
        {
            m_files.WriteAllText(m_files.Combine(FILE_NAME), Json.ToJson(m_best));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the leaderboard: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records what the game asked of the leaderboard; the default in tests.</summary>
public sealed class RecordingLeaderboardService : LeaderboardServiceBase
{
    /// <summary>Whether sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>Whether score reports are accepted.</summary>
    public bool ReportsSucceed { get; set; } = true;

    public List<(long Score, string BoardId)> ReportedScores { get; } = new();

    public int ShowCount { get; private set; }

    public override void ShowLeaderboard() => ShowCount++;

    protected override bool SignIn() => SignInSucceeds;

    protected override bool Submit(long score, string boardId)
    {
        ReportedScores.Add((score, boardId));
        return ReportsSucceed;
    }
}
