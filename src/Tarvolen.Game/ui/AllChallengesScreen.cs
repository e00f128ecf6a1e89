using Tarvolen.Engine.SceneGraph;
using TARVOLEN.DailyChallenges;
using State = TARVOLEN.UI.ChallengeDetailsBar.ChallengeState;

namespace TARVOLEN.UI;

/// <summary>
/// The page of today's three challenges, in today's order: those before the current one complete, the current one
/// open, those after it locked. Once the day's last is done the page is no longer shown after races.
/// </summary>
public sealed class AllChallengesScreen : Component
{
    internal DailyChallengeManager m_manager = null!;
    internal ChallengeDetailsBar m_bar1 = null!;
    internal ChallengeDetailsBar m_bar2 = null!;
    internal ChallengeDetailsBar m_bar3 = null!;

    protected override void OnEnable()
    {
        var challenges = m_manager.GetDailyChallenges();
        var ids = m_manager.GetDailyChallengeIds();
        int active = m_manager.CurrentChallengeId;
        int activeSlot = Array.IndexOf(ids, active);
        var bars = new[] { m_bar1, m_bar2, m_bar3 };
        for (int j = 0; j < bars.Length && j < challenges.Length; j++)
        {
            var state = activeSlot < 0 || j > activeSlot ? State.Locked : j < activeSlot ? State.Complete : State.Open;
            var challenge = challenges[j];
            // After the day's last clear nothing is active and the challenge may have been loaded fresh, at 0: the count
            // of challenges left is what tells it is done.
            if (j == bars.Length - 1 && j == activeSlot && (challenge.Progress >= challenge.TargetProgress || m_manager.ChallengesLeft <= 0))
            {
                state = State.Complete;
                m_manager.ShowAllChallengesScreen = false;
            }

            bars[j].Initialize(state, challenge.Description, challenge.Progress, challenge.TargetProgress, challenge.CoinPrize);
        }
    }
}
