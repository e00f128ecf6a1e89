namespace Tarvolen.Tests.Desktop;

/// <summary>A table of cases that each need a real window; skipped where no display is reachable.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HAS_DISPLAY.Value) Skip = DisplayFactAttribute.SKIP_REASON;
    }
}
