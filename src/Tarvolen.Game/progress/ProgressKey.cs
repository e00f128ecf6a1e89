namespace TARVOLEN.Progress;

/// <summary>One stored value of the player's progress: its key on disk, the value it has until first stored, and the
/// range a stored value is read within.</summary>
public sealed class ProgressKey
{
    public ProgressKey(string name, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        ArgumentOutOfRangeException.ThrowIfLessThan(defaultValue, min);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(defaultValue, max);
        Name = name;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    /// <summary>The key in prefs.json.</summary>
    public string Name { get; }

    public int Default { get; }

    public int Min { get; }

    public int Max { get; }

    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    public override string ToString() => Name;
}
