namespace Tarvolen.Engine.SceneGraph;

/// <summary>
/// An authored object tree: a factory that builds a fresh copy on every instantiation.
/// The builder receives the new root object (already named and parented) and adds components and children.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> m_build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        m_build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree. The tree counts as inactive while it is built, so Awake runs once every component is there; a builder may leave the root inactive.</summary>
    public SceneObject Create(Transform? parent)
    {
        var obj = new SceneObject(Name, parent);
        obj.Template = this;
        obj.SetBuilding(true);
        m_build(obj);
        obj.SetBuilding(false);
        return obj;
    }

    public override string ToString() => Name;
}
