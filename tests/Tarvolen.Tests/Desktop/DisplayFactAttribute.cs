using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Tests.Desktop;

/// <summary>A test that needs a real window; skipped where no display is reachable (plain <c>dotnet test</c> on CI).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string SKIP_REASON = "needs a display (run under xvfb-run)";

    /// <summary>Asked once per run: a DISPLAY that names no server takes the probe's retries to give up on.</summary>
    internal static readonly Lazy<bool> HAS_DISPLAY = new(DisplayProbe.CanOpenWindow);

    public DisplayFactAttribute()
    {
        if (!HAS_DISPLAY.Value) Skip = SKIP_REASON;
    }
}
