using System.Numerics;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.Content;

/// <summary>The name-tag layer of the race interface and its tag template.</summary>
public static class NameTagContent
{
    /// <summary>Under the HUD, over the 3D scene.</summary>
    public const int CANVAS_SORT_ORDER = 5;

    public static readonly Vector2 TAG_SIZE = new(240f, 50f);

    /// <summary>
    /// The pivot sits well below the rectangle, so the label floats above the car's roof and the tag's own point
    /// lies outside its rectangle (a tag never covers itself).
    /// </summary>
    public static readonly Vector2 TAG_PIVOT = new(0.5f, -2.4f);

    public const float FONT_SIZE = 34f;

    /// <summary>
    /// The dark glass plate behind each name: the bright tag colours read on grass and asphalt, but on snow or sand an
    /// outline alone leaves them faint (the blue and yellow tags under 1.5:1 against snow). Through the plate every tag
    /// colour stands at 3:1 or more against every ground. Sized to the name: six tenths of an em a letter (bold) and
    /// room either side.
    /// </summary>
    public static readonly Color PLATE_COLOR = new(0.06f, 0.07f, 0.1f, 0.78f);

    public const float PLATE_HEIGHT = 44f;
    public const float PLATE_CHAR_WIDTH = FONT_SIZE * 0.6f;
    public const float PLATE_PADDING = 32f;

    public static Template NameTagTemplate { get; } = new("NameTag", root =>
    {
        var canvas = root.AddComponent<Canvas>();
        // Anchored at the parent's centre, so the anchored position is the tag's local position (sorting reads it).
        canvas.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, TAG_SIZE, TAG_PIVOT);
        var plate = UiFactory.CreateImage(root.Transform, "Plate", PLATE_COLOR, PLATE_HEIGHT * 0.5f);
        plate.CatchesTouches = false;
        plate.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TAG_SIZE.X, PLATE_HEIGHT));
        var label = UiFactory.CreateLabel(root.Transform, "Name", "", FONT_SIZE, Color.White, TextAlign.Center);
        label.Rect.Stretch();
        label.Bold = true;
        label.Wrap = false;
        // Names are shown as written: a downloaded ghost's player name is no mark-up.
        label.RichText = false;
        var outline = label.AddComponent<UiOutline>();
        outline.Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        outline.Width = 3f;
        var tag = root.AddComponent<NameTag>();
        tag.SetParts(label, canvas);
        tag.SetPlate(plate, PLATE_CHAR_WIDTH, PLATE_PADDING);
    });

    /// <summary>A full-screen canvas holding the tag manager, its group alpha and the pooled tags.</summary>
    public static NameTagManager CreateNameTagManager(Transform? parent = null)
    {
        var canvas = UiFactory.CreateCanvas("NameTagCanvas", CANVAS_SORT_ORDER, parent);
        var layer = UiFactory.CreateRect(canvas.Transform, "NameTags");
        layer.Stretch();
        var group = layer.AddComponent<UiGroup>();
        group.BlocksPointer = false;
        var manager = layer.AddComponent<NameTagManager>();
        manager.Configure(group, NameTagTemplate);
        return manager;
    }
}
