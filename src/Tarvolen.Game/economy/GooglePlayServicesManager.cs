using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;

namespace TARVOLEN;

/// <summary>
/// Signs the player in to the leaderboard service at start-up, reports the total of best scores and opens the
/// leaderboard screen. One per run; a second one destroys itself.
/// </summary>
public sealed class GooglePlayServicesManager : Component
{
    public const string DUPLICATE_MESSAGE = "The scene contains more than one GooglePlayServicesManager. This is not allowed.";

    private static readonly EngineLocal<GooglePlayServicesManager?> s_instance = new(() => null);

    public static GooglePlayServicesManager? Instance => GameEngine.HasCurrent ? s_instance.Value : null;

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
        var service = Platform.Leaderboard;
        service.Initialize();
        service.EnableDebugLog();
        service.Activate();
        service.Authenticate(static success =>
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
        if (Platform.Leaderboard.IsAuthenticated) return true;
        Log.Error("User not aunthenticated to Google Play Services");
        return false;
    }

    /// <summary>Reports a score to the high-score board; dropped (not kept for later) while signed out.</summary>
    public void SendScore(int score)
    {
        if (!CheckUserAunthenticated()) return;
        var service = Platform.Leaderboard;
        service.Authenticate(success =>
        {
            if (!success)
            {
                Log.Error("Failed to authenticate user when reporting score");
                return;
            }

            service.ReportScore(score, GPGSIds.leaderboard_high_score, static reported =>
            {
                if (reported) Log.Info("Score reported");
                else Log.Error("Failed to report score");
            });
        });
    }

    /// <summary>Shows the high-score board's screen; nothing beyond the logged error while signed out.</summary>
    public void OpenLeaderboards()
    {
        if (CheckUserAunthenticated()) Platform.Leaderboard.ShowLeaderboard(GPGSIds.leaderboard_high_score);
    }
}
