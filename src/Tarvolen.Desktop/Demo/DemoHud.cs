using System.Globalization;
using System.Numerics;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Desktop.Demo;

/// <summary>
/// The demo's interface, built from the engine's UI toolkit so it is drawn like the game's own screens: a caption
/// bar, name tags over the cars (and over coins until the label budget is spent), a frame-figure line and a DRIFT
/// button that lights while the drift is held.
/// </summary>
internal sealed class DemoHud : Component
{
    private const float TAG_HEIGHT = 46f;

    /// <summary>Tags whose anchor is this far (pixels) off screen are hidden rather than drawn.</summary>
    private const float OFF_SCREEN_MARGIN = 100f;

    /// <summary>Tags fade between these distances from the camera (metres), so the far end of a straight is no pile of text.</summary>
    private const float FADE_NEAR = 50f;
    private const float FADE_FAR = 150f;

    /// <summary>Still drawn when far: the measurement counts every tag in view.</summary>
    private const float FAR_ALPHA = 0.3f;

    private static readonly Color s_bar = Color.FromBytes(10, 14, 24, 180);
    private static readonly Color s_plate = Color.FromBytes(12, 16, 26, 150);
    private static readonly Color s_coinPlate = Color.FromBytes(30, 22, 6, 120);
    private static readonly Color s_buttonLit = Color.FromBytes(255, 196, 40, 240);
    private static readonly Color s_ink = Color.FromBytes(20, 22, 30);

    private DemoWorld m_world = null!;
    private Canvas m_canvas = null!;
    private UiRect[] m_tags = [];
    private UiGroup[] m_tagGroups = [];
    private UiImage m_button = null!;
    private UiLabel m_buttonLabel = null!;
    private UiLabel m_figures = null!;
    private bool m_lit;
    private long m_shownFigures = -1;

    /// <summary>Builds the interface for a demo world on its own canvas.</summary>
    public static DemoHud Build(DemoWorld world)
    {
        var canvas = UiFactory.CreateCanvas("Demo HUD");
        var root = canvas.Transform;

        // Tags first, so the bars and the button draw over them; coin tags before car tags, so cars win overlaps.
        var tagLayer = UiFactory.CreateRect(root, "Tags");
        tagLayer.Stretch();
        var tags = new UiRect[world.Labels];
        int carTags = Math.Min(world.Cars.Count, tags.Length);
        for (int i = carTags; i < tags.Length; i++) tags[i] = CoinTag(tagLayer.Transform, i - carTags + 1);
        for (int i = 0; i < carTags; i++) tags[i] = CarTag(tagLayer.Transform, world.Cars[i].Label, player: i == 0);

        var bar = UiFactory.CreateImage(root, "Caption Bar", s_bar);
        bar.Rect.AnchorMin = new Vector2(0f, 1f);
        bar.Rect.AnchorMax = Vector2.One;
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        bar.Rect.SizeDelta = new Vector2(0f, 100f);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        var caption = UiFactory.CreateLabel(bar.Transform, "Caption",
            "<b>TARVOLEN <color=#ff8038>DRIFT</color></b>  <size=26><color=#a8b6cc>developer demo</color></size>", 40f, Color.White, TextAlign.TopLeft);
        caption.Wrap = false;
        caption.Rect.Stretch(left: 32f, top: 10f, right: 32f, bottom: 44f);
        var hint = UiFactory.CreateLabel(bar.Transform, "Hint",
            "Hold <color=#ffc93c>Space</color>, <color=#ffc93c>Enter</color>, <color=#ffc93c>A</color> or the mouse button to drift"
            + "     <color=#ffc93c>F11</color> fullscreen", 24f, Color.FromBytes(200, 210, 225), TextAlign.BottomLeft);
        hint.Wrap = false;
        hint.Rect.Stretch(left: 32f, top: 56f, right: 32f, bottom: 12f);

        var figuresPlate = UiFactory.CreateImage(root, "Figures", s_plate, 22f);
        figuresPlate.Rect.Place(Vector2.Zero, new Vector2(28f, 28f), new Vector2(580f, 50f));
        figuresPlate.CatchesTouches = false;
        var figures = UiFactory.CreateLabel(figuresPlate.Transform, "Text", "", 26f, Color.White, TextAlign.Left);
        figures.Wrap = false;
        figures.Rect.Stretch(left: 22f, right: 16f);

        var button = UiFactory.CreateButton(root, "Drift Button", "<b>DRIFT</b>", DemoPalette.PANEL, 46f, 30f);
        button.TargetImage!.Rect.Place(new Vector2(1f, 0f), new Vector2(-40f, 36f), new Vector2(270f, 100f));
        // The lit colour is the press feedback; a darker pressed tint on top of it would only muddy it.
        button.PressedTint = Color.White;
        var ring = button.AddComponent<UiOutline>();
        ring.Color = Color.White.WithAlpha(0.9f);
        ring.Width = 3f;

        var hud = canvas.AddComponent<DemoHud>();
        hud.m_world = world;
        hud.m_canvas = canvas;
        hud.m_tags = tags;
        hud.m_tagGroups = Array.ConvertAll(tags, static t =>
        {
            var group = t.AddComponent<UiGroup>();
            group.BlocksPointer = false;
            return group;
        });
        hud.m_button = button.TargetImage!;
        hud.m_buttonLabel = button.GetComponentInChildren<UiLabel>()!;
        hud.m_figures = figures;
        return hud;
    }

