using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.Content;

/// <summary>The screens' colours and the few shapes they share: navy panels, orange, teal and gold.</summary>
public static class UiPalette
{
    public static readonly Color PANEL = Color.FromBytes(18, 26, 40, 225);
    /// <summary>A panel over other screens: nearly opaque, so what lies under it does not show through.</summary>
    public static readonly Color MODAL = Color.FromBytes(18, 26, 40, 250);
    public static readonly Color PANEL_LIGHT = Color.FromBytes(34, 46, 66, 235);
    public static readonly Color SHADE = Color.FromBytes(10, 16, 28, 170);
    public static readonly Color OUTLINE = Color.FromBytes(10, 16, 28, 200);
    public static readonly Color ORANGE = Color.FromBytes(255, 128, 56);
    public static readonly Color TEAL = Color.FromBytes(38, 196, 178);
    public static readonly Color GOLD = Color.FromBytes(255, 201, 60);
    public static readonly Color MUTED = Color.FromBytes(168, 182, 204);
    public static readonly Color ROW = Color.FromBytes(34, 46, 66, 200);
    public static readonly Color PLAYER_ROW = Color.FromBytes(24, 120, 112, 235);

    public const string GOLD_HEX = "#ffc93c";
    public const string MUTED_HEX = "#a8b6cc";

    /// <summary>A rounded panel that does not take touches (so the drift area under it still does).</summary>
    public static UiImage Panel(Transform parent, string name, Color color, float radius, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var image = UiFactory.CreateImage(parent, name, color, radius);
        image.CatchesTouches = false;
        image.Rect.Place(anchor, position, size, pivot);
        return image;
    }

    /// <summary>A one-line label placed in its parent.</summary>
    public static UiLabel Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = UiFactory.CreateLabel(parent, name, text, size, color, align);
        label.Wrap = false;
        label.Bold = bold;
        label.Rect.Place(anchor, position, box);
        return label;
    }

    /// <summary>A bold button with a soft dark outline on its label.</summary>
    public static UiButton Button(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 44f)
    {
        var button = UiFactory.CreateButton(parent, name, text, color, fontSize, 24f);
        button.GetComponent<UiRect>()!.Place(anchor, position, size);
        if (button.GetComponentInChildren<UiLabel>() is { } label)
        {
            label.Bold = true;
            label.Wrap = false;
            label.AddComponent<UiOutline>().Color = Color.FromBytes(0, 0, 0, 90);
        }

        return button;
    }
}
