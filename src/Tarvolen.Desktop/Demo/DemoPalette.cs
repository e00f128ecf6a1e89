using Tarvolen.Engine.Math;

namespace Tarvolen.Desktop.Demo;

/// <summary>The colours the developer views share, so the demo and the interface preview look like one game.</summary>
internal static class DemoPalette
{
    public static readonly Color PANEL = Color.FromBytes(18, 26, 40, 225);
    public static readonly Color ACCENT = Color.FromBytes(255, 128, 56);
    public static readonly Color GOLD = Color.FromBytes(255, 201, 60);
    public static readonly Color MUTED = Color.FromBytes(168, 182, 204);
}
