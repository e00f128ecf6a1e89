using System.Numerics;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// The root of a user-interface tree, drawn over the 3D scene. A root canvas covers the screen and is scaled from
/// its <see cref="ReferenceResolution"/>: with <see cref="MatchWidthOrHeight"/> 1 (the default) the UI keeps its
/// proportions to the window's height, so a 1920×1080 layout fills a 1280×720 window at scale 2/3 and grows wider,
/// not taller, on wider windows. A canvas nested under another one lays out like a normal rect but draws, and
/// catches the pointer, by its own <see cref="SortOrder"/>. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : Component
{
    private bool m_factorKnown;
    private Vector2 m_factorScreen;
    private Vector2 m_factorReference;
    private float m_factorMatch;
    private float m_factor;

    /// <summary>Canvases with a higher order draw over (and take the pointer before) lower ones.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales with the window's width, 1 with its height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest canvas above this one, if any.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Pixels per canvas unit for the current screen size; nested canvases use their root's.</summary>
    public float ScaleFactor
    {
        get
        {
            var parent = ParentCanvas;
            return parent != null ? parent.ScaleFactor : OwnScaleFactor(SceneObject.Engine.Ui.ScreenSize);
        }
    }

    /// <summary>The canvas's own rect, created with the canvas.</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();

    /// <summary>The scale factor for a screen: width and height ratios blended in log space by <paramref name="match"/>.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * System.Math.Clamp(match, 0f, 1f));
    }

    // The factor of the last screen, asked for by every layout of the frame: two logarithms and a power each time.
    private float OwnScaleFactor(Vector2 screen)
    {
        if (screen != m_factorScreen || ReferenceResolution != m_factorReference || MatchWidthOrHeight != m_factorMatch || !m_factorKnown)
        {
            m_factorScreen = screen;
            m_factorReference = ReferenceResolution;
            m_factorMatch = MatchWidthOrHeight;
            m_factor = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
            m_factorKnown = true;
        }

        return m_factor * SceneObject.Engine.Ui.UserScale;
    }

    protected override void Awake() => _ = Rect;

    protected override void OnEnable() => SceneObject.Engine.Ui.Register(this);

    protected override void OnDisable() => SceneObject.Engine.Ui.Unregister(this);

    internal UiLayout RootLayout() => UiLayout.Screen(SceneObject.Engine.Ui.ScreenSize, ScaleFactor);
}
