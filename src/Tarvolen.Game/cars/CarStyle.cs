using Tarvolen.Engine.Rendering;
using UiColor = Tarvolen.Engine.Math.Color;

/// <summary>
/// A car's look: the paint texture of its body (an atlas the car model's faces sample) and the colour of its name tag.
/// Authored in content; shared by every car that wears it.
/// </summary>
public sealed class CarStyle
{
    private readonly Texture m_texture;
    private readonly UiColor m_nameTagBackgroundColor;

    public CarStyle(string name, Texture texture, UiColor nameTagBackgroundColor)
    {
        Name = name;
        m_texture = texture ?? throw new ArgumentNullException(nameof(texture));
        m_nameTagBackgroundColor = nameTagBackgroundColor;
    }

    public string Name { get; }

    public Texture Texture => m_texture;

    public UiColor NameTagBackgroundColor => m_nameTagBackgroundColor;

    public override string ToString() => Name;
}
