using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tarvolen.Desktop.Hosting;
using TARVOLEN.Content;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--headless [--frames N] [--data-dir DIR]</c>: plays the game without a window on the autopilot, at fixed
/// 1/60 s steps, and reports where it got to. With DIR the run starts from the progress stored there and stores what
/// it wins; without it, everything stays in memory.
/// </summary>
internal sealed record HeadlessMode(int Frames, string? DataDir) : Mode
{
    public const string NAME = "--headless";
    public const int DEFAULT_FRAMES = 600;

    public static Command CreateCommand(Action<Mode> choose)
    {
        var frames = ModeOptions.Count(WindowOptions.FRAMES, "N", 1, int.MaxValue, "number of frames", $"run N frames of 1/60 s (default {DEFAULT_FRAMES})");
        var data = ModeOptions.DataDir("read and store the player's progress and coins in DIR (default: in memory)");
        var command = new Command(NAME, "play on the autopilot without a window and report") { frames, data };
        command.SetAction(r => choose(new HeadlessMode(r.GetValue(frames) ?? DEFAULT_FRAMES, r.GetValue(data))));
        return command;
    }

    public override int Run()
    {
        using var session = new DesktopSession(new HostOptions { DataDir = DataDir });
        var engine = session.Engine;
        var game = MainScene.Load(engine, new MainSceneOptions { Autopilot = true, PauseOnFocusLoss = false }).Game!;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) engine.RunFrame(RaylibHost.STEP);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {Frames} frames, {engine.Clock.GameTime:F2} s of game time, {watch.Elapsed.TotalMilliseconds:F0} ms of wall time; stage {game.CurrentTrack}, {game.State}"));
        engine.NotifyQuitting();
        engine.Dispose();
        return ProgressNotSaved.ExitCode(0, session.SaveProblem);
    }
}
