using Tarvolen.Desktop.Hosting;

namespace Tarvolen.Tests.Desktop;

/// <summary>A table of cases that each need a real window; skipped where no display is reachable.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayProbe.CanOpenWindow()) Skip = DisplayFactAttribute.SKIP_REASON;
    }
}
