/*
 * Sets up the coin tracker, the challenge bar and the daily challenge manager on a headless host,
 * without the rest of the game. The constructor puts the store, the clock and the on/off switch
 * into static state, then joins the bar to the manager before the manager is attached. Two runs
 * over the same store act like two starts of the program, and the tests then drive the manager and
 * the challenges directly.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.DailyChallenges;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.DailyChallenges;

/// <summary>One run of the program: the challenge bar and the manager over a list of five total-distance challenges.</summary>
internal sealed class ChallengeRun : IDisposable
{
    private SceneObject? m_page;

    public ChallengeRun(IPreferenceStore store, DateTime now, bool enabled = true, DailyChallenge[]? list = null)
    {
        Host = new HeadlessHost();
        Platform.Preferences = store;
        Platform.Clock = new FixedClock(now);
        // This is static and outlives the run, so it is set both ways and no run inherits the
        // switch of the one before.
        DailyChallengeManager.CHALLENGES_DISABLED = !enabled;
        Coins = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
        Root = UiFactory.CreateCanvas("Interface").Transform;
        Bar = DailyChallengesContent.BuildBar(Root, 0).Bar;
        List = list ?? Enumerable.Range(0, 5).Select(i => (DailyChallenge)new DriveInTotalChallenge
        {
            m_description = "Drive " + (i + 1) * 10,
            m_targetProgress = (i + 1) * 10,
            m_coinPrize = 100 + i,
        }).ToArray();
        var distance = new SceneObject("DistanceTracker").AddComponent<DistanceTracker>();
        var manager = new DailyChallengeManager
        {
            m_distanceTracker = distance,
            m_listOfChallenges = List,
        };
        // The bar must listen before the manager is attached, because attaching already activates
        // a challenge and the bar has to show it.
        Bar.Listen(manager);
        Manager = new SceneObject("DailyChallengeManager").AttachComponent(manager);
    }

    public HeadlessHost Host { get; }

    public Transform Root { get; }

    public CoinTracker Coins { get; }

    public DailyChallengeUI Bar { get; }

    public DailyChallenge[] List { get; }

    public DailyChallengeManager Manager { get; }

    /// <summary>
    /// Gives -1 while no challenge is active.
    /// </summary>
    public int ActiveIndex => Array.IndexOf(List, Manager.ActiveChallenge);

    /// <summary>Drives the active challenge to its target and lets the cleared panel slide in.</summary>
    public void ClearActive()
    {
        // Kept in a local because the manager's ActiveChallenge turns null as soon as the target
        // is reached.
        var challenge = Manager.ActiveChallenge!;
        for (int i = challenge.Progress; i < challenge.TargetProgress; i++) challenge.OnDistanceUpdate(1);
        Assert.True(Host.StepUntil(() => !Bar.IsSliding, 600));
    }

    /// <summary>Builds the page of today's challenges and opens it; opening it again draws it again.</summary>
    public ChallengeDetailsBar[] OpenPage()
    {
        m_page ??= DailyChallengesContent.BuildAllChallengesScreen(Root, Manager, out _);
        // Switched off first, so that switching on is a real change even when the page is already
        // open.
        m_page.SetActive(false);
        m_page.SetActive(true);
        var screen = m_page.GetComponent<AllChallengesScreen>()!;
        return [screen.m_bar1, screen.m_bar2, screen.m_bar3];
    }

    public void Dispose() => Host.Dispose();
}
