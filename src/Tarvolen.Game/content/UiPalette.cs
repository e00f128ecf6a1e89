using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.UI;

namespace TARVOLEN.Content;

/// <summary>
/// The screens' colours and the few shapes they share: navy panels, orange for the way forward, teal for the
/// player, gold for coins and records. Sizes of text come from <see cref="UiType"/>.
/// </summary>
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

    /// <summary>Dark text on light cards.</summary>
    public static readonly Color INK = Color.FromBytes(20, 28, 44);

    /// <summary>What cannot be afforded.</summary>
    public static readonly Color DANGER = Color.FromBytes(222, 52, 52);

    /// <summary>A light card that cannot be used now.</summary>
    public static readonly Color CARD_DISABLED = Color.FromBytes(150, 160, 178);

    public const string GOLD_HEX = "#ffc93c";
    public const string MUTED_HEX = "#a8b6cc";

    /// <summary>How far a button's face stands above its lip, and sinks while pressed.</summary>
    public const float BUTTON_LIP = 8f;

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

    /// <summary>
    /// A bold button: a face in <paramref name="color"/> standing on a darker lip, lighter under the pointer, sinking
    /// onto the lip while held. The returned button's object is the whole control (hide it to hide the button).
    /// </summary>
    public static UiButton Button(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = UiType.BUTTON)
    {
        var face = Pressable(parent, name, color, anchor, position, size, 24f, out var button);
        var label = UiFactory.CreateLabel(face.Transform, "Label", text, fontSize);
        label.Rect.Stretch();
        label.Bold = true;
        label.Wrap = false;
        label.AddComponent<UiOutline>().Color = Color.FromBytes(0, 0, 0, 90);
        return button;
    }

    /// <summary>
    /// The body of a pressable control without content: returns its face, where labels and icons go. The root (the
    /// lip) takes the press, so the whole control, lip included, is one target.
    /// </summary>
    public static UiImage Pressable(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float radius,
        out UiButton button)
    {
        var lip = UiFactory.CreateImage(parent, name, Lip(color), radius);
        lip.Rect.Place(anchor, position, size);
        var face = UiFactory.CreateImage(lip.Transform, "Face", color, radius);
        face.Rect.Stretch(bottom: BUTTON_LIP);
        button = lip.AddComponent<UiButton>();
        button.TargetImage = face;
        button.HoverTint = new Color(1.1f, 1.1f, 1.1f);
        button.PressedTint = new Color(0.92f, 0.92f, 0.92f);
        lip.SceneObject.AttachComponent(new ButtonFeel { m_button = button, m_face = face.Rect, m_pressDepth = BUTTON_LIP * 0.75f });
        return face;
    }

    /// <summary>A gold disc with a darker rim, centred on its position: a coin beside an amount, the winner's medal.</summary>
    public static UiImage GoldDisc(Transform parent, string name, float diameter, Vector2 anchor, Vector2 position, float rim)
    {
        var disc = Panel(parent, name, GOLD, diameter * 0.5f, anchor, position, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var outline = disc.AddComponent<UiOutline>();
        outline.Color = Color.FromBytes(196, 126, 16);
        outline.Width = rim;
        return disc;
    }

    /// <summary>The darker edge under a face of this colour.</summary>
    public static Color Lip(Color face) => new(face.R * 0.55f, face.G * 0.55f, face.B * 0.6f, System.Math.Max(face.A, 0.85f));
}
