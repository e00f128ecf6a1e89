using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.Tapes;

namespace TARVOLEN.UI;

/// <summary>
/// The end screen's "Save replay": writes the race's tape into the data folder's <c>replays/</c>, a file the player can
/// share, and says where it went.
/// </summary>
public sealed class SaveReplayButton : Component
{
    public const string TEXT = "Save replay";

    internal Game m_game = null!;
    internal UiButton m_button = null!;
    internal UiLabel m_where = null!;

    /// <summary>Where the last replay was written, for this race.</summary>
    public string? SavedPath { get; private set; }

    protected override void Awake()
    {
        m_game.TapeRecorded += OnTapeRecorded;
        m_where.Text = "";
    }

    protected override void OnDestroy() => m_game.TapeRecorded -= OnTapeRecorded;

    private void OnTapeRecorded(RaceTape tape)
    {
        SavedPath = null;
        m_where.Text = "";
        m_button.Interactable = true;
    }

    public void Save()
    {
        if (m_game.LastTape is not { } tape || SavedPath != null) return;
        try
        {
            SavedPath = TapeStore.SaveReplay(tape);
            m_where.Text = "Replay saved to " + SavedPath;
            m_button.Interactable = false;
            Log.Info("Replay saved to " + SavedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_where.Text = "The replay could not be saved: " + e.Message;
            Log.Warning("The replay could not be saved: " + e.Message);
        }
    }
}
