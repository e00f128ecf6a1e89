using Tarvolen.Engine.Math;

namespace Tarvolen.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, optionally multiplied by a texture. Renderers share materials by reference;
/// <see cref="Clone"/> makes a private copy so one object can be restyled without touching the others.
/// </summary>
public sealed class Material
{
    private Color m_color;
    private Texture? m_mainTexture;
    private bool m_unlit;

    public Material(Color color, Texture? mainTexture = null, string name = "Material")
    {
        m_color = color;
        m_mainTexture = mainTexture;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color
    {
        get => m_color;
        set { m_color = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => m_mainTexture;
        set { m_mainTexture = value; Version++; }
    }

    /// <summary>Drawn at full brightness, without the sun's shading: for pickups that must read at a glance.</summary>
    public bool Unlit
    {
        get => m_unlit;
        set { m_unlit = value; Version++; }
    }

    /// <summary>Bumped on every change, so the host knows when merged geometry baked with it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>A new material with the same colour and the same texture reference.</summary>
    public Material Clone() => new(m_color, m_mainTexture, Name + " (Instance)") { Unlit = m_unlit };

    public override string ToString() => Name;
}
