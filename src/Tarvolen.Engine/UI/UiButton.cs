using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>The look a button is in.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A pressable control. A click is a press and a release both over this button while it is interactable;
/// listeners of <see cref="OnClick"/> run then. Its target image (by default the image on its object) is tinted by
/// the state's colour, fading over <see cref="FadeDuration"/> real seconds.
/// </summary>
public sealed class UiButton : Component
{
    private UiImage? m_target;
    private readonly List<UiGroup> m_groups = new();
    private bool m_groupsKnown;
    private int m_groupsVersion;

    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// Left (-1) and right (+1) while the button has the keyboard's or gamepad's focus, for a button that holds a
    /// value (a slider, a choice, the stage selector); a button without listeners lets left and right move the focus.
    /// </summary>
    public UiEvent<int> Adjust { get; } = new();

    /// <summary>Can take the focus of the keyboard and the gamepad (buttons that belong to the race's own keys cannot).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>
    /// Above 0, the button takes the focus by itself when its screen comes up (the screen's main way on); the highest
    /// shown wins. Buttons at 0 take the focus only when the player moves it there.
    /// </summary>
    public int FocusPriority { get; set; }

    /// <summary>The screen's way back: the back action (Esc, Backspace, the pad's B) presses it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>False greys the button out and ignores presses (it still blocks the pointer).</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>The image tinted by the state; the image on the button's object unless set.</summary>
    public UiImage? TargetImage
    {
        get => m_target ?? GetComponent<UiImage>();
        set
        {
            m_target = value;
            // Set before the button is attached, too (in an initializer).
            SceneObject?.Engine.HierarchyChanged();
        }
    }

    public ButtonState State { get; internal set; } = ButtonState.Normal;

    /// <summary>The tint being shown, on its way to the state's tint.</summary>
    public Color CurrentTint { get; internal set; } = Color.White;

    /// <summary>Interactable, and no group above it says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var groups = GroupsAbove();
        for (int i = 0; i < groups.Count; i++)
        {
            if (!groups[i].Interactable) return false;
        }

        return true;
    }

    // The groups on this object and its ancestors change only with the tree's shape; the interface asks every frame.
    private List<UiGroup> GroupsAbove()
    {
        int version = SceneObject.Engine.HierarchyVersion;
        if (m_groupsKnown && m_groupsVersion == version) return m_groups;
        m_groupsKnown = true;
        m_groupsVersion = version;
        m_groups.Clear();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<UiGroup>();
            if (group != null) m_groups.Add(group);
        }

        return m_groups;
    }

    /// <summary>Raises the click as if pressed, when interactable. For keyboard and gamepad activation and tests.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    internal Color TintFor(ButtonState state) => state switch
    {
        ButtonState.Hover => HoverTint,
        ButtonState.Pressed => PressedTint,
        ButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    protected override void OnEnable() => SceneObject.Engine.Ui.Register(this);

    protected override void OnDisable()
    {
        SceneObject.Engine.Ui.Unregister(this);
        State = ButtonState.Normal;
        CurrentTint = NormalTint;
    }
}
