using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Plays a drift hint in and out. The tutorial shows and hides the hint's object at once; the hint's look stands
/// beside that object, so it can fade in when the object shows and linger, fading out, after it hides. The fades run
/// on real time: the tutorial holds game time still while a hint asks for the player's finger.
/// </summary>
public sealed class DriftHintFader : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    /// <summary>The animator's flag: the hint is up.</summary>
    public const string SHOWN = "Shown";

    internal SceneObject m_hint = null!;
    internal DriftHandFade m_look = null!;
    internal UiAnimator m_animator = null!;
    internal float m_fadeInSeconds = 0.3f;
    internal float m_fadeOutSeconds = 0.2f;
    internal Curve m_curve = Curve.EaseInOut();
    private float m_value;
    private float m_from;

    /// <summary>The look's opacity now, 0 (gone) to 1.</summary>
    public float Value => m_value;

    public bool LookShown => m_look.SceneObject.ActiveSelf;

    protected override void Awake()
    {
        m_animator.UseUnscaledTime = true;
        m_animator.BindBool(SHOWN, new UiClip(m_fadeInSeconds, t => Sample(t, 1f)), new UiClip(m_fadeOutSeconds, t => Sample(t, 0f)));
        Apply(0f);
    }

    // A new tutorial race starts from nothing, whatever the last one left up.
    protected override void OnEnable()
    {
        m_animator.Stop(SHOWN);
        Apply(0f);
    }

    protected override void Update() => m_animator.SetBool(SHOWN, m_hint.ActiveSelf);

    // Each fade starts from where the look stands, so a hint hidden while still fading in turns back without a jump.
    private void Sample(float t, float target)
    {
        if (t <= 0f) m_from = m_value;
        Apply(m_from + (target - m_from) * m_curve.Evaluate(t));
    }

    private void Apply(float value)
    {
        m_value = value;
        m_look.Fade(value);
        m_look.SceneObject.SetActive(value > 0f);
    }
}
