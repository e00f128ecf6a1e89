using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// The rectangle of a user-interface element, laid out inside its parent's rectangle.
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> pick a region of the parent as fractions (0,0 bottom-left,
/// 1,1 top-right); <see cref="SizeDelta"/> is added to that region's size; the <see cref="Pivot"/> (fractions of this
/// rect) sits at the pivot's spot in the anchor region plus <see cref="AnchoredPosition"/>. Lengths are canvas units
/// (pixels at the canvas's reference resolution). The object's local scale scales the rect and everything under it
/// about the pivot; rotation plays no part. An object under a canvas without a <see cref="UiRect"/> fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private bool m_linked;
    private int m_linkVersion;
    private Canvas? m_ownRoot;
    private UiRect? m_parentRect;
    private Canvas? m_parentRoot;

    public Vector2 AnchorMin { get => m_anchorMin; set => m_anchorMin = value; }

    public Vector2 AnchorMax { get => m_anchorMax; set => m_anchorMax = value; }

    public Vector2 Pivot { get => m_pivot; set => m_pivot = value; }

    /// <summary>Offset of the pivot from its spot in the anchor region, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set => m_anchoredPosition = value; }

    /// <summary>Added to the anchor region's size; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get => m_sizeDelta; set => m_sizeDelta = value; }

    /// <summary>The object's local scale (x and y are used).</summary>
    public Vector3 Scale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Both anchors at one point of the parent, the pivot there too, and a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        m_anchorMin = m_anchorMax = anchor;
        m_pivot = pivot ?? anchor;
        m_anchoredPosition = position;
        m_sizeDelta = size;
    }

    /// <summary>Stretches over the parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The size in canvas units, before scaling.</summary>
    public Vector2 Size => ComputeLayout().Size;

    /// <summary>The rectangle on the screen in pixels (origin bottom-left, y up).</summary>
    public ScreenRect ScreenRect => ComputeLayout().ScreenRect;

    /// <summary>The pivot's point on the screen in pixels (z is always 0). Setting it moves the rect there.</summary>
    public Vector3 Position
    {
        get
        {
            var p = ComputeLayout().Origin;
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            var parent = ParentLayout();
            var layout = m_ownRoot != null ? m_ownRoot.RootLayout() : UiLayout.Child(parent, this);
            var parentScale = UiLayout.SafeScale(parent.Scale);
            m_anchoredPosition += (new Vector2(value.X, value.Y) - layout.Origin) / parentScale;
        }
    }

    /// <summary>Writes the four screen corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = ScreenRect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    internal UiLayout ComputeLayout()
    {
        FindLinks();
        if (m_ownRoot != null) return m_ownRoot.RootLayout();
        return UiLayout.Child(ParentLayout(), this);
    }

    /// <summary>The layout this rect is placed in: the nearest ancestor rect or root canvas; the screen if there is none.</summary>
    internal UiLayout ParentLayout()
    {
        FindLinks();
        if (m_parentRect != null) return m_parentRect.ComputeLayout();
        if (m_parentRoot != null) return m_parentRoot.RootLayout();
        return UiLayout.Screen(SceneObject.Engine.Ui.ScreenSize, 1f);
    }

    // The canvas and the rect this one is laid out in only change with the tree's shape, so they are looked up once
    // per shape instead of at every query (name tags and popups ask several times a frame).
    private void FindLinks()
    {
        int version = SceneObject.Engine.HierarchyVersion;
        if (m_linked && m_linkVersion == version) return;
        m_linked = true;
        m_linkVersion = version;
        var canvas = GetComponent<Canvas>();
        m_ownRoot = canvas != null && canvas.IsRootCanvas ? canvas : null;
        m_parentRect = null;
        m_parentRoot = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<UiRect>();
            if (rect != null)
            {
                m_parentRect = rect;
                return;
            }

            var parentCanvas = t.SceneObject.GetComponent<Canvas>();
            if (parentCanvas != null && parentCanvas.IsRootCanvas)
            {
                m_parentRoot = parentCanvas;
                return;
            }
        }
    }
}

/// <summary>
/// A laid-out rect: its pivot's screen point, pixels per local unit, its size in local units and its pivot.
/// Children are placed in it; the screen rect follows from it.
/// </summary>
internal readonly record struct UiLayout(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    public ScreenRect ScreenRect
    {
        get
        {
            var min = Origin - Pivot * Size * Scale;
            var size = Size * Scale;
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>A full-screen layout in canvas units of the given scale factor.</summary>
    public static UiLayout Screen(Vector2 screenSize, float scaleFactor)
    {
        float s = scaleFactor > 0f ? scaleFactor : 1f;
        return new UiLayout(Vector2.Zero, new Vector2(s, s), screenSize / s, Vector2.Zero);
    }

    public static UiLayout Child(in UiLayout parent, UiRect rect)
    {
        var parentMin = -parent.Pivot * parent.Size;
        var regionMin = parentMin + rect.AnchorMin * parent.Size;
        var regionMax = parentMin + rect.AnchorMax * parent.Size;
        var size = regionMax - regionMin + rect.SizeDelta;
        var local = Vector2.Lerp(regionMin, regionMax, rect.Pivot) + rect.AnchoredPosition;
        var own = rect.Transform.LocalScale;
        return new UiLayout(parent.Origin + local * parent.Scale, parent.Scale * new Vector2(own.X, own.Y), size, rect.Pivot);
    }

    /// <summary>A scale with zero axes replaced by 1, for dividing by it.</summary>
    public static Vector2 SafeScale(Vector2 s) => new(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
}
