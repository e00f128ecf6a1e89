/*
 * Checks the menu's smaller controls in a started game: stage selector, sound button, privacy
 * policy, picture tutorial, new-map banner and version label. Stored preferences decide much of
 * what they show, so a test that needs one writes it in the fixture's beforeLoad hook. It then
 * clicks, presses keys or calls the widget, and compares the result with the preferences, the
 * mixer or the interface. StartWithPlan is the shared way into a game under a chosen policy plan.
 */
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

public class MenuWidgetTests
{
    /// <summary>
    /// Stages count from zero in the game and from one on the label, so a highest index of 20 reads
    /// "MAP 1 / 21". The fast arrows are off at that index and on at 21, with the current stage at
    /// 0 both times.
    /// </summary>
    [Theory]
    [InlineData(0, 20, "MAP 1 / 21", false)]
    [InlineData(0, 21, "MAP 1 / 22", true)]
    [InlineData(7, 30, "MAP 8 / 31", true)]
    public void TheSelectorReadsFromOneAndShowsTheFastArrowsAboveTwentyStages(int current, int max, string label, bool fast)
    {
        using var game = GameFixture.Start(current, max).UntilReady();
        var selection = game.Screens.MapSelection;
        Assert.Equal(label, selection.MapText);
        Assert.Equal(fast, selection.FastArrowsShown);
    }

    /// <summary>
    /// Places are stored from zero, so 0 reads "1" and 2 reads "3", and -1 stands for no place. For
    /// the score 0 is the empty value, which is why the first case hides the score but shows the
    /// place.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true, "", "1")]
    [InlineData(1500, 2, true, true, "1500", "3")]
    [InlineData(1500, -1, true, false, "1500", "")]
    public void TheBestScoreAndPlaceShowOnlyWhenStored(int score, int rank, bool scoreShown, bool rankShown, string scoreText, string rankText)
    {
        using var game = GameFixture.Start(1, 1, beforeLoad: () => PlayerLocalScoreStorage.AddRecord(1, score, rank)).UntilReady();
        var selection = game.Screens.MapSelection;
        Assert.Equal(scoreShown, selection.HighScoreShown);
        Assert.Equal(rankShown, selection.RankShown);
        // The text of a hidden field is left unchecked, so the empty strings in the cases only
        // fill the column.
        if (scoreShown) Assert.Equal(scoreText, selection.HighScoreText);
        if (rankShown) Assert.Equal(rankText, selection.RankText);
    }

