/*
 * Runs StageRehearsal while another engine is live and checks that the caller's surroundings come
 * out unchanged. The current engine and the preferences must be the same instances as before, not
 * equal ones, and the stored stage, coins and loaded scenes must show no trace of the race.
 */
using Tarvolen.Engine;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Content;

public class StageRehearsalTests
{
    // The rehearsal plays a race the player never saw: none of it may reach the player's engine, store or log.
    [Theory]
    [InlineData(0)]
    [InlineData(45828)]
    public void ARehearsalLeavesTheCallersEngineStoreAndLogAlone(int stage)
    {
        using var host = new HeadlessHost();
        var prefs = Platform.Preferences;
        prefs.SetInt(TARVOLEN.Game.CURRENT_STAGE_PREF, stage);
        // Opened after the host, so lines logged while the host was being set up are not counted
        // against the rehearsal.
        using var log = new LogCapture();

        Assert.True(StageRehearsal.Run(stage));

        Assert.Same(host.Engine, GameEngine.Current);
        Assert.Same(prefs, Platform.Preferences);
        Assert.Equal(stage, prefs.GetInt(TARVOLEN.Game.CURRENT_STAGE_PREF));
        Assert.Equal(0, prefs.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal(0, prefs.GetInt(TARVOLEN.Game.MAX_STAGE_PREF));
        Assert.Empty(log.Sink.Lines);
        Assert.DoesNotContain(host.Engine.Scenes.LoadedScenes, s => s.Name == FreeDriveScene.NAME);
    }
}
