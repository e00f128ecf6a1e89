/*
 * Checks the state switching of the user interface on bare scene objects, without loading a scene.
 * The fixture wires named panels and top bar buttons into the two components; a test then sets a
 * state and compares the names of the objects left active. The upgrade state is special in that it
 * also keeps the state to return to, which SetNext enters.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.UI;
using State = TARVOLEN.UI.UserInterface.UIState;

namespace Tarvolen.Tests.Game.UI;

public class UserInterfaceTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists before the first
        /// scene object is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Dictionary<string, SceneObject> Panels = new();
        public readonly Dictionary<string, SceneObject> Buttons = new();
        public readonly UserInterface Interface;
        public readonly TopBarButtonsUI TopBar;

        public Fixture()
        {
            foreach (var name in new[] { "wait", "race", "end", "progress", "progressInRace", "upgrade", "leaderboards", "challenges" }) Panels[name] = new SceneObject(name);
            foreach (var name in new[] { "volume", "leaderboards", "upgrade", "privacy", "pause", "retry" }) Buttons[name] = new SceneObject(name);
            // The top bar is built first because the interface takes it as one of its fields. Both
            // components get their references in the initialiser, so these are already set when
            // the component is attached.
            TopBar = new SceneObject("TopBar").AttachComponent(new TopBarButtonsUI
            {
                m_volumeButton = Buttons["volume"],
                m_leaderboardsButton = Buttons["leaderboards"],
                m_upgradeButton = Buttons["upgrade"],
                m_privacyPolicyButton = Buttons["privacy"],
                m_pauseButton = Buttons["pause"],
                m_retryButton = Buttons["retry"],
            });
            Interface = new SceneObject("UI").AttachComponent(new UserInterface
            {
                m_waitUI = Panels["wait"],
                m_raceUI = Panels["race"],
                m_endUI = Panels["end"],
                m_challengeProgressUI = Panels["progress"],
                m_challengeProgressInRaceUI = Panels["progressInRace"],
                m_upgradeUI = Panels["upgrade"],
                m_leaderboardsUI = Panels["leaderboards"],
                m_allChallengesUI = Panels["challenges"],
                m_topBarButtonsUI = TopBar,
            });
        }

        /// <summary>
        /// Joins the active names in the order they were added to the dictionary, so the expected
        /// strings must list them in the constructor's order. No active object gives an empty
        /// string.
        /// </summary>
        public string Shown(Dictionary<string, SceneObject> objects) =>
            string.Join(",", objects.Where(p => p.Value.ActiveSelf).Select(p => p.Key));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// An empty button list means that the state hides the whole top bar, the volume button
    /// included.
    /// </summary>
    [Theory]
    [InlineData(State.Wait, "wait", "volume,leaderboards,upgrade,privacy")]
    [InlineData(State.Race, "race", "volume,pause,retry")]
    [InlineData(State.End, "end", "volume,retry")]
    [InlineData(State.Upgrade, "upgrade", "volume")]
    [InlineData(State.Leaderboards, "leaderboards", "")]
    [InlineData(State.Challenges, "challenges", "")]
    public void EachStateShowsExactlyItsPanelsAndTopBarButtons(State state, string panels, string buttons)
    {
        using var f = new Fixture();
        f.Interface.Set(state);
        Assert.Equal(state, f.Interface.State);
        // The challenge bars never show while the challenges are switched off.
        Assert.Equal(panels, f.Shown(f.Panels));
        Assert.Equal(buttons, f.Shown(f.Buttons));
    }

    [Fact]
    public void SettingTheSameStateAgainUndoesASingleSwitch()
    {
        using var f = new Fixture();
        f.Interface.Set(State.Race);
        // Switches one button behind the interface's back. Setting Race again must reapply all of
        // its buttons, so Set may not return early when the state is unchanged.
        f.TopBar.SetRetryButtonActive(false);
        Assert.False(f.TopBar.RetryButtonShown);
        f.Interface.Set(State.Race);
        Assert.True(f.TopBar.RetryButtonShown);
    }

    [Theory]
    [InlineData(true, State.End)]
    [InlineData(false, State.Wait)]
    public void TheUpgradeScreenReturnsWhereItWasOpenedFrom(bool fromEnd, State back)
    {
        using var f = new Fixture();
        // The names tell where SetNext will lead, not what is entered now: both calls go to
        // Upgrade first.
        if (fromEnd) f.Interface.SetUpgradeToEnd();
        else f.Interface.SetUpgradeToWait();
        Assert.Equal(State.Upgrade, f.Interface.State);
        f.Interface.SetNext();
        Assert.Equal(back, f.Interface.State);
    }
}
