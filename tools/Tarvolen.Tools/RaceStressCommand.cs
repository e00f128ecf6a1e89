using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;

namespace Tarvolen.Tools;

/// <summary>
/// <c>race-stress DIR</c>: plays the real game headless on the player data in DIR, race after race, each finished
/// a second after its start, through the end screen's coin transfer and back to the menu, until it is killed. At each
/// finish, it prints "STAGE MAXSTAGE COINS": the stage, the highest stage and the balance the race has earned; when the
/// preferences cannot be saved it says why and exits with 1 instead. The crash-safety test kills it at random moments
/// and checks that no outcome it printed is lost.
/// </summary>
public static class RaceStressCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1].Length == 0)
        {
            Console.Error.WriteLine("Usage: Tarvolen.Tools race-stress DIR");
            return 2;
        }

        Log.SetSinks();
        using var host = new HeadlessHost();
        using var services = GamePlatform.InstallDesktop(args[1], "stress");
        var parts = MainScene.Load(host.Engine, new MainSceneOptions { Autopilot = false }, new FreeDriveSceneOptions { BuildScenery = false });
        var game = parts.Game!;
        var screens = parts.Screens!;
        while (true)
        {
            host.StepUntil(() => game.State == GameState.Wait && game.RaceReady && !game.RebuildPending, int.MaxValue);
            int stage = game.CurrentTrack;
            game.StartRace();
            var race = game.TrackRaceInitializer!;
            host.StepUntil(() => race.Started, int.MaxValue);
            host.StepSeconds(1f);
            race.Car.TrackCarLapTracker.ForceFinish();
            // The balance with what the race earned by the finish, whether or not it is on screen yet.
            int earned = parts.Coins.Coins;
            // An outcome is only reported once it is on disk; a store that cannot save ends the run.
            if (Platform.Preferences.SaveProblem is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }

            Console.Out.WriteLine($"{stage} {game.MaxTrack + (stage == game.MaxTrack ? 1 : 0)} {earned}");
            Console.Out.Flush();
            host.StepUntil(() => parts.Interface!.State == UserInterface.UIState.End, int.MaxValue);
            screens.End.ShowStats();
            host.StepUntil(() => !screens.End.IsTransferringCoins, int.MaxValue);
            game.BackToMenu();
        }
    }
}
