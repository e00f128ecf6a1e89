using Tarvolen.Engine;
using Tarvolen.Engine.SceneGraph;

namespace TARVOLEN.TrackGeneration;

/// <summary>
/// Reusable scene objects per template, for the track's tiles and props. It outlives scene loads, and so does
/// every object it made: objects are never destroyed, only deactivated and handed out again.
/// </summary>
public sealed class PropPoolManager : Component
{
    public const string HOLDER_SUFFIX = "Parent";

    private static readonly EngineLocal<PropPoolManager?> s_instance = new(() => null);

    private List<Template> m_propIds = null!;
    private List<SceneObject> m_propParents = null!;
    private List<Queue<SceneObject>> m_deactiveProps = null!;
    private List<List<SceneObject>> m_activeProps = null!;
    private Dictionary<Template, int> m_poolIndex = null!;
    private int m_numStoredProps;

    /// <summary>The one pool, or null when none exists.</summary>
    public static PropPoolManager? Instance
    {
        get => GameEngine.HasCurrent ? s_instance.Value : null;
        private set => s_instance.Value = value;
    }

    /// <summary>Number of objects the pool has ever created.</summary>
    public int NumStoredProps => m_numStoredProps;

    public int PoolCount => m_propIds.Count;

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && !existing.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        m_propIds = new List<Template>();
        m_propParents = new List<SceneObject>();
        m_deactiveProps = new List<Queue<SceneObject>>();
        m_activeProps = new List<List<SceneObject>>();
        m_poolIndex = new Dictionary<Template, int>(ReferenceEqualityComparer.Instance);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void CreatePool(Template template)
    {
        m_poolIndex[template] = m_propIds.Count;
        m_propIds.Add(template);
        m_deactiveProps.Add(new Queue<SceneObject>());
        m_activeProps.Add(new List<SceneObject>());
        m_propParents.Add(new SceneObject(template.Name + HOLDER_SUFFIX, Transform));
    }

    /// <summary>An active object of the template, reused when one is free. Position and rotation are the caller's to set.</summary>
    public SceneObject GetProp(Template template)
    {
        if (!m_poolIndex.TryGetValue(template, out int index))
        {
            CreatePool(template);
            index = m_propIds.Count - 1;
        }

        var queue = m_deactiveProps[index];
        SceneObject prop;
        if (queue.Count == 0)
        {
            prop = SceneObject.Instantiate(template, m_propParents[index].Transform);
            m_numStoredProps++;
        }
        else
        {
            prop = queue.Dequeue();
        }

        prop.SetActive(true);
        m_activeProps[index].Add(prop);
        return prop;
    }

    /// <summary>Takes back every object handed out since the last call; the last handed out is reused first.</summary>
    public void PoolAllProps()
    {
        for (int i = 0; i < m_activeProps.Count; i++)
        {
            var active = m_activeProps[i];
            for (int j = active.Count - 1; j >= 0; j--)
            {
                var prop = active[j];
                active.RemoveAt(j);
                prop.SetActive(false);
                m_deactiveProps[i].Enqueue(prop);
            }
        }
    }

    /// <summary>The holder of a template's pool, or null before its first use.</summary>
    public SceneObject? HolderOf(Template template) => m_poolIndex.TryGetValue(template, out int i) ? m_propParents[i] : null;

    /// <summary>The free objects of a template's pool, oldest first.</summary>
    public IReadOnlyCollection<SceneObject> FreeOf(Template template) =>
        m_poolIndex.TryGetValue(template, out int i) ? m_deactiveProps[i] : Array.Empty<SceneObject>();

    /// <summary>The objects of a template handed out since the last <see cref="PoolAllProps"/>.</summary>
    public IReadOnlyList<SceneObject> ActiveOf(Template template) =>
        m_poolIndex.TryGetValue(template, out int i) ? m_activeProps[i] : Array.Empty<SceneObject>();

    /// <summary>Every handed-out object, pool by pool; tests compare builds with it.</summary>
    public IEnumerable<SceneObject> AllActive()
    {
        foreach (var list in m_activeProps)
        {
            foreach (var prop in list) yield return prop;
        }
    }
}
