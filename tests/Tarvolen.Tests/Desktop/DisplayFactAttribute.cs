using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Tests.Desktop;

/// <summary>A test that needs a real window; skipped where no display is reachable (plain <c>dotnet test</c> on CI).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.CanOpenWindow()) Skip = "needs a display (run under xvfb-run)";
    }
}
