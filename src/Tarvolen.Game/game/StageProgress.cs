using Tarvolen.Engine.Services;

namespace TARVOLEN;

/// <summary>
/// The selected stage and the highest unlocked one, kept in the preference store. Only an unlock writes them, so the
/// next run starts on the stage unlocked last whatever the player replayed in between.
/// </summary>
public sealed class StageProgress
{
    public const string CURRENT_STAGE_PREF = "CurrentStage";
    public const string MAX_STAGE_PREF = "MaxStage";

    private readonly IPreferenceStore m_preferences;

    private StageProgress(IPreferenceStore preferences, int current, int max)
    {
        m_preferences = preferences;
        CurrentStage = current;
        MaxStage = max;
    }

    /// <summary>The stage the next race is on; always within [0, <see cref="MaxStage"/>].</summary>
    public int CurrentStage { get; private set; }

    public int MaxStage { get; private set; }

    /// <summary>Reads both stages; a negative value (a hand-edited or damaged store) counts as 0.</summary>
    public static StageProgress Load(IPreferenceStore preferences)
    {
        int max = Math.Max(0, preferences.GetInt(MAX_STAGE_PREF, 0));
        int current = Math.Clamp(preferences.GetInt(CURRENT_STAGE_PREF, 0), 0, max);
        return new StageProgress(preferences, current, max);
    }

    /// <summary>
    /// Records a finished race on <paramref name="stage"/>: finishing the highest unlocked stage unlocks and selects the
    /// next one; finishing an older stage selects the stage after it. True when a stage was unlocked.
    /// </summary>
    public bool CompleteStage(int stage)
    {
        // The last representable stage has nothing after it to unlock.
        if (stage >= MaxStage && MaxStage < int.MaxValue)
        {
            int next = MaxStage + 1;
            MaxStage = next;
            CurrentStage = next;
            m_preferences.SetInt(MAX_STAGE_PREF, next);
            m_preferences.SetInt(CURRENT_STAGE_PREF, next);
            return true;
        }

        CurrentStage = stage >= MaxStage ? MaxStage : Math.Max(0, stage + 1);
        return false;
    }
}
