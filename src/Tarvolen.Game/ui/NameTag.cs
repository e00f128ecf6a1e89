using System.Numerics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.UI;

/// <summary>
/// A floating name over a car: a small label placed each frame at the car model's screen point. Bot tags stack by
/// screen height and turn transparent while they cover another car's tag point; the player's tag always shows.
/// The template's pivot lies below its rectangle, so the label floats above the point it is placed at (and a tag's
/// own point never counts as covered by itself).
/// </summary>
public sealed class NameTag : Component
{
    /// <summary>Where a tag whose car is behind the camera is parked: far outside every viewport.</summary>
    public const float OFFSCREEN = -100000f;

    private SceneObject? m_target;
    private UiLabel? m_nameText;
    private Canvas? m_canvas;
    private Camera? m_camera;
    private UiRect m_rect = null!;
    private bool m_initialized;
    private bool m_hidden;
    private Vector2 m_screenPosition;
    private float m_lift;
    private readonly Vector3[] m_worldCornerCache = new Vector3[4];

    // The dark plate behind the name, so it reads on snow and sand as on grass and asphalt; it fades with the name.
    private UiImage? m_plate;
    private float m_plateAlpha = 1f;
    private float m_plateCharWidth;
    private float m_platePadding;

    public bool Human { get; private set; }

    /// <summary>The tag's rectangle overlaps the camera's viewport this frame.</summary>
    public bool Visible { get; private set; }

    public bool IsHidden => m_hidden;

    public bool IsInitialized => m_initialized;

    public SceneObject? Target => m_target;

    public UiLabel? NameText => m_nameText;

    public Canvas? TagCanvas => m_canvas;

    public UiRect Rect => m_rect;

    /// <summary>The screen point (pixels, bottom-left origin) the tag was last placed at.</summary>
    public Vector2 ScreenPosition => m_screenPosition;

    /// <summary>How far (pixels) the layout has raised the tag above its car's point this frame, clear of other tags.</summary>
    public float Lift => m_lift;

    /// <summary>Shown this frame: placed, not hidden and not faded out by an overlap.</summary>
    public bool Shown => m_initialized && !m_hidden && m_target is { IsDestroyed: false } && (m_nameText?.Alpha ?? 0f) > 0f;

    /// <summary>
    /// What the tag covers on the screen (pixels): its rectangle's height, as wide as its plate (or its rectangle
    /// without one), where it stands now.
    /// </summary>
    public ScreenRect CoveredRect
    {
        get
        {
            var r = GetScreenCoordinates(m_rect);
            if (m_plate == null || m_rect.Size.X <= 0f) return r;
            float width = m_plate.Rect.SizeDelta.X * r.Width / m_rect.Size.X;
            return new ScreenRect(r.Center.X - width * 0.5f, r.Y, width, r.Height);
        }
    }

    /// <summary>Raises the tag <paramref name="pixels"/> above its own place (the layout keeping tags apart).</summary>
    public void LiftBy(float pixels)
    {
        if (pixels == m_lift) return;
        m_lift = pixels;
        m_rect.Position = new Vector3(m_screenPosition.X, m_screenPosition.Y + pixels, 0f);
        if (!Human && m_canvas != null) m_canvas.SortOrder = SortOrderFor(m_rect.AnchoredPosition.Y);
    }

    /// <summary>The label and canvas of the template.</summary>
    public void SetParts(UiLabel nameText, Canvas canvas)
    {
        m_nameText = nameText;
        m_canvas = canvas;
    }

    /// <summary>
    /// The template's plate behind the name: sized to each name at <paramref name="charWidth"/> canvas units a letter
    /// plus <paramref name="padding"/>, drawn at its own opacity times the name's.
    /// </summary>
    public void SetPlate(UiImage plate, float charWidth, float padding)
    {
        m_plate = plate;
        m_plateAlpha = plate.Alpha;
        m_plateCharWidth = charWidth;
        m_platePadding = padding;
    }

    public UiImage? Plate => m_plate;

    protected override void Awake()
    {
        m_rect = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        m_nameText ??= GetComponentInChildren<UiLabel>(includeInactive: true);
        m_canvas ??= GetComponent<Canvas>();
    }

    public void Initialize(SceneObject target, string text, Camera? camera, Color color, bool human)
    {
        m_target = target;
        m_camera = camera;
        if (m_nameText != null)
        {
            m_nameText.Text = text;
            m_nameText.Color = color;
        }

        if (m_plate != null)
        {
            var size = m_plate.Rect.SizeDelta;
            m_plate.Rect.SizeDelta = new Vector2(text.Length * m_plateCharWidth + m_platePadding, size.Y);
            m_plate.Alpha = (m_nameText?.Alpha ?? 1f) * m_plateAlpha;
        }

        Human = human;
        if (human && m_canvas != null) m_canvas.SortOrder = 0;
        m_initialized = true;
    }

    public void Deinitialize()
    {
        if (m_nameText != null) m_nameText.Text = "";
        m_target = null;
        m_camera = null;
        m_initialized = false;
    }

    public void Hide()
    {
        m_hidden = true;
        SetAlpha(0f);
    }

    public void Show() => m_hidden = false;

    /// <summary>Places the tag, tests it against the viewport, sorts it and fades it where it covers another tag's point.</summary>
    public void Refresh(IReadOnlyList<NameTag> otherTags)
    {
        if (!m_initialized || m_target == null || m_target.IsDestroyed || m_camera == null || m_camera.IsDestroyed) return;

        var screenSize = SceneObject.Engine.Ui.ScreenSize;
        var screen = m_camera.WorldToScreenPoint(m_target.Transform.Position, screenSize);
        // Behind the camera the projection mirrors; such a car has no place on the screen.
        if (screen.Z <= 0f) screen = new Vector3(OFFSCREEN, OFFSCREEN, 0f);
        m_rect.Position = new Vector3(screen.X, screen.Y, 0f);
        m_screenPosition = new Vector2(screen.X, screen.Y);
        m_lift = 0f;

        var r = GetScreenCoordinates(m_rect);
        var min = r.Min / screenSize;
        var max = r.Max / screenSize;
        Visible = max.X > 0f && min.X < 1f && max.Y > 0f && min.Y < 1f;

        if (!Human && m_canvas != null) m_canvas.SortOrder = SortOrderFor(m_rect.AnchoredPosition.Y);

        if (m_hidden || Human || m_nameText == null) return;
        float alpha = 1f;
        for (int i = 0; i < otherTags.Count; i++)
        {
            if (r.Contains(otherTags[i].m_screenPosition))
            {
                alpha = 0f;
                break;
            }
        }

        SetAlpha(alpha);
    }

    private void SetAlpha(float alpha)
    {
        if (m_nameText != null) m_nameText.Alpha = alpha;
        if (m_plate != null) m_plate.Alpha = alpha * m_plateAlpha;
    }

    /// <summary>
    /// Tags higher on the screen draw on top. The template anchors at its parent's centre, so the anchored position is
    /// the local position; its y is truncated toward zero.
    /// </summary>
    public static int SortOrderFor(float localY) => (int)localY;

    /// <summary>The rectangle from its corners: bottom-left corner, and the size up to the top-right one.</summary>
    public ScreenRect GetScreenCoordinates(UiRect rect)
    {
        rect.GetWorldCorners(m_worldCornerCache);
        var bottomLeft = m_worldCornerCache[0];
        var topRight = m_worldCornerCache[2];
        return new ScreenRect(bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
    }
}
