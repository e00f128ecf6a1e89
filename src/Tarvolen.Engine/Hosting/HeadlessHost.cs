namespace Tarvolen.Engine.Hosting;

/// <summary>Runs an engine without a window: fixed-delta frames, no drawing. Tests, the simulator and benchmarks use it.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_DELTA = 1f / 60f;

    public HeadlessHost(float delta = DEFAULT_DELTA)
    {
        Delta = delta;
        Engine = new GameEngine();
    }

    public GameEngine Engine { get; }

    public float Delta { get; set; }

    /// <summary>Runs one frame, or several.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Delta);
    }

    /// <summary>Runs frames until this many real seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Delta - 1e-4f);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(Delta);
        }

        return condition();
    }

    /// <summary>Tears the scenes down and returns once the saves they made are in their files.</summary>
    public void Dispose()
    {
        Engine.MakeCurrent();
        var preferences = Services.Platform.Preferences;
        var files = Services.Platform.Files;
        Engine.Dispose();
        preferences.WaitForWrites();
        files.WaitForWrites();
    }
}
