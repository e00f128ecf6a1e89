using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>Builds common interface objects in code, the way an editor would set them up.</summary>
public static class UiFactory
{
    /// <summary>A root canvas (or a nested one when given a parent) with the default reference resolution.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var canvas = new SceneObject(name, parent).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (parent != null) canvas.Rect.Stretch();
        return canvas;
    }

    /// <summary>An empty rect, for grouping and layout.</summary>
    public static UiRect CreateRect(Transform parent, string name) => new SceneObject(name, parent).AddComponent<UiRect>();

    public static UiImage CreateImage(Transform parent, string name, Color color, float cornerRadius = 0f)
    {
        var image = new SceneObject(name, parent).AddComponent<UiImage>();
        _ = image.Rect;
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static UiLabel CreateLabel(Transform parent, string name, string text, float fontSize, Color? color = null, TextAlign alignment = TextAlign.Center)
    {
        var label = new SceneObject(name, parent).AddComponent<UiLabel>();
        _ = label.Rect;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: a rounded image that takes the press and tints, with a centred label filling it.</summary>
    public static UiButton CreateButton(Transform parent, string name, string text, Color color, float fontSize = 40f, float cornerRadius = 16f)
    {
        var image = CreateImage(parent, name, color, cornerRadius);
        var button = image.AddComponent<UiButton>();
        var label = CreateLabel(image.Transform, "Label", text, fontSize);
        label.Rect.Stretch();
        return button;
    }
}
