namespace Tarvolen.Engine.Services;

/// <summary>
/// The online high-score service. Callbacks run on the caller's thread before the call returns for the local
/// implementations; a networked one would post them back to the main thread.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>Sets the service up with its default client configuration.</summary>
    void Initialize();

    /// <summary>Has the service log what it does, for developers.</summary>
    void EnableDebugLog();

    /// <summary>Makes the service the program's online-games platform.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; <paramref name="callback"/> gets whether it worked.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports a score to the board with the given identifier; <paramref name="callback"/> gets whether it was accepted.</summary>
    void ReportScore(long score, string boardId, Action<bool> callback);

    /// <summary>Shows the leaderboard screen of the board with the given identifier.</summary>
    void ShowLeaderboard(string boardId);
}

/// <summary>
/// A leaderboard kept on this computer, which has no screen of its own: the game draws the board from what it holds
/// when <see cref="ShowRequested"/> is raised. A service with its own screen does not implement it.
/// </summary>
public interface ILocalLeaderboard
{
    /// <summary>Raised by <see cref="ILeaderboardService.ShowLeaderboard"/> with the board's identifier.</summary>
    event Action<string>? ShowRequested;

    /// <summary>The signed-in player; null until the first sign-in.</summary>
    LocalPlayerProfile? Player { get; }

    /// <summary>The board's highest reported scores above 0, best first, each with the time it was first reached.</summary>
    IReadOnlyList<LeaderboardReport> BestReports(string boardId, int count);

    /// <summary>The board's latest reports, newest first.</summary>
    IReadOnlyList<LeaderboardReport> RecentReports(string boardId, int count);
}

/// <summary>One reported score and the local time it was reported.</summary>
public sealed record LeaderboardReport(long Score, DateTime Time);

/// <summary>The local player a leaderboard kept on this computer signs in.</summary>
public sealed class LocalPlayerProfile
{
    public string Id = "";
    public string Name = "";
    public DateTime Created;
}

/// <summary>Sign-in state and the order of set-up, shared by the local implementations.</summary>
public abstract class LeaderboardServiceBase : ILeaderboardService
{
    public bool IsInitialized { get; private set; }

    public bool IsActive { get; private set; }

    public bool IsAuthenticated { get; private set; }

    public bool DebugLogEnabled { get; private set; }

    public virtual void Initialize() => IsInitialized = true;

    public void EnableDebugLog() => DebugLogEnabled = true;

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

    public abstract void ShowLeaderboard(string boardId);

    protected abstract bool SignIn();

    protected abstract bool Submit(long score, string boardId);

    protected void DebugLog(string message)
    {
        if (DebugLogEnabled) Log.Info("[Leaderboard] " + message);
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

    /// <summary>The boards whose screen was asked for, in order.</summary>
    public List<string> ShownBoards { get; } = new();

    public int ShowCount => ShownBoards.Count;

    /// <summary>Sign-in attempts, successful or not.</summary>
    public int SignInCount { get; private set; }

    public override void ShowLeaderboard(string boardId) => ShownBoards.Add(boardId);

    protected override bool SignIn()
    {
        SignInCount++;
        return SignInSucceeds;
    }

    protected override bool Submit(long score, string boardId)
    {
        ReportedScores.Add((score, boardId));
        return ReportsSucceed;
    }
}
