using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN.Progress;

namespace TARVOLEN.Content;

/// <summary>How <see cref="HeadlessGame.Start"/> prepares the stored progress before the game loads.</summary>
public sealed record HeadlessGameOptions
{
    /// <summary>The stored current stage; left as stored when null.</summary>
    public int? Current { get; init; }

    /// <summary>The stored highest stage; left as stored when null.</summary>
    public int? Max { get; init; }

    /// <summary>The stored coins; left as stored when null.</summary>
    public int? Coins { get; init; }

    /// <summary>Leave today's login reward unpaid, so the calendar pays and covers the menu.</summary>
    public bool LoginReward { get; init; }

    /// <summary>Makes the store the game runs on (in memory without it).</summary>
    public Func<IPreferenceStore>? Preferences { get; init; }

    /// <summary>Runs after the progress is stored, just before the scenes are built.</summary>
    public Action? BeforeLoad { get; init; }
}

/// <summary>
/// The real game on a headless engine, as tests and benchmarks run it: a 1920x1080 screen, the stored progress, and
/// the main scene and the gameplay scene from their builders.
/// </summary>
public static class HeadlessGame
{
    public static readonly Vector2 SCREEN = new(1920f, 1080f);

    /// <summary>Prepares <paramref name="host"/>'s screen and store and loads the main scene on it.</summary>
    public static MainSceneParts Start(HeadlessHost host, HeadlessGameOptions progress, MainSceneOptions options, FreeDriveSceneOptions gameplay)
    {
        host.Engine.Ui.SetScreenSize(SCREEN);
        host.Engine.Rendering.ScreenSize = SCREEN;
        if (progress.Preferences != null) Platform.Preferences = progress.Preferences();
        using (ProgressStore.Transaction())
        {
            if (progress.Current is { } c) ProgressStore.Set(ProgressStore.CurrentStage, c);
            if (progress.Max is { } m) ProgressStore.Set(ProgressStore.MaxStage, m);
            if (progress.Coins is { } n) ProgressStore.Set(ProgressStore.Coins, n);
            if (!progress.LoginReward)
            {
                int today = Platform.Clock.Now.DayOfYear;
                ProgressStore.Set(ProgressStore.DailyRewardStartedDay, today);
                ProgressStore.Set(ProgressStore.LastDailyRewardDay, today);
            }
        }

        progress.BeforeLoad?.Invoke();
        return MainScene.Load(host.Engine, options, gameplay);
    }
}
