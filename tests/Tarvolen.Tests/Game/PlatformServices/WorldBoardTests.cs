using System.Diagnostics;
using Tarvolen.Engine;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.PlatformServices;

/// <summary>The game on the leaderboard server: what the player sees of the world board, and of a server gone away.</summary>
public sealed class WorldBoardTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly StandInLeaderboardServer m_server = new();
    private OnlineLeaderboardService? m_service;

    public void Dispose()
    {
        m_service?.Dispose();
        m_server.Dispose();
        m_folder.Dispose();
    }

    private GameFixture Start()
    {
        var game = GameFixture.Start(1, 1, beforeLoad: () =>
        {
            m_service = new OnlineLeaderboardService(m_server.Address, m_folder.Path, GameEngine.Current.MainThread, GPGSIds.leaderboard_high_score,
                TimeSpan.FromSeconds(1));
            GamePlatform.Leaderboard = m_service;
            Platform.Preferences.SetInt(LeaderboardsButton.LEADERBOARD_REWARD_CLAIMED_PREF, 1);
        }).UntilReady();
        WaitFor(game, () => m_service!.IsSignedIn);
        return game;
    }

    /// <summary>Steps the game until the network's answers make <paramref name="condition"/> true.</summary>
    private static void WaitFor(GameFixture game, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the answer never came");
            game.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AFinishedRaceReportsTheStageAndTheTotalAndTheResultsShowTheStagesWorldPlace()
    {
        m_server.Seed("Quick", "stage-1", 100);
        using var log = new LogCapture();
        using var game = Start();

        game.RaceToEnd();
        var placings = game.Screens.End.Placements;
        WaitFor(game, () => placings.WorldRankText.Length > 0);
        WaitFor(game, () => log.CountOf(LogLevel.Info, "Score reported") == 1);

        Assert.Equal("World #2 on this stage", placings.WorldRankText);
        string me = m_server.Best("stage-1").Keys.Single(id => !id.StartsWith("seed-", StringComparison.Ordinal));
        // The total from before this race's record, as every race reports it.
        Assert.Equal(0, m_server.Best("total")[me]);
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void ThePanelShowsTheWorldTopTenAndThePlayersPlaceAndSaysOfflineWhenTheServerFails()
    {
        for (int i = 0; i < 12; i++) m_server.Seed($"Rival {i}", "total", 1000 * (12 - i));
        using var game = Start();
        game.RaceToEnd();
        WaitFor(game, () => m_server.Best("total").Count == 13);
        game.Game.BackToMenu();
        game.UntilReady();
        var screen = game.Economy.Leaderboards;

        game.Click(game.Economy.LeaderboardsTopBarButton);
        Assert.Equal(UserInterface.UIState.Leaderboards, game.Interface.State);
        Assert.True(screen.ShowsWorld);
        // The top, the neighbours and the ranks are three answers, each on a frame of its own: wait for all of them.
        WaitFor(game, () => screen.m_aroundMe[0].Row.SceneObject.ActiveSelf && screen.m_playerName.Text.Contains("World #", StringComparison.Ordinal)
            && screen.m_worldTop[0].Name.Text.Length > 0);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i + 1}.   Rival {i}"), screen.m_worldTop.Select(r => r.Name.Text));
        Assert.Equal("12,000", screen.m_worldTop[0].Value.Text);
        Assert.Equal($"Signed in as {m_service!.DisplayName} \u00b7 World #13", screen.m_playerName.Text);
        // The player's row last of the six there are (five above and the player), in the player's colour.
        var mine = screen.m_aroundMe[5];
        Assert.Equal($"13.   {m_service.DisplayName}", mine.Name.Text);
        Assert.Equal(screen.m_playerRowColor, mine.Row.Color);
        Assert.False(screen.m_aroundMe[6].Row.SceneObject.ActiveSelf);

        game.Click(game.Economy.LeaderboardsBack);
        m_server.Behaviour = ServerBehaviour.Failing;
        game.Click(game.Economy.LeaderboardsTopBarButton);
        WaitFor(game, () => screen.IsOffline && !screen.m_worldNote!.Text.StartsWith("Reaching", StringComparison.Ordinal));
        Assert.EndsWith(LeaderboardsScreen.OFFLINE, screen.m_playerName.Text);
        Assert.Equal("The world board is offline.", screen.m_worldNote!.Text);
        Assert.False(screen.m_worldTop[0].Row.SceneObject.ActiveSelf);
    }
}
