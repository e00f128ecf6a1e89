using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;
using TARVOLEN.Upgrades;

namespace TARVOLEN;

/// <summary>
/// Signs the player in to the leaderboard service at start-up, reports the total of best scores and each finished
/// race, and opens the leaderboard: the service's own screen, or the game's panel for a service without one. One per
/// run; a second one destroys itself.
/// </summary>
public sealed class GooglePlayServicesManager : Component
{
    public const string DUPLICATE_MESSAGE = "The scene contains more than one GooglePlayServicesManager. This is not allowed.";

    private static readonly EngineLocal<GooglePlayServicesManager?> s_instance = new(() => null);

    // Counts stage reports, so the answer to an earlier race cannot stand for a later one.
    private int m_stageReports;

    public static GooglePlayServicesManager? Instance => GameEngine.HasCurrent ? s_instance.Value : null;

    /// <summary>Raised with the board's identifier when the game's panel is to show it (a service without a screen of its own).</summary>
    public event Action<string>? ShowRequested;

    /// <summary>Raised when the player's place on the board of the last finished race (its stage's, or its day's) becomes known.</summary>
    public event Action<BoardStanding>? StageStandingKnown;

    /// <summary>The player's place on the board of the last finished race (its stage's, or its day's); null until the service has told it.</summary>
    public BoardStanding? LastStageStanding { get; private set; }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Log.Error(DUPLICATE_MESSAGE);
            SceneObject.Destroy(this);
            return;
        }

        s_instance.Value = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        GamePlatform.Leaderboard.SignIn(static success =>
        {
            if (success) Log.Info("User aunthenticated");
            else Log.Error("Failed to authenticate user");
        });
    }

    protected override void OnDestroy()
    {
        if (GameEngine.HasCurrent && s_instance.Value == this) s_instance.Value = null;
    }

    /// <summary>Whether the local player is signed in; logs an error when not.</summary>
    public bool CheckUserAunthenticated()
    {
        if (GamePlatform.Leaderboard.IsSignedIn) return true;
        Log.Error("User not aunthenticated to Google Play Services");
        return false;
    }

    /// <summary>Reports a score to the high-score board; dropped (not kept for later) while signed out.</summary>
    public void SendScore(int score)
    {
        if (!CheckUserAunthenticated()) return;
        var service = GamePlatform.Leaderboard;
        service.SignIn(success =>
        {
            if (!success)
            {
                Log.Error("Failed to authenticate user when reporting score");
                return;
            }

            service.ReportTotal(score, GPGSIds.leaderboard_high_score, static reported =>
            {
                if (reported) Log.Info("Score reported");
                else Log.Error("Failed to report score");
            });
        });
    }

    /// <summary>
    /// Reports a finished race of <paramref name="stage"/>, <paramref name="place"/> 1 for a win, with the car's upgrade
    /// levels. Unlike the total, it is handed to the service while signed out too: a service that keeps reports sends
    /// it at the next sign-in.
    /// </summary>
    public void SendStageResult(int stage, float raceSeconds, int place, Tapes.RaceTape? tape = null)
    {
        var upgrades = UpgradeManager.Instance;
        var result = new StageResult(stage, StageResult.TimeMsOf(raceSeconds), place,
            upgrades?.TiresUpgradeLevel ?? 0, upgrades?.EngineUpgradeLevel ?? 0, upgrades?.SteeringUpgradeLevel ?? 0)
        {
            Tape = tape != null ? Convert.ToBase64String(tape.ToBytes()) : null,
        };
        int report = ++m_stageReports;
        LastStageStanding = null;
        GamePlatform.Leaderboard.ReportStageResult(result, standing => OnStanding(report, standing));
    }

    // The answer to an earlier race's report cannot stand for a later race.
    private void OnStanding(int report, BoardStanding? standing)
    {
        if (standing == null || report != m_stageReports || IsDestroyed) return;
        LastStageStanding = standing;
        StageStandingKnown?.Invoke(standing);
    }

    /// <summary>
    /// Reports a daily race of <paramref name="day"/> (the UTC day it started on) with its tape; like a stage result it
    /// is handed to the service while signed out too. A race that left no tape has nothing a daily board could take.
    /// </summary>
    public void SendDailyResult(DateOnly day, Tapes.RaceTape? tape)
    {
        if (tape?.Claim is not { } claim) return;
        var result = new DailyResult(day, tape.Stage, claim.TimeMs, claim.Place, Convert.ToBase64String(tape.ToBytes()));
        int report = ++m_stageReports;
        LastStageStanding = null;
        GamePlatform.Leaderboard.ReportDailyResult(result, standing => OnStanding(report, standing));
    }

    /// <summary>Shows the high-score board's screen; nothing beyond the logged error while signed out.</summary>
    public void OpenLeaderboards()
    {
        if (!CheckUserAunthenticated()) return;
        var service = GamePlatform.Leaderboard;
        if (service.HasOwnScreen) service.ShowLeaderboard(GPGSIds.leaderboard_high_score);
        else ShowRequested?.Invoke(GPGSIds.leaderboard_high_score);
    }
}
