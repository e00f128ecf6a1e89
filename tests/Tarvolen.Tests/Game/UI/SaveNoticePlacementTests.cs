/*
 * Leads one game through the menu, race, placings, statistics and upgrade screens at several
 * sizes, and checks on each that the save banner overlaps no active button. The test method brings
 * up the next screen, and AssertCoversNoButton compares the rectangles.
 */
using System.Numerics;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

/// <summary>The not-saved banner stays up over every screen, so it must sit where no control of any screen is.</summary>
public class SaveNoticePlacementTests
{
    private static void AssertCoversNoButton(GameFixture game, string screen)
    {
        // A frame runs first so that the rectangles are read after the latest screen change has
        // been laid out.
        game.Host.Step();
        var banner = game.Screens.SaveNotice.m_banner.GetComponent<UiRect>()!.ScreenRect;
        var buttons = game.Host.Engine.Scenes.LoadedScenes.Append(game.Host.Engine.Scenes.DontDestroyOnLoadScene)
            .SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<UiButton>())
            .Where(b => b.SceneObject.ActiveInHierarchy)
            .ToList();
        // Without this, a screen on which no button was found would pass the loop unchecked.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var rect = button.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            Assert.False(rect.Overlaps(banner), $"{screen}: the banner at {banner} covers '{button.SceneObject.Name}' at {rect}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void TheBannerCoversNoControlOfAnyScreen(int width, int height)
    {
        using var folder = new TempFolder();
        // A plain file stands where the store wants a folder, so saving fails and the banner is up
        // from the start.
        File.WriteAllText(folder.File("taken"), "");
        using var game = GameFixture.Start(2, 2, coins: 5000, preferences: () => new FilePreferenceStore(folder.File("taken"))).UntilReady();
        var size = new Vector2(width, height);
        game.Host.Engine.Ui.SetScreenSize(size);
        game.Host.Engine.Rendering.ScreenSize = size;
        Assert.True(game.Screens.SaveNotice.IsShown);

        AssertCoversNoButton(game, "menu");
        game.StartAndCountDown();
        AssertCoversNoButton(game, "race");
        game.FinishNow();
        game.UntilEndScreen();
        AssertCoversNoButton(game, "placings");
        game.Click(game.Screens.StatsButton);
        AssertCoversNoButton(game, "statistics");
        game.Click(game.Screens.EndUpgradeButton);
        AssertCoversNoButton(game, "upgrades");
    }
}
