using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// One thing to draw, in drawing order: a graphic with its screen rect, the pixels per canvas unit it is drawn at,
/// the opacity of its groups, the tint of the button it belongs to and its outline, if any.
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, ScreenRect Rect, Vector2 PixelScale, float Alpha, Color Tint, UiOutline? Outline, bool CatchesPointer)
{
    /// <summary>The graphic's colour with tint and opacity applied.</summary>
    public Color FinalColor => Graphic.Color * Tint * new Color(1f, 1f, 1f, Alpha);
}

/// <summary>
/// The user interface of one engine: the screen size, the pointer, hit testing and the drawing order.
/// The host feeds the screen size and the pointer before each frame; during the frame, before updates, presses,
/// releases and clicks are delivered; after the frame the renderer draws <see cref="DrawItems"/>.
/// Screen coordinates are pixels with the origin at the window's bottom-left corner and y up.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The layout size the game's canvases are authored for.</summary>
    public static readonly Vector2 DEFAULT_REFERENCE_RESOLUTION = new(1920f, 1080f);

    private readonly GameEngine m_engine;
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_rootOrder = new();
    private readonly List<UiButton> m_buttons = new();
    private readonly List<UiPointerArea> m_keyAreas = new();
    private readonly Dictionary<UiImage, UiButton> m_buttonOfImage = new();
    private readonly List<(bool Held, Vector2 Position)> m_pointerFeed = new();
    private readonly List<int> m_batchOrders = new();
    private readonly List<Canvas> m_batchCanvases = new();
    private readonly List<int> m_rootOrders = new();
    private UiNode[] m_nodes = new UiNode[64];
    private NodeState[] m_nodeStates = new NodeState[64];
    private Drawn[] m_drawn = new Drawn[64];
    private int[] m_slots = new int[64];
    private int m_nodeCount;
    private int m_drawnCount;
    private int m_walkVersion;
    private bool m_walkBuilt;
    private bool m_slotsValid;
    private UiDrawItem[] m_items = new UiDrawItem[64];
    private SortKey[] m_keys = new SortKey[64];
    private int m_itemCount;
    private bool m_fedHeld;
    private int m_fedTouches;
    private SceneObject? m_pressTarget;
    private bool m_layoutStale;

    internal UiSystem(GameEngine engine)
    {
        m_engine = engine;
        Navigation = new UiNavigation(this);
    }

    /// <summary>The focus of the keyboard and the gamepad, and what presses the focused button.</summary>
    public UiNavigation Navigation { get; }

    internal List<UiButton> Buttons => m_buttons;

    /// <summary>Window size in pixels. Headless engines start at the reference resolution.</summary>
    public Vector2 ScreenSize { get; private set; } = DEFAULT_REFERENCE_RESOLUTION;

    /// <summary>Pixels per canvas unit for a canvas with the default reference resolution matched on height.</summary>
    public float ScaleFactor => Canvas.ComputeScaleFactor(ScreenSize, DEFAULT_REFERENCE_RESOLUTION, 1f);

    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer (mouse button or first touch) is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Touches on the screen this frame (a held mouse button counts as one).</summary>
    public int TouchCount { get; private set; }

    /// <summary>The reused data passed to pointer listeners.</summary>
    public PointerEventData PointerData { get; } = new();

    /// <summary>The object whose area or button took the current press, if any.</summary>
    public SceneObject? PressTarget => m_pressTarget;

    /// <summary>What to draw, back to front, as of the last <see cref="Refresh"/>.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => m_items.AsSpan(0, m_itemCount);

    /// <summary>The player's interface scale on top of the fit to the screen (1 = as authored).</summary>
    public float UserScale { get; set; } = 1f;

    public void SetScreenSize(Vector2 size) => ScreenSize = new Vector2(MathF.Max(1f, size.X), MathF.Max(1f, size.Y));

    /// <summary>
    /// Feeds the pointer: its position in screen pixels (origin bottom-left, y up) and whether it is held.
    /// Call it once a frame before the engine steps; a press and release fed before the same step both count.
    /// <paramref name="touchCount"/> defaults to 1 while held and 0 otherwise.
    /// </summary>
    public void FeedPointer(Vector2 position, bool held, int touchCount = -1)
    {
        if (held != m_fedHeld) m_pointerFeed.Add((held, position));
        m_fedHeld = held;
        m_fedTouches = touchCount >= 0 ? touchCount : held ? 1 : 0;
        PointerPosition = position;
    }

    /// <summary>Converts a window position with the origin at the top-left (as windowing libraries report it).</summary>
    public Vector2 FromTopLeft(Vector2 windowPosition) => new(windowPosition.X, ScreenSize.Y - windowPosition.Y);

    /// <summary>The topmost graphic that catches touches at a screen point, as of the last refresh.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        if (m_layoutStale) Refresh();
        for (int i = m_itemCount - 1; i >= 0; i--)
        {
            ref readonly var item = ref m_items[i];
            if (item.CatchesPointer && item.Rect.Contains(screenPoint)) return item.Graphic;
        }

        return null;
    }

    /// <summary>The object that would take a press at a screen point: the nearest area or button at or above the hit graphic.</summary>
    public SceneObject? FindPressTarget(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<UiPointerArea>() is { IsActiveAndEnabled: true } || o.GetComponent<UiButton>() is { IsActiveAndEnabled: true }) return o;
        }

        return null;
    }

    /// <summary>Lays out every active canvas and rebuilds the drawing order and hit-test list.</summary>
    public void Refresh()
    {
        m_layoutStale = false;
        if (m_walkVersion != m_engine.HierarchyVersion || !m_walkBuilt || RootOrderMoved()) BuildWalk();

        bool sorted = m_slotsValid;
        for (int b = 0; b < m_batchCanvases.Count; b++)
        {
            int order = m_batchCanvases[b].SortOrder;
            if (order == m_batchOrders[b]) continue;
            m_batchOrders[b] = order;
            sorted = false;
        }

        for (int i = 0; i < m_nodeCount; i++)
        {
            ref readonly var node = ref m_nodes[i];
            UiLayout layout;
            float alpha = 1f;
            bool blocks = true;
            if (node.Parent >= 0)
            {
                ref readonly var parent = ref m_nodeStates[node.Parent];
                layout = parent.Layout;
                alpha = parent.Alpha;
                blocks = parent.Blocks;
            }
            else
            {
                layout = default;
            }

            if (node.Group != null)
            {
                alpha *= node.Group.Alpha;
                blocks &= node.Group.BlocksPointer;
            }

            if (node.RootCanvas != null) layout = node.RootCanvas.RootLayout();
            else if (node.Rect != null) layout = UiLayout.Child(layout, node.Rect);
            m_nodeStates[i] = new NodeState(layout, alpha, blocks);
        }

        m_itemCount = m_drawnCount;
        if (!sorted)
        {
            // Only the small keys are sorted; each item is then written straight to its place.
            for (int k = 0; k < m_drawnCount; k++) m_keys[k] = new SortKey(m_batchOrders[m_drawn[k].Batch], m_drawn[k].Batch, k);
            SortItems();
            for (int i = 0; i < m_itemCount; i++) m_slots[m_keys[i].Sequence] = i;
            m_slotsValid = true;
        }

        for (int k = 0; k < m_drawnCount; k++)
        {
            ref readonly var drawn = ref m_drawn[k];
            ref readonly var state = ref m_nodeStates[drawn.Node];
            var tint = drawn.Button?.CurrentTint ?? Color.White;
            bool catches = drawn.Graphic.CatchesTouches && state.Blocks && state.Alpha > 0f;
            m_items[m_slots[k]] = new UiDrawItem(drawn.Graphic, state.Layout.ScreenRect, state.Layout.Scale, state.Alpha, tint, drawn.Outline, catches);
        }
    }

    /// <summary>A root canvas changed its sort order, which reorders the walk itself.</summary>
    private bool RootOrderMoved()
    {
        for (int i = 0; i < m_rootOrder.Count; i++)
        {
            if (m_rootOrder[i].SortOrder != m_rootOrders[i]) return true;
        }

        return false;
    }

    /// <summary>
    /// Walks the active canvases once and keeps what the layout reads of each node and which graphics are drawn; the
    /// frames after only lay the kept nodes out, until the tree's shape changes.
    /// </summary>
    private void BuildWalk()
    {
        m_walkVersion = m_engine.HierarchyVersion;
        m_walkBuilt = true;
        m_slotsValid = false;
        m_nodeCount = 0;
        m_drawnCount = 0;
        m_batchOrders.Clear();
        m_batchCanvases.Clear();
        m_buttonOfImage.Clear();
        foreach (var button in m_buttons)
        {
            var target = button.TargetImage;
            if (target != null) m_buttonOfImage.TryAdd(target, button);
        }

        m_rootOrder.Clear();
        foreach (var canvas in m_canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            int at = m_rootOrder.Count;
            while (at > 0 && m_rootOrder[at - 1].SortOrder > canvas.SortOrder) at--;
            m_rootOrder.Insert(at, canvas);
        }

        // Room for every node and graphic of the canvases, shown or not, so a panel shown mid-race (a hint, a tag)
        // finds the arrays already big enough.
        int nodes = 0, graphics = 0;
        foreach (var canvas in m_rootOrder) CountTree(canvas.SceneObject, ref nodes, ref graphics);
        Reserve(nodes, graphics);

        m_rootOrders.Clear();
        foreach (var canvas in m_rootOrder)
        {
            m_rootOrders.Add(canvas.SortOrder);
            m_batchOrders.Add(canvas.SortOrder);
            m_batchCanvases.Add(canvas);
            Walk(canvas.SceneObject, -1, m_batchOrders.Count - 1, canvas);
        }

        Reserve(m_nodeCount, m_drawnCount);
    }

    private static void CountTree(SceneObject node, ref int nodes, ref int graphics)
    {
        nodes++;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic) graphics++;
        }

        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++) CountTree(children[i].SceneObject, ref nodes, ref graphics);
    }

    private void Reserve(int nodes, int graphics)
    {
        if (m_nodes.Length < nodes) Array.Resize(ref m_nodes, Grown(m_nodes.Length, nodes));
        if (m_nodeStates.Length < m_nodes.Length) m_nodeStates = new NodeState[m_nodes.Length];
        if (m_drawn.Length < graphics) Array.Resize(ref m_drawn, Grown(m_drawn.Length, graphics));
        if (m_items.Length < graphics)
        {
            int size = Grown(m_items.Length, graphics);
            m_items = new UiDrawItem[size];
            m_keys = new SortKey[size];
        }

        if (m_slots.Length < m_items.Length) m_slots = new int[m_items.Length];
    }

    /// <summary>
    /// Room for half as many again as needed: the screens that appear later (the results' rows, a popup) then fit
    /// in what the first walks made, and showing them allocates nothing.
    /// </summary>
    private static int Grown(int size, int needed)
    {
        while (size < needed + needed / 2) size *= 2;
        return size;
    }

    internal void Register(Canvas canvas)
    {
        m_canvases.Add(canvas);
        m_engine.HierarchyChanged();
    }

    internal void Unregister(Canvas canvas)
    {
        m_canvases.Remove(canvas);
        m_engine.HierarchyChanged();
    }

    internal void Register(UiButton button)
    {
        m_buttons.Add(button);
        m_engine.HierarchyChanged();
    }

    internal void Register(UiPointerArea area)
    {
        if (!m_keyAreas.Contains(area)) m_keyAreas.Add(area);
    }

    internal void Unregister(UiPointerArea area) => m_keyAreas.Remove(area);

    internal void Unregister(UiButton button)
    {
        m_buttons.Remove(button);
        m_engine.HierarchyChanged();
    }

    /// <summary>Runs in each frame before updates: delivers the pointer changes fed since the last frame.</summary>
    internal void ProcessFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        TouchCount = m_fedTouches;
        // Unwatched, the layout waits for the frame's first hit test, if any: nothing in between moves the interface.
        if (m_engine.Watched ? m_canvases.Count > 0 || m_pointerFeed.Count > 0 : m_pointerFeed.Count > 0) Refresh();
        else m_layoutStale = m_canvases.Count > 0;

        // Index loop: listeners may feed the pointer (tests do) and append to the list.
        for (int i = 0; i < m_pointerFeed.Count; i++)
        {
            var (held, position) = m_pointerFeed[i];
            PointerData.Position = position;
            if (held) PressAt(position);
            else ReleaseAt(position);
        }

        m_pointerFeed.Clear();
        PointerData.Position = PointerPosition;
        PointerData.TouchCount = TouchCount;
        var input = m_engine.Input;
        for (int i = 0; i < m_keyAreas.Count; i++) m_keyAreas[i].UpdateKeys(input, PointerData);
        Navigation.Process(input, m_engine.Clock.UnscaledTime);
        UpdateButtons();
    }

    private void PressAt(Vector2 position)
    {
        PointerHeld = true;
        PointerPressedThisFrame = true;
        PointerData.PressPosition = position;
        PointerData.TouchCount = System.Math.Max(1, m_fedTouches);
        m_pressTarget = FindPressTarget(position);
        var area = m_pressTarget?.GetComponent<UiPointerArea>();
        if (area is { IsActiveAndEnabled: true }) area.PressByPointer(PointerData);
    }

    private void ReleaseAt(Vector2 position)
    {
        PointerHeld = false;
        PointerReleasedThisFrame = true;
        PointerData.TouchCount = m_fedTouches;
        var pressed = m_pressTarget;
        m_pressTarget = null;
        if (pressed == null) return;

        var area = pressed.GetComponent<UiPointerArea>();
        area?.ReleaseByPointer(PointerData);

        var button = pressed.GetComponent<UiButton>();
        if (button != null && button.IsInteractable() && FindPressTarget(position) == pressed) button.OnClick.Invoke();
    }

    private void UpdateButtons()
    {
        // Hover and tint are only seen.
        if (!m_engine.Watched) return;
        // The keys' focus looks like the mouse's hover; the pointer's hover counts only while the mouse is in use.
        var hovered = Navigation.FocusVisible ? Navigation.Focused?.SceneObject : FindPressTarget(PointerPosition);
        float dt = m_engine.Clock.UnscaledDeltaTime;
        foreach (var button in m_buttons)
        {
            var over = hovered == button.SceneObject;
            button.State = !button.IsInteractable() ? ButtonState.Disabled
                : over && PointerHeld && m_pressTarget == button.SceneObject ? ButtonState.Pressed
                : over && (!PointerHeld || m_pressTarget == button.SceneObject) ? ButtonState.Hover
                : ButtonState.Normal;
            var target = button.TintFor(button.State);
            button.CurrentTint = button.FadeDuration <= 0f ? target : Color.Lerp(button.CurrentTint, target, dt / button.FadeDuration);
        }
    }

    private void Walk(SceneObject node, int parent, int batch, Canvas root)
    {
        if (!node.ActiveInHierarchy) return;
        var group = node.GetComponent<UiGroup>();
        Canvas? rootCanvas = null;
        UiRect? rect = null;
        var canvas = node.GetComponent<Canvas>();
        if (canvas == root)
        {
            rootCanvas = root;
        }
        else
        {
            if (canvas is { Enabled: true })
            {
                m_batchOrders.Add(canvas.SortOrder);
                m_batchCanvases.Add(canvas);
                batch = m_batchOrders.Count - 1;
            }

            rect = node.GetComponent<UiRect>();
        }

        if (m_nodeCount == m_nodes.Length) Array.Resize(ref m_nodes, m_nodes.Length * 2);
        int index = m_nodeCount++;
        m_nodes[index] = new UiNode(parent, group is { Enabled: true } ? group : null, rect, rootCanvas);

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsActiveAndEnabled: true } graphic) AddDrawn(graphic, index, batch);
        }

        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, index, batch, root);
    }

    private void AddDrawn(UiGraphic graphic, int node, int batch)
    {
        UiButton? button = null;
        if (graphic is UiImage image) m_buttonOfImage.TryGetValue(image, out button);
        UiOutline? outline = graphic.GetComponent<UiOutline>() is { Enabled: true } o ? o : null;
        if (m_drawnCount == m_drawn.Length) Array.Resize(ref m_drawn, m_drawn.Length * 2);
        m_drawn[m_drawnCount++] = new Drawn(graphic, node, batch, button, outline);
    }

    /// <summary>
    /// Orders the keys by their canvas's sort order, then canvas, then tree order. Keys arrive in tree order and only
    /// nested canvases break it, so an insertion sort is close to linear and allocates nothing.
    /// </summary>
    private void SortItems()
    {
        if (m_batchOrders.Count < 2) return;
        for (int i = 1; i < m_itemCount; i++)
        {
            var key = m_keys[i];
            int j = i - 1;
            while (j >= 0 && m_keys[j].After(key))
            {
                m_keys[j + 1] = m_keys[j];
                j--;
            }

            m_keys[j + 1] = key;
        }
    }

    /// <summary>A node of the kept walk: its parent's index (-1 for a root), and what its layout reads.</summary>
    private readonly record struct UiNode(int Parent, UiGroup? Group, UiRect? Rect, Canvas? RootCanvas);

    /// <summary>A node as laid out this frame.</summary>
    private readonly record struct NodeState(UiLayout Layout, float Alpha, bool Blocks);

    /// <summary>A graphic of the kept walk: its node and batch, the button that tints it and its outline.</summary>
    private readonly record struct Drawn(UiGraphic Graphic, int Node, int Batch, UiButton? Button, UiOutline? Outline);

    private readonly record struct SortKey(int Order, int Batch, int Sequence)
    {
        public bool After(SortKey other) =>
            Order != other.Order ? Order > other.Order : Batch != other.Batch ? Batch > other.Batch : Sequence > other.Sequence;
    }
}
