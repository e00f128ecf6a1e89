/*
 * Runs a windowed loop that replays a scripted coin race and transfer until the window closes or a
 * frame limit is reached. Run reads the options, opens the window, and has Build create the panel,
 * counter and spawner. Each frame then steps the engine, lets Script trigger that frame's coin
 * events, and draws the result. The window must be open before the renderer loads, and the
 * renderer is unloaded before the window closes.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.UI;
using TARVOLEN;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Developer view of the coin animations: <c>--coins-demo [--frames N] [--screenshot FILE]</c>. Drift payments
/// gather in the gain display, then a race's coins are transferred into the counter with flying coins, over and over.
/// </summary>
internal static class CoinsDemoCommand
{
    private const string NO_DISPLAY = "cannot open a window: no display found; set DISPLAY or run under xvfb-run";
    /// <summary>
    /// One cycle is 360 frames, 6 seconds at 60 steps a second; the transfer starts at 2.5 seconds,
    /// leaving 210 frames before the next race starts.
    /// </summary>
    private const int LOOP_FRAMES = 360;
    private const int TRANSFER_FRAME = 150;
    private const int TRANSFER_AMOUNT = 420;

    /// <summary>
    /// Returns 0 after a normal run, 1 when Linux has no display and 2 for a bad option. Parsing
    /// starts at index 1, so the first argument is skipped unread.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 0;
        string? screenshot = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing or non-numeric value fails this guard and falls to the default case,
                // which reports the option and stops.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames):
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"--coins-demo: unknown or incomplete option '{args[i]}'.");
                    return 2;
            }
        }

        // raylib crashes inside window creation without a display, beyond what .NET can catch.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(NO_DISPLAY);
            return 1;
        }

        // Mid-transfer by default: coins in flight and the counter part-way up.
        if (screenshot != null && frames == 0) frames = TRANSFER_FRAME + 50;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Tarvolen Drift coins demo");
        Raylib.SetTargetFPS(60);
        using var engine = new GameEngine();
        var renderer = new UiRenderer();
        renderer.Load();
        var (coins, spawner) = Build();

        // Counting from 1 makes the frame equal to the limit the last one drawn; a limit of 0 runs
        // until the window is closed. Script gets the number less one, so a 200-frame run ends on
        // script frame 199, 49 after the transfer began.
        for (int frame = 1; !Raylib.WindowShouldClose() && (frames == 0 || frame <= frames); frame++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            engine.Ui.SetScreenSize(new Vector2(w, h));
            // The step is fixed rather than measured, so a given frame number stands for the same
            // engine time on a slow machine.
            engine.Step(1f / 60f);
            Script(coins.Tracker, spawner, (frame - 1) % LOOP_FRAMES);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 92, 70, 255));
            renderer.Draw(engine.Ui, w, h);
            // The capture has to come before EndDrawing, which swaps the buffers. Closing the
            // window early means no file is written.
            if (frame == frames && screenshot != null) SaveScreenshot(screenshot);
            Raylib.EndDrawing();
            engine.EndFrame();
        }

        renderer.Unload();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A race with drift payments, then the end screen's transfer of its coins.</summary>
    private static void Script(CoinTracker tracker, TARVOLEN.UI.SpawnUICoins spawner, int frame)
    {
        if (frame == 0) tracker.StartRace();
        // Pays on frames 15, 30, 45, 60 and 75: five payments of 3, so 15 in all.
        if (frame > 0 && frame < 90 && frame % 15 == 0) tracker.AddCoinsFromDrift(3);
        if (frame == 10) tracker.AddCoinsFromDistance(12);
        if (frame == TRANSFER_FRAME - 10) tracker.EndRace();
        if (frame == TRANSFER_FRAME) tracker.TransferCoins(TRANSFER_AMOUNT, spawner);
    }

    private static (CoinUi Coins, TARVOLEN.UI.SpawnUICoins Spawner) Build()
    {
        Tarvolen.Engine.Services.Platform.Preferences.SetInt("AmountCoins", 1250);
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateImage(canvas.Transform, "EndScreen", EngineColor.FromBytes(18, 26, 40, 225), 32f);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(760f, 520f));
        var title = UiFactory.CreateLabel(panel.Transform, "Title", "<size=44>RACE COINS</size>", 44f);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(700f, 70f));
        var amount = UiFactory.CreateLabel(panel.Transform, "Amount", "<color=#FFC83C>+" + TRANSFER_AMOUNT + "</color>", 96f);
        amount.Bold = true;
        amount.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(700f, 140f));

        var coins = CoinUiContent.Build(canvas.Transform);
        var spawner = CoinUiContent.AddCoinSpawner(canvas.Transform, amount.Rect, coins.CoinIcon);
        return (coins, spawner);
    }

    private static void SaveScreenshot(string path)
    {
        // Flush what is batched so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.ExportImage(image, path);
        // The image's pixels are in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
        Console.WriteLine($"screenshot: {path}");
    }
}
