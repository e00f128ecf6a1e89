namespace Tarvolen.Engine.Physics;

/// <summary>
/// Named layers. A layer mask has bit i set for layer i. The engine names only its own two; a game defines the rest
/// with <see cref="Define"/> before it asks for them by name.
/// </summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int UI = 5;
    public const int COUNT = 32;

    private static readonly Dictionary<string, int> s_byName = new()
    {
        ["Default"] = DEFAULT,
        ["UI"] = UI,
    };

    /// <summary>Names layer <paramref name="index"/>; defining the same name and index again is harmless.</summary>
    public static int Define(string name, int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, COUNT);
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out int existing) && existing != index)
            {
                throw new InvalidOperationException($"Layer '{name}' is already layer {existing}.");
            }

            s_byName[name] = index;
        }

        return index;
    }

    /// <summary>The layer index for a name, or -1 when unknown.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_byName) return s_byName.TryGetValue(name, out int layer) ? layer : -1;
    }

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
