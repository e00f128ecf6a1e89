/*
 * Builds and runs one of two previews in the desktop window: a named game screen, or a hand-built
 * sample interface over a generated stage. The command parses its arguments into a mode record,
 * and running that record starts the host with a callback that fills the scene and a renderer that
 * wraps the normal interface pass. The sample's widgets are made once; a component on their canvas
 * then rewrites the moving texts and fills on each update, and button clicks change only its coin
 * count. The wrapper gathers timings and allocations while the host runs, and they are printed
 * after the host returns.
 */
using TARVOLEN.Content;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using EngineColor = Tarvolen.Engine.Math.Color;
using Tarvolen.Desktop.Cli;
using Tarvolen.Simulation;

namespace Tarvolen.Tools.Modes;

/// <summary>
/// <c>--ui-preview [SCREEN] [--measure] [window options]</c>: with a SCREEN (hud, pause, end-placings, end-stats,
/// upgrade, menu), the game with that one screen brought up on sample data, its look checked without playing to it;
/// without, the developer view of the interface toolkit, a sample interface over a built track. <c>--measure</c> adds
/// labels up to 30, runs with the frame cap off and prints the interface pass's own cost next to the whole frame's.
/// </summary>
internal sealed record UiPreviewMode(HostOptions Host, bool Measure, PreviewScreen? Screen = null) : Mode
{
    public const string NAME = "--ui-preview";
    public const string MEASURE = "--measure";
    private const int MEASURED_LABELS = 30;
    /// <summary>
    /// A default, not a limit: it applies only when the window options carry no frame count of
    /// their own.
    /// </summary>
    private const int MEASURED_FRAMES = 600;

    /// <summary>The track behind the sample: a built stage with scenery, as a race shows it.</summary>
    private const int BACKDROP_STAGE = 1;

    /// <summary>
    /// Parsing only describes the run: the action hands a finished mode to the callback and does
    /// not open a window itself.
    /// </summary>
    public static Command CreateCommand(Action<Mode> choose)
    {
        var measure = new Option<bool>(MEASURE) { Description = $"time the interface pass with {MEASURED_LABELS} labels (frame cap off, {MEASURED_FRAMES} frames)" };
        var screen = new Argument<string?>("SCREEN")
        {
            Arity = ArgumentArity.ZeroOrOne,
            Description = "one of the game's screens on sample data: " + string.Join(", ", ScreenPreviews.NAMES),
        };
        // Rejects a bad name while parsing, so it is reported as a usage error with the valid
        // names. No token at all is accepted, since the argument is optional and its absence
        // selects the sample.
        screen.Validators.Add(result =>
        {
            string? name = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (name != null && !ScreenPreviews.TryParse(name, out _)) result.AddError($"'{name}' is not a screen; choose one of {string.Join(", ", ScreenPreviews.NAMES)}.");
        });
        var command = new Command(NAME, "one of the game's screens on sample data, or the interface toolkit's sample screen") { screen, measure };
        // The constructor adds the window options to the command, so it has to run before the
        // command line is parsed; the action below reads them back through the same object.
        var window = new ToolWindowOptions(command);
        command.SetAction(r =>
        {
            var host = window.Read(r);
            bool measured = r.GetValue(measure);
            // Measuring needs a run that ends by itself, because the report is printed only after
            // the host returns. A frame count given by the user wins over the default of 600.
            if (measured) host = host with { Bench = true, Frames = host.Frames ?? MEASURED_FRAMES };
            // The validator has already refused unknown names, so this second parse is there to
            // get the enum value. A missing argument gives null, which makes the run build the
            // sample.
            PreviewScreen? chosen = r.GetValue(screen) is { } name && ScreenPreviews.TryParse(name, out var parsed) ? parsed : null;
            choose(new UiPreviewMode(host, measured, chosen));
        });
        return command;
    }

