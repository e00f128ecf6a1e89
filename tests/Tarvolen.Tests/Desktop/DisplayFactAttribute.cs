using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Tests.Desktop;

/// <summary>A test that needs a real window; skipped where no display is reachable (plain <c>dotnet test</c> on CI).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string SKIP_REASON = "needs a display (run under xvfb-run)";

    public DisplayFactAttribute()
    {
        if (!DisplayProbe.CanOpenWindow()) Skip = SKIP_REASON;
    }
}
