/*
 * Draws a hand-built sample interface in a raylib window, to judge its look or time its drawing.
 * Run parses the arguments, checks for a display, opens the window, loads the renderer and builds
 * the sample, then loops: pointer in, engine step, Sample.Tick, backdrop, interface, optional
 * screenshot. BuildSample creates the widgets once and hands the moving ones to a Sample, whose
 * Tick rewrites them from the clock and the coin count. The window has to exist before the
 * renderer loads and until it is unloaded. Run returns 2 for bad arguments, 1 without a display
 * and 0 after a normal run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.UI;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// Developer view of the interface toolkit: <c>--ui-preview [--frames N] [--screenshot FILE] [--measure]</c>.
/// Opens a window with a sample interface; <c>--measure</c> adds labels up to 30 and prints the interface's draw cost.
/// </summary>
internal static class UiPreviewCommand
{
    private const string NO_DISPLAY = "cannot open a window: no display found; set DISPLAY or run under xvfb-run";
    /// <summary>
    /// The total the canvas is topped up to, not the number added, so the measured load stays at 30
    /// while the sample itself holds fewer.
    /// </summary>
    private const int MEASURED_LABELS = 30;

    /// <summary>
    /// The fourth byte is alpha: 225 of 255 is about 0.88, so the backdrop shows faintly through
    /// the panel.
    /// </summary>
    private static readonly EngineColor s_panel = EngineColor.FromBytes(18, 26, 40, 225);
    private static readonly EngineColor s_panelLight = EngineColor.FromBytes(34, 46, 66, 235);
    private static readonly EngineColor s_accent = EngineColor.FromBytes(255, 128, 56);
    private static readonly EngineColor s_teal = EngineColor.FromBytes(38, 196, 178);
    private static readonly EngineColor s_gold = EngineColor.FromBytes(255, 201, 60);
    private static readonly EngineColor s_muted = EngineColor.FromBytes(168, 182, 204);

    /// <summary>
    /// Options are read from index 1, and the first bad one ends the run before any window exists.
    /// </summary>
    public static int Run(string[] args)
    {
        // Zero means no limit: the loop then runs until the window is closed.
        int frames = 0;
        string? screenshot = null;
        bool measure = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The checks sit in the case guard, so a missing or non-numeric count falls to the
                // default case and ends with code 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames):
                    // Steps over the number just parsed, which would otherwise be read as the next
                    // option.
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    // Made absolute here so that SaveScreenshot finds a directory to create even
                    // when only a bare file name was given.
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--measure":
                    measure = true;
                    break;
                default:
                    Console.Error.WriteLine($"--ui-preview: unknown or incomplete option '{args[i]}'.");
                    return 2;
            }
        }

        // raylib crashes inside window creation without a display, beyond what .NET can catch.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // An empty DISPLAY counts as missing, just like an unset one.
            Console.Error.WriteLine(NO_DISPLAY);
            return 1;
        }

        // The order matters when both options are given: measuring picks 600 first, and the
        // screenshot default of 60 then no longer applies. A non-zero --frames wins over both.
        if (measure && frames == 0) frames = 600;
        if (screenshot != null && frames == 0) frames = 60;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags while it creates the window, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Tarvolen Drift UI preview");
        // A target of 0 switches off raylib's own frame cap, so its wait does not pad the
        // whole-frame times.
        Raylib.SetTargetFPS(measure ? 0 : 60);
        using var engine = new GameEngine();
        var renderer = new UiRenderer();
        // Comes after InitWindow because raylib can create textures only with a live graphics
        // context.
        renderer.Load();
        var sample = BuildSample(engine);
        if (measure) AddLabelsUpTo(sample.Canvas, MEASURED_LABELS);

        var drawTimes = new List<double>();
        var frameTimes = new List<double>();
        long drawAllocated = 0;
        var frameClock = Stopwatch.StartNew();
        // Counts from 1, so frame == frames is the last pass and the one that takes the
        // screenshot. Closing the window earlier leaves no screenshot.
        for (int frame = 1; !Raylib.WindowShouldClose() && (frames == 0 || frame <= frames); frame++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Passed on each frame because the window can be resized while it runs.
            engine.Ui.SetScreenSize(new Vector2(w, h));
            // The pointer goes in before Step, so the step works with this frame's position and
            // button. raylib measures the mouse from the top left, hence the conversion.
            engine.Ui.FeedPointer(engine.Ui.FromTopLeft(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
            // The step is fixed, whatever the real frame took, so the engine is told the same
            // elapsed time on a slow and a fast machine.
            engine.Step(1f / 60f);
            sample.Tick(engine.Clock.UnscaledTime);

            Raylib.BeginDrawing();
            DrawBackdrop(w, h);
            // Both readings start after the backdrop's draw calls, which keeps the cost of issuing
            // them out of the interface's figures.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            renderer.Draw(engine.Ui, w, h);
            // raylib collects geometry until a flush. Forcing it here puts the submission inside
            // the timed span instead of leaving it to EndDrawing.
            Rlgl.DrawRenderBatchActive();
            drawTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Counting starts at frame 11, so first-use work does not hide the steady cost per
            // frame.
            if (frame > 10) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // Has to come before EndDrawing, which swaps away the buffer the pixels are read from.
            if (frame == frames && screenshot != null) SaveScreenshot(screenshot);
            Raylib.EndDrawing();
            engine.EndFrame();
            // Runs from the previous restart to this point, so it includes EndDrawing and any wait
            // in it for the display or the frame cap.
            frameTimes.Add(frameClock.Elapsed.TotalMilliseconds);
            frameClock.Restart();
        }

        if (measure)
        {
            Console.WriteLine($"ui draw (CPU, incl. batch flush), {MEASURED_LABELS} labels + panels, {drawTimes.Count} frames: median {Percentile(drawTimes, 0.5):F3} ms, p99 {Percentile(drawTimes, 0.99):F3} ms");
            Console.WriteLine($"ui draw allocated {drawAllocated} bytes after warm-up (one text changes every frame)");
            Console.WriteLine($"whole frame: median {Percentile(frameTimes, 0.5):F3} ms, p99 {Percentile(frameTimes, 0.99):F3} ms; font: {renderer.FontSource ?? "built-in"}");
        }

        // Graphics resources have to be released while the context still exists, so this precedes
        // CloseWindow.
        renderer.Unload();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Call it between BeginDrawing and EndDrawing, with an absolute path; missing directories are
    /// created.
    /// </summary>
    private static void SaveScreenshot(string path)
    {
        // Flush what is batched so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.ExportImage(image, path);
        // The image's pixels are native memory the garbage collector does not manage, so they are
        // freed by hand.
        Raylib.UnloadImage(image);
        Console.WriteLine($"screenshot: {path}");
    }

    /// <summary>
    /// Sorts a copy and picks one element by rank, without interpolating; the caller's list keeps
    /// its order. With 600 values and p = 0.99, 10 are skipped, 590 remain, and index (int)(0.99 *
    /// 589) = 583 is returned.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        // Drops the earliest tenth, at most 10 values, as warm-up: 60 values lose 6 and 5 lose
        // none. At least one value is left, so the index below has something to point at.
        var sorted = values.Skip(System.Math.Min(10, values.Count / 10)).Order().ToArray();
        return sorted[System.Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>Stands in for the 3D pass: sky and ground gradients with a road strip.</summary>
    private static void DrawBackdrop(int w, int h)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2, new Color(92, 148, 196, 255), new Color(176, 208, 222, 255));
        // Taking h - h / 2 instead of h / 2 covers the extra row of an odd height: 721 splits into
        // 360 and 361.
        Raylib.DrawRectangleGradientV(0, h / 2, w, h - h / 2, new Color(96, 150, 84, 255), new Color(58, 104, 58, 255));
        Raylib.DrawTriangle(new Vector2(w * 0.47f, h * 0.5f), new Vector2(w * 0.2f, h), new Vector2(w * 0.8f, h), new Color(70, 74, 82, 255));
        Raylib.DrawTriangle(new Vector2(w * 0.47f, h * 0.5f), new Vector2(w * 0.53f, h * 0.5f), new Vector2(w * 0.8f, h), new Color(70, 74, 82, 255));
    }

    /// <summary>
    /// Keeps the widgets that change after the build, with the values they last showed. Run calls
    /// Tick once per frame.
    /// </summary>
    private sealed class Sample
    {
        public required Canvas Canvas { get; init; }
        public required UiLabel Coins { get; init; }
        public required UiLabel Time { get; init; }
        public required UiImage Progress { get; init; }
        public required UiImage Timer { get; init; }
        public int CoinCount { get; set; } = 1250;
        /// <summary>
        /// Neither -1 can equal a real value, so the first Tick fills both labels. The count starts
        /// at 1250 and moves by 250 or 100, so it stays a multiple of 50, and the centiseconds
        /// start from 0.
        /// </summary>
        private int m_shownCoins = -1;
        private int m_shownCentis = -1;

        /// <summary>Texts change only when their value does, as the game's own HUD does it.</summary>
        public void Tick(double seconds)
        {
            if (CoinCount != m_shownCoins)
            {
                m_shownCoins = CoinCount;
                Coins.Text = CoinCount.ToString("N0", CultureInfo.InvariantCulture);
            }

            // Wraps after 100 minutes so that the minutes fit two digits. At 83.456 s the value is
            // 8345, shown as 01:23.45.
            int centis = (int)(seconds * 100) % 600000;
            if (centis != m_shownCentis)
            {
                m_shownCentis = centis;
                Time.Text = $"{centis / 6000:00}:{centis / 100 % 60:00}<size=70%>.{centis % 100:00}</size>";
            }

            // The sine is first mapped to 0..1, so the bar swings between 0.35 and 0.65 and starts
            // at 0.5.
            Progress.FillAmount = 0.35f + 0.3f * (float)(0.5 + 0.5 * System.Math.Sin(seconds));
            // Fills once every 4 seconds and starts again: at 6 s, 6 / 4 % 1 gives 0.5.
            Timer.FillAmount = (float)(seconds / 4 % 1.0);
        }
    }

    /// <summary>
    /// Positions count from an anchor in the parent, where (1, 1) is the top right corner and y
    /// grows upwards, so offsets from the top are negative.
    /// </summary>
    private static Sample BuildSample(GameEngine engine)
    {
        _ = engine;
        var canvas = UiFactory.CreateCanvas("PreviewCanvas");
        var root = canvas.Transform;

        // Title with an outline, and the stage selector line under it.
        var title = UiFactory.CreateLabel(root, "Title", "TARVOLEN <color=#ff8038>DRIFT</color>", 104, EngineColor.White);
        title.Bold = true;
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1400, 150));
        var titleOutline = title.AddComponent<UiOutline>();
        titleOutline.Color = EngineColor.FromBytes(10, 16, 28, 200);
        titleOutline.Width = 4f;
        var stage = UiFactory.CreateLabel(root, "Stage", "MAP <b>3</b> / 21   <color=#a8b6cc>best</color> <color=#ffc93c>12,480</color>", 44);
        stage.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -225), new Vector2(1000, 60));
        stage.AddComponent<UiOutline>().Color = EngineColor.FromBytes(10, 16, 28, 160);

        // Coin counter: a pill with a coin and the balance, top right.
        var pill = UiFactory.CreateImage(root, "CoinCounter", s_panel, 40);
        pill.Rect.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(330, 80));
        var coin = UiFactory.CreateImage(pill.Transform, "Coin", s_gold, 28);
        // The corner radius of 28 is half the 56-unit side, which turns the square image into a
        // disc.
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        var coinRing = coin.AddComponent<UiOutline>();
        coinRing.Color = EngineColor.FromBytes(196, 136, 20);
        coinRing.Width = 3f;
        var coinMark = UiFactory.CreateLabel(coin.Transform, "Mark", "C", 34, EngineColor.FromBytes(176, 112, 10));
        coinMark.Bold = true;
        coinMark.Rect.Stretch();
        // Left empty because the first Tick writes the amount.
        var coins = UiFactory.CreateLabel(pill.Transform, "Amount", "", 46, EngineColor.White, TextAlign.Right);
        coins.Bold = true;
        // The coin spans 14 to 70 from the pill's left edge, so an inset of 80 keeps the amount
        // clear of it.
        coins.Rect.Stretch(left: 80, right: 28);

        // Race HUD panel, at reduced group opacity over the scene.
        var hud = UiFactory.CreateImage(root, "RacePanel", s_panel, 24);
        hud.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 250));
        hud.AddComponent<UiGroup>().Alpha = 0.9f;
        var lap = UiFactory.CreateLabel(hud.Transform, "Lap", "<color=#a8b6cc><size=30>LAP</size></color>\n<size=72><b>1</b></size><color=#a8b6cc> / 2</color>", 48, EngineColor.White, TextAlign.TopLeft);
        lap.Rect.Stretch(left: 28, top: 22, right: 200, bottom: 40);
        var timeCaption = UiFactory.CreateLabel(hud.Transform, "TimeCaption", "TIME", 30, s_muted, TextAlign.TopRight);
        timeCaption.Rect.Stretch(left: 200, top: 22, right: 28, bottom: 150);
        var time = UiFactory.CreateLabel(hud.Transform, "Time", "", 52, EngineColor.White, TextAlign.TopRight);
        time.Bold = true;
        // This box starts at 62 while the caption's reaches down to 100; top alignment is what
        // keeps the 30-unit caption above the digits.
        time.Rect.Stretch(left: 150, top: 62, right: 28, bottom: 110);
        var challenge = UiFactory.CreateLabel(hud.Transform, "Challenge", "<size=60><color=magenta> 4</color></size><size=35><color=white> / 10 drifts</color></size>", 40, EngineColor.White, TextAlign.Left);
        challenge.Rect.Stretch(left: 20, top: 170, right: 28, bottom: 12);

        // Upgrade card, as the upgrade screen lays out its buttons.
        var card = UiFactory.CreateImage(root, "UpgradeCard", s_panelLight, 28);
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-40, 20), new Vector2(520, 330));
        var cardLine = card.AddComponent<UiOutline>();
        cardLine.Color = s_teal.WithAlpha(0.8f);
        cardLine.Width = 3f;
        var level = UiFactory.CreateLabel(card.Transform, "Level", "Engine <size=22>LV.</size>3\n<size=22>+ 5% race speed!</size>", 54, EngineColor.White, TextAlign.TopLeft);
        level.Rect.Stretch(left: 32, top: 28, right: 32, bottom: 170);
        var bar = UiFactory.CreateImage(card.Transform, "BarBack", EngineColor.FromBytes(10, 16, 28, 200), 12);
        // 456 is the card's 520 less a margin of 32 on both sides.
        bar.Rect.Place(new Vector2(0, 0), new Vector2(32, 150), new Vector2(456, 24), Vector2.Zero);
        var progress = UiFactory.CreateImage(bar.Transform, "BarFill", s_teal, 12);
        progress.Rect.Stretch();
        progress.Fill = ImageFill.Horizontal;
        var buy = UiFactory.CreateButton(card.Transform, "Buy", "<b>BUY</b>  <color=#ffc93c>250</color>", s_accent, 44, 36);
        buy.TargetImage!.Rect.Place(new Vector2(0, 0), new Vector2(32, 32), new Vector2(260, 84), Vector2.Zero);
        var maxed = UiFactory.CreateButton(card.Transform, "Maxed", "MAX", s_teal, 40, 36);
        maxed.TargetImage!.Rect.Place(new Vector2(1, 0), new Vector2(-32, 32), new Vector2(160, 84), new Vector2(1, 0));
        maxed.Interactable = false;

        // A radial timer and the start button.
        var timerBack = UiFactory.CreateImage(root, "TimerBack", s_panel, 60);
        timerBack.Rect.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(120, 120), Vector2.Zero);
        var timer = UiFactory.CreateImage(timerBack.Transform, "Timer", s_accent);
        timer.Rect.Stretch(12, 12, 12, 12);
        timer.Fill = ImageFill.Radial;
        var start = UiFactory.CreateButton(root, "Start", "START", s_accent, 64, 48);
        start.TargetImage!.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(440, 110), new Vector2(0.5f, 0));
        // CreateButton returns the button, so its text is looked up among the children; a button
        // without a label would fail on the next line.
        var startLabel = start.GetComponentInChildren<UiLabel>()!;
        startLabel.Bold = true;
        startLabel.AddComponent<UiOutline>().Color = EngineColor.FromBytes(120, 40, 0, 140);
        var hint = UiFactory.CreateLabel(root, "Hint", "Hold <color=#ffc93c>Space</color>, the mouse or a touch to drift", 32, EngineColor.White.WithAlpha(0.9f));
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1200, 44), new Vector2(0.5f, 0));
        hint.AddComponent<UiOutline>().Color = EngineColor.FromBytes(10, 16, 28, 150);

        var sample = new Sample { Canvas = canvas, Coins = coins, Time = time, Progress = progress, Timer = timer };
        // The handlers capture the sample, so they are attached once it exists. They change only
        // the count, and Tick brings the label up to date.
        buy.OnClick.AddListener(() => sample.CoinCount -= 250);
        start.OnClick.AddListener(() => sample.CoinCount += 100);
        return sample;
    }

    /// <summary>Small status labels along the left edge until the canvas holds <paramref name="count"/> labels.</summary>
    private static void AddLabelsUpTo(Canvas canvas, int count)
    {
        // Counts the labels already there, so labels added to the sample reduce the extras instead
        // of raising the total.
        int have = canvas.SceneObject.GetComponentsInChildren<UiLabel>().Count;
        for (int i = 0; have < count; i++, have++)
        {
            var label = UiFactory.CreateLabel(canvas.Transform, $"Extra{i}", $"<color=#ffc93c>+{i * 5}</color> drift <size=18>x{i % 4 + 1}</size>", 24, EngineColor.White, TextAlign.Left);
            // Twelve labels fill a column before the next starts 230 units to the right. For i =
            // 13, column 1 and row 1 give x = 270 and y = -354.
            label.Rect.Place(new Vector2(0, 1), new Vector2(40 + (i / 12) * 230, -320 - (i % 12) * 34), new Vector2(220, 32), new Vector2(0, 1));
        }
    }
}