    public override int Run()
    {
        // Created outside the callback so that its figures can still be read once the host has
        // finished. It draws the interface in unmeasured runs too; they simply print nothing.
        var ui = new MeasuredUiRenderer();
        int code = DesktopHost.Run(Host, engine =>
        {
            // A chosen screen brings its own content, so the callback ends here and builds neither
            // the backdrop stage, the sample nor the extra labels.
            if (Screen is { } screen)
            {
                ScreenPreviews.Load(engine, screen);
                return;
            }

            PreviewMode.BuildScene(engine, BACKDROP_STAGE);
            var sample = BuildSample();
            if (Measure) AddLabelsUpTo(sample.Canvas, MEASURED_LABELS);
        }, ui);
        // A failed run prints no figures, and its exit code is passed on unchanged.
        if (Measure && code == 0)
        {
            Console.WriteLine($"ui draw (CPU, incl. batch flush), {MEASURED_LABELS} labels + panels, {ui.Times.Count} frames: median {ui.Times.Percentile(0.5):F3} ms, p99 {ui.Times.Percentile(0.99):F3} ms");
            Console.WriteLine($"ui draw allocated {ui.AllocatedAfterWarmUp} bytes after warm-up (one text changes every frame); font: {ui.FontSource ?? "built-in"}");
        }

        return code;
    }

    /// <summary>The window host's interface pass, timed on its own (with the batch flushed, so its GPU submission counts too).</summary>
    private sealed class MeasuredUiRenderer : IUiRenderer
    {
        /// <summary>
        /// Does the real drawing; the wrapper only measures around it and forwards loading and
        /// unloading.
        /// </summary>
        private readonly RaylibUiRenderer m_inner = new();
        private int m_frame;

        public FrameStats Times { get; } = new();

        /// <summary>
        /// Sum of the bytes allocated inside the draw calls that come after the warm-up frames; it
        /// stays 0 if the run is no longer than the warm-up.
        /// </summary>
        public long AllocatedAfterWarmUp { get; private set; }

        public string? FontSource { get; private set; }

        public void Load(IDrawDevice draw)
        {
            m_inner.Load(draw);
            // Copied only after the inner load. A null here is printed as "built-in" in the
            // report.
            FontSource = m_inner.Renderer.FontSource;
        }

