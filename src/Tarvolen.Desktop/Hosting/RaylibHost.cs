using System.Diagnostics;
using Raylib_cs;
using Tarvolen.Desktop.Audio;
using Tarvolen.Desktop.Input;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN.Content;

namespace Tarvolen.Desktop.Hosting;

/// <summary>
/// Runs an engine in a window. Each drawn frame: poll input, run as many fixed 1/60 s engine steps as the wall clock
/// asks for (at most <see cref="MAX_STEPS_PER_FRAME"/>, so a stall cannot snowball), draw the 3D scene and then the
/// interface once, and end the engine's frame.
/// </summary>
internal sealed class RaylibHost
{
    public const string TITLE = "Tarvolen Drift";
    // The smallest window whose text stays readable (the body text is about 20 px high there).
    public const int MIN_WIDTH = 960;
    public const int MIN_HEIGHT = 540;
    public const int MAX_STEPS_PER_FRAME = 4;
    public const float STEP = HeadlessHost.DEFAULT_DELTA;

    /// <summary>Longest wall-clock gap we try to catch up on (after a minimise, a debugger pause, a slow disk).</summary>
    public const double MAX_CATCH_UP_SECONDS = 0.25;

    private readonly HostOptions m_options;
    private readonly WindowSettings m_window = new();
    private volatile bool m_quitRequested;

    public RaylibHost(GameEngine engine, HostOptions options)
    {
        Engine = engine;
        m_options = options;
    }

    public GameEngine Engine { get; }

    /// <summary>The interface renderer, drawn after the 3D pass.</summary>
    public IUiRenderer? UiRenderer { get; set; } = new RaylibUiRenderer();

    /// <summary>A rehearsal still running, waited for before the first frame (and before giving up).</summary>
    public StageRehearsal? Rehearsal { get; init; }

    /// <summary>The mode's set-up, running while the window opens; waited for once the window's own loading is done.</summary>
    public SetUpThread? SetUp { get; init; }

