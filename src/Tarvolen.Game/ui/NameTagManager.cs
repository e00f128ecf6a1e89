using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Time;
using Tarvolen.Engine.UI;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.UI;

/// <summary>
/// Keeps the race's name tags: a pool of labels placed every frame after the cars and the camera have moved. The
/// whole set fades out when only one tag is on screen (and back in when another appears), a quarter of a second of
/// real time after the change, so a tag flickering at the screen's edge does not blink the set.
/// </summary>
public sealed class NameTagManager : Component
{
    protected override FrameHooks Hooks => FrameHooks.LateUpdate;

    private UiGroup? m_canvasGroup;
    private Template? m_nameTagTemplate;
    private readonly Queue<NameTag> m_freeTags = new();
    private readonly List<NameTag> m_usedTags = new();
    private Camera? m_camera;
    private float m_targetAlpha = 1f;
    // A requested group alpha waits here until its real-time moment (no routine: the tags change often in a race).
    private bool m_alphaPending;
    private double m_alphaDueAt;
    private long m_alphaRequestFrame;
    private float m_hideDelay = 0.25f;
    private bool m_tagsHidden;

    /// <summary>Pixels kept free between two tags the layout keeps apart.</summary>
    public const float TAG_GAP = 2f;

    // The layout's scratch, sized as tags are added, so placing them each frame allocates nothing.
    private ScreenRect[] m_layoutRects = [];
    private bool[] m_layoutShown = [];
    private bool[] m_layoutFixed = [];
    private float[] m_layoutLifts = [];
    private int[] m_layoutOrder = [];

    /// <summary>Fade the set out while at most one tag is visible.</summary>
    public bool HideWhenUnnecessary { get; set; }

    public IReadOnlyList<NameTag> UsedTags => m_usedTags;

    public int FreeTagCount => m_freeTags.Count;

    public bool TagsHidden => m_tagsHidden;

    public float TargetAlpha => m_targetAlpha;

    public UiGroup? CanvasGroup => m_canvasGroup;

    /// <summary>Real-time seconds before a change of the group alpha takes effect.</summary>
    public float HideDelay
    {
        get => m_hideDelay;
        set => m_hideDelay = value;
    }

    public void Configure(UiGroup canvasGroup, Template nameTagTemplate)
    {
        m_canvasGroup = canvasGroup;
        m_nameTagTemplate = nameTagTemplate;
    }

    public void Initialize(Camera? camera)
    {
        m_camera = camera;
        ClearNameTags();
    }

    public NameTag AddNameTag(SceneObject target, string name, Color color, bool human)
    {
        NameTag tag;
        if (m_freeTags.Count > 0)
        {
            tag = m_freeTags.Dequeue();
            tag.SceneObject.SetActive(true);
        }
        else
        {
            if (m_nameTagTemplate == null) throw new InvalidOperationException("The name tag manager has no tag template.");
            var obj = SceneObject.Instantiate(m_nameTagTemplate, Transform);
            tag = obj.GetComponent<NameTag>() ?? throw new InvalidOperationException($"The tag template '{m_nameTagTemplate.Name}' has no NameTag.");
        }

        m_usedTags.Add(tag);
        tag.Initialize(target, name, m_camera, color, human);
        if (m_layoutRects.Length < m_usedTags.Count)
        {
            int size = m_usedTags.Count;
            Array.Resize(ref m_layoutRects, size);
            Array.Resize(ref m_layoutShown, size);
            Array.Resize(ref m_layoutFixed, size);
            Array.Resize(ref m_layoutLifts, size);
            Array.Resize(ref m_layoutOrder, size);
        }

        return tag;
    }

    public void ClearNameTags()
    {
        while (m_usedTags.Count > 0)
        {
            var tag = m_usedTags[0];
            m_usedTags.RemoveAt(0);
            tag.Deinitialize();
            tag.SceneObject.SetActive(false);
            m_freeTags.Enqueue(tag);
        }
    }

    public void HideTags()
    {
        if (m_tagsHidden) return;
        SetGroupAlphaNow(0f);
        m_tagsHidden = true;
    }

    public void ShowTags()
    {
        if (!m_tagsHidden) return;
        SetGroupAlphaNow(1f);
        m_tagsHidden = false;
    }

    public void HideBotNameTags()
    {
        for (int i = 0; i < m_usedTags.Count; i++)
        {
            if (!m_usedTags[i].Human) m_usedTags[i].Hide();
        }
    }

    public void ShowBotNameTags()
    {
        for (int i = 0; i < m_usedTags.Count; i++)
        {
            if (!m_usedTags[i].Human) m_usedTags[i].Show();
        }
    }

    /// <summary>Asks for a group alpha; it lands <see cref="HideDelay"/> real seconds later unless a newer request comes first.</summary>
    public void ChangeAlpha(float targetAlpha)
    {
        if (targetAlpha == m_targetAlpha) return;
        m_targetAlpha = targetAlpha;
        m_alphaPending = true;
        m_alphaRequestFrame = Time.FrameCount;
        m_alphaDueAt = Time.UnscaledTimeAsDouble + m_hideDelay;
    }

    protected override void LateUpdate()
    {
        // Tags are only ever seen: a replay nobody watches leaves them where they were.
        if (!SceneObject.Engine.Watched) return;
        if (m_alphaPending && Time.FrameCount > m_alphaRequestFrame && Time.UnscaledTimeAsDouble >= m_alphaDueAt)
        {
            m_alphaPending = false;
            if (m_canvasGroup != null) m_canvasGroup.Alpha = m_targetAlpha;
        }

        int visible = 0;
        for (int i = 0; i < m_usedTags.Count; i++)
        {
            var tag = m_usedTags[i];
            tag.Refresh(m_usedTags);
            if (tag.Visible) visible++;
        }

        KeepTagsApart();

        if (!m_tagsHidden) ChangeAlpha(visible <= 1 && HideWhenUnnecessary ? 0f : 1f);
    }

    /// <summary>Raises tags that would cover one another; the player's tags stay where they are.</summary>
    private void KeepTagsApart()
    {
        int n = m_usedTags.Count;
        for (int i = 0; i < n; i++)
        {
            var tag = m_usedTags[i];
            m_layoutRects[i] = tag.CoveredRect;
            m_layoutShown[i] = tag.Shown;
            m_layoutFixed[i] = tag.Human;
        }

        NameTagLayout.Stack(m_layoutRects.AsSpan(0, n), m_layoutShown.AsSpan(0, n), m_layoutFixed.AsSpan(0, n), m_layoutLifts.AsSpan(0, n), m_layoutOrder.AsSpan(0, n), TAG_GAP);
        for (int i = 0; i < n; i++)
        {
            if (m_layoutLifts[i] != 0f) m_usedTags[i].LiftBy(m_layoutLifts[i]);
        }
    }

    private void SetGroupAlphaNow(float alpha)
    {
        m_alphaPending = false;
        m_targetAlpha = alpha;
        if (m_canvasGroup != null) m_canvasGroup.Alpha = alpha;
    }

    protected override void OnDisable() => m_alphaPending = false;
}