        public void Draw(GameEngine engine)
        {
            // Both readings are taken per call, so work done between two interface passes is left
            // out. The byte counter covers only the current thread.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            m_inner.Draw(engine);
            // Raylib queues geometry and submits it later. Without this flush the submission would
            // fall outside the timed span and the pass would look cheaper than it is.
            Rlgl.DrawRenderBatchActive();
            // The counter is raised before use, so the first frame is number 1 and allocation
            // counting starts at WARM_UP_FRAMES + 1.
            Times.Add(++m_frame, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (m_frame > FrameStats.WARM_UP_FRAMES) AllocatedAfterWarmUp += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        public void Unload() => m_inner.Unload();
    }

    /// <summary>Moves the sample's numbers; texts change only when their value does, as the game's own HUD does it.</summary>
    private sealed class Sample : Component
    {
        protected override FrameHooks Hooks => FrameHooks.Update;

        /// <summary>
        /// -1 marks "nothing shown yet" and forces the first update to write both texts, which are
        /// created empty. Neither value meets it later: the time is not negative, and coins move
        /// from 1250 in steps of 250 and 100, so they stay multiples of 50.
        /// </summary>
        private int m_shownCoins = -1;
        private int m_shownCentis = -1;

        public Canvas Canvas { get; set; } = null!;
        public UiLabel Coins { get; set; } = null!;
        public UiLabel Time { get; set; } = null!;
        public UiImage Progress { get; set; } = null!;
        public UiImage Timer { get; set; } = null!;
        public int CoinCount { get; set; } = 1250;

        protected override void Update()
        {
            double seconds = SceneObject.Engine.Clock.UnscaledTime;
            if (CoinCount != m_shownCoins)
            {
                m_shownCoins = CoinCount;
                Coins.Text = CoinCount.ToString("N0", CultureInfo.InvariantCulture);
            }

            // Whole hundredths of a second, wrapping after 100 minutes so the minutes keep two
            // digits. At 83.456 s this is 8345, shown as 8345 / 6000 = 01, 83 % 60 = 23 and 8345 %
            // 100 = 45: 01:23.45.
            int centis = (int)(seconds * 100) % 600000;
            if (centis != m_shownCentis)
            {
                m_shownCentis = centis;
                Time.Text = $"{centis / 6000:00}:{centis / 100 % 60:00}<size=70%>.{centis % 100:00}</size>";
            }

            // The sine is first mapped to 0..1, so the bar swings between 0.35 and 0.65 and never
            // looks empty or full.
            Progress.FillAmount = 0.35f + 0.3f * (float)(0.5 + 0.5 * System.Math.Sin(seconds));
            // One full turn every four seconds: at 5 s, 1.25 % 1 gives a quarter.
            Timer.FillAmount = (float)(seconds / 4 % 1.0);
        }
    }

    /// <summary>
    /// Builds the widgets first and connects them to the component last, because its update writes
    /// to the labels and images without null checks.
    /// </summary>
    private static Sample BuildSample()
    {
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
        var pill = UiFactory.CreateImage(root, "CoinCounter", UiPalette.PANEL, 40);
        pill.Rect.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(330, 80));
        var coin = UiFactory.CreateImage(pill.Transform, "Coin", UiPalette.GOLD, 28);
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        var coinRing = coin.AddComponent<UiOutline>();
        coinRing.Color = EngineColor.FromBytes(196, 136, 20);
        coinRing.Width = 3f;
        var coinMark = UiFactory.CreateLabel(coin.Transform, "Mark", "C", 34, EngineColor.FromBytes(176, 112, 10));
        coinMark.Bold = true;
        coinMark.Rect.Stretch();
        var coins = UiFactory.CreateLabel(pill.Transform, "Amount", "", 46, EngineColor.White, TextAlign.Right);
        coins.Bold = true;
        // The coin ends at 14 + 56 = 70, so a left inset of 80 keeps a long amount 10 units clear
        // of it.
        coins.Rect.Stretch(left: 80, right: 28);

        // Race HUD panel, at reduced group opacity over the scene.
        var hud = UiFactory.CreateImage(root, "RacePanel", UiPalette.PANEL, 24);
        hud.Rect.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(420, 250));
        hud.AddComponent<UiGroup>().Alpha = 0.9f;
        var lap = UiFactory.CreateLabel(hud.Transform, "Lap", "<color=#a8b6cc><size=30>LAP</size></color>\n<size=72><b>1</b></size><color=#a8b6cc> / 2</color>", 48, EngineColor.White, TextAlign.TopLeft);
        lap.Rect.Stretch(left: 28, top: 22, right: 200, bottom: 40);
        var timeCaption = UiFactory.CreateLabel(hud.Transform, "TimeCaption", "TIME", 30, UiPalette.MUTED, TextAlign.TopRight);
        timeCaption.Rect.Stretch(left: 200, top: 22, right: 28, bottom: 150);
        var time = UiFactory.CreateLabel(hud.Transform, "Time", "", 52, EngineColor.White, TextAlign.TopRight);
        time.Bold = true;
        time.Rect.Stretch(left: 150, top: 62, right: 28, bottom: 110);
        var challenge = UiFactory.CreateLabel(hud.Transform, "Challenge", "<size=60><color=magenta> 4</color></size><size=35><color=white> / 10 drifts</color></size>", 40, EngineColor.White, TextAlign.Left);
        challenge.Rect.Stretch(left: 20, top: 170, right: 28, bottom: 12);

