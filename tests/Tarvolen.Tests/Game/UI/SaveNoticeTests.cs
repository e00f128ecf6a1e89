using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

public class SaveNoticeTests
{
    [Fact]
    public void WhileSavingWorksThereIsNoNotice()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        Assert.False(game.Screens.SaveNotice.IsShown);
    }

    [Fact]
    public void AFolderThatCannotBeUsedIsOnScreenFromTheStartOverEveryScreenAndLeavesTheControlsFree()
    {
        using var folder = new TempFolder();
        // A plain file occupies the path given to the store as its folder, so the store is
        // unusable from the start.
        File.WriteAllText(folder.File("taken"), "");
        using var game = GameFixture.Start(1, 1, preferences: () => new FilePreferenceStore(folder.File("taken"))).UntilReady();
        var notice = game.Screens.SaveNotice;

        Assert.True(notice.IsShown);
        Assert.Contains(folder.File("taken"), notice.Reason);
        game.StartAndCountDown();
        Assert.True(notice.IsShown);

        // A finger on the banner still drives the drift (on stage 1: the tutorial lets only its button respond).
        var banner = notice.m_banner.GetComponent<UiRect>()!.ScreenRect.Center;
        game.Host.Engine.Ui.FeedPointer(banner, true);
        game.Host.Step();
        Assert.True(game.Screens.DriftInput.PointerDown);
        game.Host.Engine.Ui.FeedPointer(banner, false);

        game.FinishNow();
        game.UntilEndScreen();
        Assert.True(notice.IsShown);
    }

    [Fact]
    public void AFailingSaveShowsTheNoticeWithItsReasonUntilASaveWorksAgain()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        using var game = GameFixture.Start(1, 1, preferences: () => new FilePreferenceStore(folder.Path)).UntilReady();
        var notice = game.Screens.SaveNotice;
        Assert.False(notice.IsShown);

        // A folder in the file's place: the outcome stored at the finish cannot be written.
        string prefs = folder.File(FilePreferenceStore.FILE_NAME);
        // The start's saves are in the file first; the writer thread would otherwise bring it back.
        Platform.Preferences.WaitForWrites();
        File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        game.RaceToEnd();
        // The writer thread tells the store how prefs.json went; the notice reads it the frame after.
        Platform.Preferences.WaitForWrites();
        game.Host.Step();

        Assert.True(notice.IsShown);
        Assert.Contains(prefs, notice.Reason);

        Directory.Delete(prefs);
        Platform.Preferences.SetInt("AnyChange", 1);
        Platform.Preferences.WaitForWrites();
        game.Host.Step();
        Assert.False(notice.IsShown);
    }
}