    /// <summary>Refreshes the frame figures a few times a second; a number that changes every frame cannot be read.</summary>
    public void ShowFigures(GameEngine engine, FrameStats stats)
    {
        long slot = engine.Clock.FrameCount / 15;
        if (slot == m_shownFigures) return;
        m_shownFigures = slot;
        m_figures.Text = string.Create(CultureInfo.InvariantCulture,
            $"<b>{Raylib_cs.Raylib.GetFPS()}</b> <color=#a8b6cc>fps</color>    <b>{stats.LastMilliseconds:F1}</b> <color=#a8b6cc>ms</color>    "
            + $"<b>{stats.DrawCalls}</b> <color=#a8b6cc>draws</color>    <b>{engine.Rendering.StaticMeshes.Count}</b> <color=#a8b6cc>static</color>");
    }

    /// <summary>After the camera has moved (it was built before this), so tags never trail the scene by a frame.</summary>
    protected override void LateUpdate()
    {
        var input = SceneObject.Engine.Input;
        SetLit(input.DriftHeld || input.PointerHeld);

        var screen = SceneObject.Engine.Ui.ScreenSize;
        float scale = m_canvas.ScaleFactor;
        var eye = m_world.Camera.Transform.Position;
        int cars = m_world.Cars.Count;
        for (int i = 0; i < m_tags.Length; i++)
        {
            Vector3? anchor = i < cars ? m_world.Cars[i].Transform.Position + new Vector3(0f, 1.9f, 0f)
                : i - cars < m_world.Coins.Count ? m_world.Coins[i - cars].Position + new Vector3(0f, 1.1f, 0f) : null;
            var tag = m_tags[i];
            var s = anchor is { } world ? m_world.Camera.WorldToScreenPoint(world, screen) : default;
            bool shown = anchor != null && s.Z > 0f && s.X > -OFF_SCREEN_MARGIN && s.X < screen.X + OFF_SCREEN_MARGIN
                && s.Y > -OFF_SCREEN_MARGIN && s.Y < screen.Y + OFF_SCREEN_MARGIN;
            if (tag.SceneObject.ActiveSelf != shown) tag.SceneObject.SetActive(shown);
            if (!shown) continue;
            tag.AnchoredPosition = new Vector2(s.X, s.Y) / scale;
            float far = MathUtil.InverseLerp(FADE_NEAR, FADE_FAR, Vector3.Distance(eye, anchor!.Value));
            m_tagGroups[i].Alpha = MathUtil.Lerp(1f, FAR_ALPHA, far);
        }
    }

    private void SetLit(bool lit)
    {
        if (lit == m_lit) return;
        m_lit = lit;
        m_button.Color = lit ? s_buttonLit : DemoPalette.PANEL;
        m_buttonLabel.Color = lit ? s_ink : Color.White;
    }

    private static UiRect CarTag(Transform parent, string name, bool player) =>
        Tag(parent, $"Tag {name}", $"<b>{name}</b>", 30f, Color.White, player ? DemoPalette.ACCENT.WithAlpha(0.92f) : s_plate, TAG_HEIGHT, name.Length);

    private static UiRect CoinTag(Transform parent, int number) =>
        Tag(parent, $"Tag Coin {number}", $"<size=80%>COIN</size> <b>{number}</b>", 24f, DemoPalette.GOLD, s_coinPlate, 34f, 5 + (number >= 10 ? 2 : 1));

    /// <summary>
    /// A text on a rounded plate whose bottom centre sits on the tagged point. A plate reads on sky, grass and road
    /// alike and costs one quad, where an outline would draw the text four more times.
    /// </summary>
    private static UiRect Tag(Transform parent, string name, string text, float fontSize, Color textColor, Color plateColor, float height, int characters)
    {
        // No text measuring without a window: size the plate from the character count, which the short tags allow.
        var plate = UiFactory.CreateImage(parent, name, plateColor, height / 2f);
        plate.CatchesTouches = false;
        plate.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(height + fontSize * 0.62f * characters, height), new Vector2(0.5f, 0f));
        var label = UiFactory.CreateLabel(plate.Transform, "Text", text, fontSize, textColor);
        label.Wrap = false;
        label.Rect.Stretch();
        return plate.Rect;
    }
}
