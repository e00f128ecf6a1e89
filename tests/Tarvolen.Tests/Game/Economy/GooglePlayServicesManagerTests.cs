/*
 * Checks the manager that signs the player in and passes scores, stage results and requests to
 * open the board on to the leaderboard service. The tests set the answers of a recording service,
 * call the manager and then read what the service and the log received. Creating the manager
 * already signs in, so answers meant for that first sign-in are set before Create and answers for
 * later calls after it. The same holds for log captures that compare the complete list of lines.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.PlatformServices;
using Tarvolen.Tests.Engine.Services;

namespace Tarvolen.Tests.Game.Economy;

public class GooglePlayServicesManagerTests
{
    private const string NOT_SIGNED_IN = "User not aunthenticated to Google Play Services";

    /// <summary>
    /// Looked up on each use, so it follows the service currently installed; the cast throws if
    /// that is not the recording one.
    /// </summary>
    private static RecordingLeaderboardService Board => (RecordingLeaderboardService)GamePlatform.Leaderboard;

    /// <summary>
    /// Adding the component is enough to trigger the sign-in; the tests count it without stepping a
    /// frame.
    /// </summary>
    private static GooglePlayServicesManager Create() => new SceneObject("GooglePlayServicesManager").AddComponent<GooglePlayServicesManager>();

    [Theory]
    [InlineData(true, LogLevel.Info, "User aunthenticated")]
    [InlineData(false, LogLevel.Error, "Failed to authenticate user")]
    public void CreationSignsInOnce(bool signInSucceeds, LogLevel level, string message)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Board.SignInSucceeds = signInSucceeds;
        var manager = Create();

        Assert.Same(manager, GooglePlayServicesManager.Instance);
        Assert.Equal(1, Board.SignInCount);
        Assert.True(log.Sink.Contains(level, message));
    }

    [Fact]
    public void ASecondManagerLogsAndDestroysItselfAndTheFirstStaysInCharge()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var first = Create();
        var second = Create();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GooglePlayServicesManager.Instance);
        Assert.True(log.Sink.Contains(LogLevel.Error, GooglePlayServicesManager.DUPLICATE_MESSAGE));
        // Still 1, so the duplicate must give up before it reaches the sign-in.
        Assert.Equal(1, Board.SignInCount);
    }

    [Fact]
    public void AScoreReportWhileSignedOutLogsAndSendsNothing()
    {
        using var host = new HeadlessHost();
        Board.SignInSucceeds = false;
        var manager = Create();
        // Opened after Create, so the line about the failed first sign-in stays out of the exact
        // comparison below, which expects one line per refused call.
        using var log = new LogCapture();

        manager.SendScore(1234);
        manager.OpenLeaderboards();

        Assert.Empty(Board.ReportedScores);
        Assert.Equal(0, Board.ShowCount);
        // No new sign-in is tried for a signed-out player.
        Assert.Equal(1, Board.SignInCount);
        Assert.Equal(new[] { (LogLevel.Error, NOT_SIGNED_IN), (LogLevel.Error, NOT_SIGNED_IN) }, log.Sink.Lines);
    }

    /// <summary>
    /// The manager is signed in once on creation and again for the report, hence a count of 2. In
    /// the last row the second sign-in fails, so nothing is sent although the service would have
    /// accepted the score.
    /// </summary>
    [Theory]
    [InlineData(true, true, LogLevel.Info, "Score reported")]
    [InlineData(true, false, LogLevel.Error, "Failed to report score")]
    [InlineData(false, true, LogLevel.Error, "Failed to authenticate user when reporting score")]
    public void ASignedInReportSignsInAgainThenReportsToTheHighScoreBoard(bool secondSignIn, bool accepted, LogLevel level, string message)
    {
        using var host = new HeadlessHost();
        var manager = Create();
        // Set after Create, so it decides only the second sign-in; the first has already
        // succeeded.
        Board.SignInSucceeds = secondSignIn;
        Board.ReportsSucceed = accepted;
        using var log = new LogCapture();

        manager.SendScore(1234);

        Assert.Equal(2, Board.SignInCount);
        // With accepted false the score is still listed, because the service records the attempt
        // and then answers with a failure.
        Assert.Equal(secondSignIn ? new[] { (1234L, GPGSIds.leaderboard_high_score) } : Array.Empty<(long, string)>(), Board.ReportedScores);
        Assert.Equal(new[] { (level, message) }, log.Sink.Lines);
    }

    [Fact]
    public void OpeningShowsTheHighScoreBoard()
    {
        using var host = new HeadlessHost();
        Create().OpenLeaderboards();
        Assert.Equal(new[] { GPGSIds.leaderboard_high_score }, Board.ShownBoards);
    }

    [Fact]
    public void AServiceWithoutAScreenOfItsOwnHasTheGamesPanelShowTheBoard()
    {
        using var host = new HeadlessHost();
        Board.HasOwnScreen = false;
        var manager = Create();
        var shown = new List<string>();
        // Subscribed before the call, since the request is raised while OpenLeaderboards runs and
        // would otherwise be missed.
        manager.ShowRequested += shown.Add;

        manager.OpenLeaderboards();

        Assert.Equal(new[] { GPGSIds.leaderboard_high_score }, shown);
        Assert.Equal(0, Board.ShowCount);
    }

    [Fact]
    public void AStageResultGoesWithTheUpgradeLevelsAndOnlyTheLatestRacesAnswerCounts()
    {
        using var host = new HeadlessHost();
        var manager = Create();
        var standing = new BoardStanding(StageResult.BoardOf(3), 61_235, 7);
        Board.StageStanding = standing;
        var told = new List<BoardStanding>();
        manager.StageStandingKnown += told.Add;

        // The time goes out in whole milliseconds: 61.2349 s is 61,234.9 ms and is rounded to
        // 61,235, where cutting off the fraction would give 61,234.
        manager.SendStageResult(3, 61.2349f, 2);

        Assert.Equal(new[] { new StageResult(3, 61_235, 2, 0, 0, 0) }, Board.ReportedStageResults);
        Assert.Equal(new[] { standing }, told);
        Assert.Same(standing, manager.LastStageStanding);

        // A race whose place stays unknown does not keep the previous race's.
        Board.StageStanding = null;
        // The null standing must replace the stored one, or the screen of this race could show the
        // place reached in the race before.
        manager.SendStageResult(4, 30f, 1);
        Assert.Null(manager.LastStageStanding);
    }
}