    [Fact]
    public void WithoutAStoredChoiceTheSoundIsOnAndTheChoiceIsStoredAtOnce()
    {
        using var game = GameFixture.Start().UntilReady();
        var volume = game.Screens.Volume;
        Assert.True(volume.VolumeOn);
        Assert.True(volume.m_volumeOnIcon.ActiveSelf);
        Assert.False(volume.m_volumeOffIcon.ActiveSelf);
        // The default of -1 tells a missing key from a stored choice, which shows that the setting
        // was written without a click.
        Assert.Equal(VolumeButton.SOUND_ON, Platform.Preferences.GetInt(VolumeButton.MUTE_PREF, -1));
        Assert.True(game.Host.Engine.Audio.Mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db));
        // Zero decibels is the unattenuated level.
        Assert.Equal(0f, db);
    }

    [Fact]
    public void TheSoundButtonMutesTheMasterVolumeAndTogglingTwiceReturnsStoringEachTime()
    {
        // The choice is stored before the scene loads, so the mute checked first comes from the
        // preference and not from a click.
        using var game = GameFixture.Start(beforeLoad: () => Platform.Preferences.SetInt(VolumeButton.MUTE_PREF, VolumeButton.SOUND_OFF)).UntilReady();
        var mixer = game.Host.Engine.Audio.Mixer;
        var button = game.Screens.Volume.GetComponent<Tarvolen.Engine.UI.UiButton>()!;
        Assert.False(game.Screens.Volume.VolumeOn);
        mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db);
        Assert.Equal(AudioMixer.SILENT_DB, db);

        // Each click has to change three things together: the button's own state, the stored
        // choice and the mixer's level. A change to one alone would leave the sound and the icon
        // apart after a restart.
        game.Click(button);
        Assert.True(game.Screens.Volume.VolumeOn);
        Assert.Equal(VolumeButton.SOUND_ON, Platform.Preferences.GetInt(VolumeButton.MUTE_PREF));
        mixer.GetFloat(AudioMixer.MASTER_VOLUME, out db);
        Assert.Equal(0f, db);
        game.Click(button);
        Assert.False(game.Screens.Volume.VolumeOn);
        Assert.True(game.Screens.Volume.m_volumeOffIcon.ActiveSelf);
        Assert.Equal(VolumeButton.SOUND_OFF, Platform.Preferences.GetInt(VolumeButton.MUTE_PREF));
    }

    [Fact]
    public void UnderTheFirstPlanThePolicyOpensOnRequestAndNothingIsStored()
    {
        // No options are passed, so the default plan is in force.
        using var game = GameFixture.Start().UntilReady();
        var policy = game.Screens.Privacy;
        Assert.False(policy.Shown);
        game.Click(game.Screens.PrivacyPolicyButton);
        Assert.True(policy.Shown);
        policy.Close();
        Assert.False(policy.Shown);
        Assert.False(Platform.Preferences.HasKey(PrivacyPolicy.READ_PREF));
    }

    [Fact]
    public void UnderTheSecondPlanThePolicyGreetsUntilAcceptedAndDecliningQuits()
    {
        // The block ends the first game before the next one starts. Declining asks to quit and
        // leaves no read mark, so the policy would greet the player again.
        using (var first = StartWithPlan(PrivacyPolicyPlan.PlanB, read: false))
        {
            Assert.True(first.Screens.Privacy.Shown);
            first.Screens.Privacy.Decline();
            Assert.True(Platform.Application.QuitRequested);
            Assert.False(Platform.Preferences.HasKey(PrivacyPolicy.READ_PREF));
        }

        using var second = StartWithPlan(PrivacyPolicyPlan.PlanB, read: false);
        // Under this plan closing counts as accepting and stores the mark; under the first plan
        // the same call stores nothing.
        second.Screens.Privacy.Close();
        Assert.Equal(1, Platform.Preferences.GetInt(PrivacyPolicy.READ_PREF));
        using var third = StartWithPlan(PrivacyPolicyPlan.PlanB, read: true);
        Assert.False(third.Screens.Privacy.Shown);
    }

    /// <summary>
    /// With read false nothing is written, so the key is absent rather than zero, the state of a
    /// first start.
    /// </summary>
    private static GameFixture StartWithPlan(PrivacyPolicyPlan plan, bool read) =>
        GameFixture.Start(beforeLoad: () => { if (read) Platform.Preferences.SetInt(PrivacyPolicy.READ_PREF, 1); }, options: new MainSceneOptions { PrivacyPlan = plan });

    /// <summary>
    /// The form of the address decides, not its host: http and https pass, while a file address, a
    /// bare program name and an empty string are refused. The case with blanks and a semicolon
    /// still counts as one https address and is opened as such.
    /// </summary>
    [Theory]
    [InlineData("https://tarvolen.games/privacy", true)]
    [InlineData("http://example.org/pp", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("calc.exe", false)]
    [InlineData("https://x.org/a; rm -rf ~", true)]
    [InlineData("", false)]
    public void ThePolicyPageOpensOnlyAsAnAbsoluteWebAddress(string link, bool opened)
    {
        using var log = new LogCapture();
        using var game = GameFixture.Start(options: new MainSceneOptions { PrivacyPolicyLink = link });
        game.Screens.Privacy.OpenWebPage();
        // The platform service used here keeps a list of opened addresses, so its length tells
        // whether the link was let through.
        var recorded = ((RecordingApplicationServices)Platform.Application).OpenedUrls;
        Assert.Equal(opened ? 1 : 0, recorded.Count);
        // A refused link must leave a warning in the log, or the button would seem to do nothing
        // without a reason.
        if (!opened) Assert.True(log.Warnings > 0);
    }

    [Fact]
    public void TheSettingNamesThePolicyPageAndABlankOneFallsBackToTheStudios()
    {
        // The variable belongs to the whole process, so its old value goes back in the finally
        // block even if an assert fails; putting back null removes it again.
        string? before = Environment.GetEnvironmentVariable(PrivacyPolicy.LINK_VARIABLE);
        try
        {
            Environment.SetEnvironmentVariable(PrivacyPolicy.LINK_VARIABLE, " https://example.org/policy ");
            Assert.Equal("https://example.org/policy", PrivacyPolicy.ConfiguredLink());
            // Blanks round an address are trimmed, and a value of blanks alone counts as unset.
            Environment.SetEnvironmentVariable(PrivacyPolicy.LINK_VARIABLE, "  ");
            Assert.Equal(PrivacyPolicy.DEFAULT_LINK, PrivacyPolicy.ConfiguredLink());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PrivacyPolicy.LINK_VARIABLE, before);
        }
    }

    [Fact]
    public void ThePicturesRunOnRealTimeAndSkippingTheLastReturnsToTheMenu()
    {
        using var game = GameFixture.Start().UntilReady();
        var pictures = game.Screens.Pictures;
        game.Click(game.Screens.HowToPlayButton);
        Assert.True(pictures.SceneObject.ActiveSelf);
        Assert.Equal(0, pictures.OpenImage);
        // Frozen game time does not hold them up.
        game.Host.Engine.Clock.TimeScale = 0f;
        // With the time scale at zero only a timer on real time can move on; the extra tenth of a
        // second carries it past the change of picture.
        game.Host.StepSeconds(TutorialContent.IMAGE_SECONDS + 0.1f);
        Assert.Equal(1, pictures.OpenImage);
        game.Host.Engine.Clock.TimeScale = 1f;
        int last = pictures.m_tutorialImages.Length - 1;
        while (pictures.OpenImage < last) game.Click(game.Screens.PicturesNextButton);
        Assert.True(pictures.m_tutorialImages[last].ActiveSelf);
        // One click beyond the last picture closes the panel instead of wrapping round to the
        // first.
        game.Click(game.Screens.PicturesNextButton);
        Assert.False(pictures.SceneObject.ActiveSelf);
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APanelOverTheMenuTakesTheMenusKeys(bool pictures)
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        if (pictures) game.Click(game.Screens.HowToPlayButton);
        else game.Screens.Privacy.Open();
        // In the open menu Space starts the race, as the end of this test shows. The state and the
        // track number are both checked afterwards, so neither key may reach the menu.
        foreach (var key in new[] { Tarvolen.Engine.Input.Key.Space, Tarvolen.Engine.Input.Key.Left })
        {
            game.Host.Engine.Input.SetKey(key, true);
            // One frame with the key down and one with it up let the game see both the press and
            // the release.
            game.Host.Step();
            game.Host.Engine.Input.SetKey(key, false);
            game.Host.Step();
        }

        Assert.Equal(GameState.Wait, game.Game.State);
        Assert.Equal(1, game.Game.CurrentTrack);
        // Once the pictures have run out the menu is itself again.
        game.Host.StepSeconds(pictures ? 3 * TutorialContent.IMAGE_SECONDS + 0.5f : 0f);
        // The policy has no timer to run out, so it is closed by hand.
        if (!pictures) game.Screens.Privacy.Close();
        game.Host.Engine.Input.SetKey(Tarvolen.Engine.Input.Key.Space, true);
        game.Host.Step();
        game.Host.Engine.Input.SetKey(Tarvolen.Engine.Input.Key.Space, false);
        game.Host.Step();
        Assert.Equal(GameState.Race, game.Game.State);
        Assert.Equal(UserInterface.UIState.Race, game.Interface.State);
    }

    [Fact]
    public void TheNewMapBannerClosesOnItsControlAndTheVersionLabelShowsTheBuild()
    {
        using var game = GameFixture.Start().UntilReady();
        game.Screens.Wait.NewMapUnlocked();
        Assert.True(game.Screens.Wait.NewMapBannerShown);
        game.Screens.Wait.CloseNewMapVisuals();
        Assert.False(game.Screens.Wait.NewMapBannerShown);
        var version = game.Screens.Wait.GetComponent<VersionNumber>()!;
        // The version text as the platform gives it, with nothing put before it.
        Assert.Equal(Platform.Application.Version, version.m_text.PlainText);
    }
}