        // Upgrade card, as the upgrade screen lays out its buttons.
        var card = UiFactory.CreateImage(root, "UpgradeCard", UiPalette.PANEL_LIGHT, 28);
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-40, 20), new Vector2(520, 330));
        var cardLine = card.AddComponent<UiOutline>();
        cardLine.Color = UiPalette.TEAL.WithAlpha(0.8f);
        cardLine.Width = 3f;
        var level = UiFactory.CreateLabel(card.Transform, "Level", "Engine <size=22>LV.</size>3\n<size=22>+ 5% race speed!</size>", 54, EngineColor.White, TextAlign.TopLeft);
        level.Rect.Stretch(left: 32, top: 28, right: 32, bottom: 170);
        var bar = UiFactory.CreateImage(card.Transform, "BarBack", EngineColor.FromBytes(10, 16, 28, 200), 12);
        // 456 is the card's width of 520 less 32 on each side.
        bar.Rect.Place(new Vector2(0, 0), new Vector2(32, 150), new Vector2(456, 24), Vector2.Zero);
        var progress = UiFactory.CreateImage(bar.Transform, "BarFill", UiPalette.TEAL, 12);
        progress.Rect.Stretch();
        progress.Fill = ImageFill.Horizontal;
        var buy = UiFactory.CreateButton(card.Transform, "Buy", "<b>BUY</b>  <color=#ffc93c>250</color>", UiPalette.ORANGE, 44, 36);
        buy.TargetImage!.Rect.Place(new Vector2(0, 0), new Vector2(32, 32), new Vector2(260, 84), Vector2.Zero);
        var maxed = UiFactory.CreateButton(card.Transform, "Maxed", "MAX", UiPalette.TEAL, 40, 36);
        maxed.TargetImage!.Rect.Place(new Vector2(1, 0), new Vector2(-32, 32), new Vector2(160, 84), new Vector2(1, 0));
        maxed.Interactable = false;

        // A radial timer and the start button.
        var timerBack = UiFactory.CreateImage(root, "TimerBack", UiPalette.PANEL, 60);
        timerBack.Rect.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(120, 120), Vector2.Zero);
        var timer = UiFactory.CreateImage(timerBack.Transform, "Timer", UiPalette.ORANGE);
        // Insetting 12 on each side leaves a 96-unit dial on the 120-unit back, which shows as a
        // rim.
        timer.Rect.Stretch(12, 12, 12, 12);
        timer.Fill = ImageFill.Radial;
        var start = UiFactory.CreateButton(root, "Start", "START", UiPalette.ORANGE, 64, 48);
        start.TargetImage!.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(440, 110), new Vector2(0.5f, 0));
        var startLabel = start.GetComponentInChildren<UiLabel>()!;
        startLabel.Bold = true;
        startLabel.AddComponent<UiOutline>().Color = EngineColor.FromBytes(120, 40, 0, 140);
        var hint = UiFactory.CreateLabel(root, "Hint", "Hold <color=#ffc93c>Space</color>, the mouse or a touch to drift", 32, EngineColor.White.WithAlpha(0.9f));
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1200, 44), new Vector2(0.5f, 0));
        hint.AddComponent<UiOutline>().Color = EngineColor.FromBytes(10, 16, 28, 150);

        var sample = canvas.AddComponent<Sample>();
        sample.Canvas = canvas;
        sample.Coins = coins;
        sample.Time = time;
        sample.Progress = progress;
        sample.Timer = timer;
        // The listeners change only the number; the next update notices the difference and
        // rewrites the label. There is no floor, so a sixth purchase from 1250 shows -250.
        buy.OnClick.AddListener(() => sample.CoinCount -= 250);
        start.OnClick.AddListener(() => sample.CoinCount += 100);
        return sample;
    }

    /// <summary>Small status labels along the left edge until the canvas holds <paramref name="count"/> labels.</summary>
    private static void AddLabelsUpTo(Canvas canvas, int count)
    {
        // Counts every label below the canvas, those inside panels and buttons included, so the
        // sum stays right when the sample gains or loses one. If there are already enough, nothing
        // is added.
        int have = canvas.SceneObject.GetComponentsInChildren<UiLabel>().Count;
        for (int i = 0; have < count; i++, have++)
        {
            var label = UiFactory.CreateLabel(canvas.Transform, $"Extra{i}", $"<color=#ffc93c>+{i * 5}</color> drift <size=18>x{i % 4 + 1}</size>", 24, EngineColor.White, TextAlign.Left);
            // Fills columns of 12, 230 apart, with rows 34 apart. For i = 13 that is column 1, row
            // 1: x = 40 + 230 = 270 and y = -320 - 34 = -354.
            label.Rect.Place(new Vector2(0, 1), new Vector2(40 + (i / 12) * 230, -320 - (i % 12) * 34), new Vector2(220, 32), new Vector2(0, 1));
        }
    }
}
