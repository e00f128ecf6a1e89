using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN;

/// <summary>
/// Starts the player's career again: every stored piece of progress (stages, coins, upgrades, the daily challenges,
/// the leaderboard reward, the stage records) is deleted, then both scenes are built afresh from the emptied store, as
/// at a first start. Settings, controls, the sound switch and the policy's answer stay, and so does the login-reward
/// calendar, so a reset never pays a day's reward twice.
/// </summary>
public sealed class ProgressReset : Component
{
    /// <summary>What the confirmation tells the player will be lost.</summary>
    public const string WHAT_IS_LOST = "every unlocked stage, your coins, your upgrades, and your best scores and placings.";

    public void Reset()
    {
        using (ProgressStore.Transaction())
        {
            foreach (var key in ProgressStore.Career) ProgressStore.Delete(key);
        }

        Platform.Files.WriteAllText(PlayerLocalScoreStorage.FilePath, Json.ToJson(new PlayerLocalScoreStorage.ScoreRecordList()));
        PlayerLocalScoreStorage.LoadRecords();
        Log.Info("Progress reset: stages, coins, upgrades, challenges and records deleted; the game starts afresh.");

        // The scenes go in the order asked: the race, then the main scene (the one this reset lives in), which is
        // built again from the empty store.
        var scenes = SceneObject.Engine.Scenes;
        string main = SceneObject.Scene!.Name;
        if (scenes.GetSceneByName(Game.GAMEPLAY_SCENE) != null) scenes.UnloadSceneAsync(Game.GAMEPLAY_SCENE);
        scenes.UnloadSceneAsync(main);
        scenes.LoadSceneAsync(main);
    }
}
