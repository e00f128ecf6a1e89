namespace Tarvolen.Engine.Physics;

/// <summary>The named layers of this game. A layer mask has bit i set for layer i.</summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int ROAD = 8;
    public const int PROP = 9;
    public const int CAR = 10;
    public const int UI = 5;

    private static readonly Dictionary<string, int> s_byName = new()
    {
        ["Default"] = DEFAULT,
        ["UI"] = UI,
        ["Road"] = ROAD,
        ["Prop"] = PROP,
        ["Car"] = CAR,
    };

    /// <summary>The layer index for a name, or -1 when unknown.</summary>
    public static int NameToLayer(string name) => s_byName.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }

        return mask;
    }
}
