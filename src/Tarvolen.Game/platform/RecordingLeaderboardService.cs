namespace TARVOLEN.PlatformServices;

/// <summary>Records what the game asked of the leaderboard and answers at once; the default of a fresh engine.</summary>
public sealed class RecordingLeaderboardService : ILeaderboardService
{
    public bool IsSignedIn { get; private set; }

    /// <summary>Whether the service stands for one with a screen of its own (the default) or one the game's panel draws.</summary>
    public bool HasOwnScreen { get; set; } = true;

    /// <summary>Whether sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>Whether reports are accepted.</summary>
    public bool ReportsSucceed { get; set; } = true;

    /// <summary>The standing a stage result answers with while reports are accepted; null answers unknown.</summary>
    public BoardStanding? StageStanding { get; set; }

    /// <summary>What the reads answer (null: the board could not be read).</summary>
    public BoardPage? Top { get; set; }

    public BoardPage? AroundMe { get; set; }

    public PlayerStandings? Ranks { get; set; }

    public List<(long Score, string BoardId)> ReportedScores { get; } = new();

    public List<StageResult> ReportedStageResults { get; } = new();

    public List<DailyResult> ReportedDailyResults { get; } = new();

    /// <summary>What a daily ghosts' read answers (null: it could not be read).</summary>
    public IReadOnlyList<DailyGhost>? Ghosts { get; set; } = [];

    /// <summary>The days whose ghosts were asked for, in order.</summary>
    public List<DateOnly> GhostReads { get; } = new();

    /// <summary>The boards whose screen was asked for, in order.</summary>
    public List<string> ShownBoards { get; } = new();

    public int ShowCount => ShownBoards.Count;

    /// <summary>Sign-in attempts, successful or not.</summary>
    public int SignInCount { get; private set; }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SignInCount++;
        IsSignedIn = SignInSucceeds;
        done(IsSignedIn);
    }

    public void ReportTotal(long total, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        ArgumentNullException.ThrowIfNull(done);
        if (IsSignedIn) ReportedScores.Add((total, boardId));
        done(IsSignedIn && ReportsSucceed);
    }

    public void ReportStageResult(StageResult result, Action<BoardStanding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsSignedIn) ReportedStageResults.Add(result);
        done(IsSignedIn && ReportsSucceed ? StageStanding : null);
    }

    public void ReportDailyResult(DailyResult result, Action<BoardStanding?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsSignedIn) ReportedDailyResults.Add(result);
        done(IsSignedIn && ReportsSucceed ? StageStanding : null);
    }

    public void ReadDailyGhosts(DateOnly day, int count, Action<IReadOnlyList<DailyGhost>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        GhostReads.Add(day);
        done(Ghosts);
    }

    public void ReadTop(string boardId, int count, Action<BoardPage?> done) => done(Top);

    public void ReadAroundMe(string boardId, Action<BoardPage?> done) => done(AroundMe);

    public void ReadMyRanks(Action<PlayerStandings?> done) => done(Ranks);

    public void ShowLeaderboard(string boardId) => ShownBoards.Add(boardId);
}
