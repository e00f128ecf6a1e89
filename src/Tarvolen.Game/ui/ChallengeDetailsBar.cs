/*
 * Shows one challenge by switching on one of three state objects and filling in the texts.
 * Initialize does all of it from the values passed in and keeps only the state, so later progress
 * appears only after another call.
 */
using System.Globalization;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>One of today's challenges on the challenges page, drawn as locked, open or complete.</summary>
public sealed class ChallengeDetailsBar : Component
{
    public enum ChallengeState { Locked = 0, Open = 1, Complete = 2 }

    internal SceneObject m_challengeLocked = null!;
    internal SceneObject m_challengeOpen = null!;
    internal SceneObject m_challengeComplete = null!;
    internal UiLabel[] m_descriptions = [];
    internal UiLabel m_progress = null!;
    internal UiLabel[] m_prizeTexts = [];

    public ChallengeState State { get; private set; }

    public string ProgressText => m_progress.Text;

    public void Initialize(ChallengeState state, string description, int progress, int targetProgress, int prize)
    {
        State = state;
        // All three go off first, so a bar initialized again does not keep its former look.
        m_challengeLocked.SetActive(false);
        m_challengeOpen.SetActive(false);
        m_challengeComplete.SetActive(false);
        (state switch
        {
            ChallengeState.Locked => m_challengeLocked,
            ChallengeState.Open => m_challengeOpen,
            _ => m_challengeComplete,
        }).SetActive(true);
        // Labels are filled whatever the state; an empty array simply writes nothing.
        foreach (var label in m_descriptions) label.Text = description;
        // Progress 3 of 5 reads "CHALLENGE PROGRESS 3 / 5"; progress above the target is shown as
        // it is, not capped.
        m_progress.Text = "CHALLENGE PROGRESS " + progress.ToString(CultureInfo.InvariantCulture) + " / " + targetProgress.ToString(CultureInfo.InvariantCulture);
        string prizeText = prize.ToString(CultureInfo.InvariantCulture);
        foreach (var label in m_prizeTexts) label.Text = prizeText;
    }
}