    /// <summary>
    /// Opens the window and runs until it is closed or the frame count is reached; returns the exit code. The display
    /// connection from the display check is held until the window is open, then closed.
    /// </summary>
    internal int Run(DisplayConnection? display)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!m_options.Bench) flags |= ConfigFlags.VSyncHint;
        bool opened = WindowStart.TryOpen(
            () =>
            {
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(m_options.Width, m_options.Height, TITLE);
                return Raylib.IsWindowReady();
            },
            Raylib.CloseWindow,
            Thread.Sleep);
        display?.Dispose();
        if (!opened)
        {
            Rehearsal?.Wait();
            if (!FinishSetUp()) return 1;
            Console.Error.WriteLine(WindowStart.FAILED_MESSAGE);
            Engine.Dispose();
            return 1;
        }

        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        WindowIcon.Apply();
        // Esc is the game's pause key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        IDrawDevice? draw = new RaylibDrawDevice();
        if (m_options.Drawing is { } decorator) draw = decorator.Decorate(draw, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (draw == null)
        {
            // The set-up and the rehearsal are still running on their threads: wait for them before the engine goes.
            Rehearsal?.Wait();
            bool setUp = FinishSetUp();
            Raylib.CloseWindow();
            if (setUp) Engine.Dispose();
            return 1;
        }

        Console.CancelKeyPress += OnCancel;

        var renderer = new SceneRenderer(draw);
        UiRenderer?.Load(draw);
        if (!FinishSetUp())
        {
            Console.CancelKeyPress -= OnCancel;
            UiRenderer?.Unload();
            renderer.Dispose();
            (draw as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            return 1;
        }

        var audio = new RaylibAudio(Engine.Audio);
        renderer.Prepare(Engine);
        Rehearsal?.Wait();
        var stats = new FrameStats { KeepTimes = m_options.Bench || m_options.FrameTimesPath != null };
        int exitCode = 0;
        try
        {
            exitCode = Loop(draw, renderer, audio, stats);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Engine.NotifyQuitting();
            Engine.Dispose();
            UiRenderer?.Unload();
            audio.Dispose();
            renderer.Dispose();
            (draw as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }

        if (m_options.FrameTimesPath is { } times) stats.WriteTimes(times);

        if (m_options.Bench) Console.WriteLine(stats.Summary());
        return exitCode;
    }

    private int Loop(IDrawDevice draw, SceneRenderer renderer, RaylibAudio audio, FrameStats stats)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double accumulator = 0;
        int targetFps = -1;
        int frame = 0;
        int exitCode = 0;
        var overlay = m_options.ShowStats ? new FrameOverlay() : null;
        // The game asks to quit through its application services (declining the privacy policy).
        while (!CloseAccepted() && !m_quitRequested && !Platform.Application.QuitRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            m_window.Update(Engine.Display, MIN_WIDTH, MIN_HEIGHT);
            int wanted = m_options.Bench ? 0 : m_window.FrameCap ?? Engine.Clock.TargetFrameRate;
            if (wanted != targetFps)
            {
                targetFps = wanted;
                Raylib.SetTargetFPS(Math.Max(0, wanted));
            }

            HandleWindowKeys();
            Engine.SetFocus(Raylib.IsWindowFocused());
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            Engine.Rendering.ScreenSize = new System.Numerics.Vector2(width, height);
            Engine.Ui.SetScreenSize(Engine.Rendering.ScreenSize);
            RaylibInput.Poll(Engine.Input, Engine.Ui, height);

            int steps;
            if (m_options.LockstepFrames)
            {
                steps = 1;
            }
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                accumulator += Math.Min(now - last, MAX_CATCH_UP_SECONDS);
                last = now;
                steps = Math.Min((int)(accumulator / STEP), MAX_STEPS_PER_FRAME);
                accumulator -= steps * STEP;
                // Whatever is still owed after the cap is forgotten rather than run in a burst later.
                if (accumulator > STEP) accumulator = STEP;
            }

            for (int i = 0; i < steps - 1; i++) Engine.RunFrame(STEP);
            if (steps > 0) Engine.Step(STEP);

            frame++;
            bool lastFrame = m_options.Frames is { } n && frame >= n;
            draw.BeginFrame();
            renderer.Draw(Engine, complete: lastFrame && m_options.ScreenshotPath != null);
            UiRenderer?.Draw(Engine);
            stats.DrawCalls = renderer.LastDrawCalls;
            overlay?.Draw(draw, Engine, stats);
            if (lastFrame && m_options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 1;
            draw.EndFrame();
            // For bench/first-frame.sh, which takes exec to first frame against a bare window's.
            if (frame == 1 && m_options.Bench) Console.WriteLine($"first frame at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
            if (steps > 0) Engine.EndFrame();
            audio.Update();

            stats.Add(frame, (clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
            if (lastFrame) break;
        }

        return exitCode;
    }

    /// <summary>
    /// The window's close button (or Alt+F4): the game may ask first (mid-race) and keep running. Raylib reports a
    /// close for the one frame after it came (it clears the window's flag as it polls), so every close asks again.
    /// </summary>
    private bool CloseAccepted() => Raylib.WindowShouldClose() && (Engine.CloseRequested?.Invoke() ?? true);

    /// <summary>Waits for the mode's set-up; false (the engine disposed, the reason printed) when it failed.</summary>
    private bool FinishSetUp()
    {
        try
        {
            SetUp?.Wait();
            return true;
        }
        catch (SetUpFailedException e)
        {
            Rehearsal?.Wait();
            Console.Error.WriteLine(e.Message);
            Engine.Dispose();
            return false;
        }
    }

    private static void HandleWindowKeys()
    {
        bool altEnter = RaylibInput.AltHeld && Raylib.IsKeyPressed(KeyboardKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what has been drawn so far this frame; call before EndDrawing, whose buffer swap loses it.</summary>
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The name was checked when the arguments were read; the folder can still be taken away meanwhile.
            Log.Error($"Could not save the screenshot to {full}: {e.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"Could not save the screenshot to {full}");
        return ok;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // Leave through the normal path so scenes are torn down and nothing is half written.
        e.Cancel = true;
        m_quitRequested = true;
    }
}
