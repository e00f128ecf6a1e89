namespace Tarvolen.Engine.Services;

/// <summary>Persistent integers by string key; the game keeps its progress here (flags as 0 or 1).</summary>
public interface IPreferenceStore
{
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; durable before the call returns for stores that persist.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);
}

/// <summary>The key-value logic shared by the stores; subclasses persist after each change.</summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private readonly SortedDictionary<string, int> m_values = new(StringComparer.Ordinal);

    /// <summary>The current values, sorted by key.</summary>
    public IReadOnlyDictionary<string, int> Values => m_values;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_values.TryGetValue(key, out int old) && old == value) return;
        m_values[key] = value;
        OnChanged();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_values.Remove(key)) OnChanged();
    }

    /// <summary>Replaces every value without persisting, for loading.</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, int>> values)
    {
        m_values.Clear();
        foreach (var (key, value) in values) m_values[key] = value;
    }

    protected abstract void OnChanged();
}

/// <summary>Keeps values in memory only; the default in tests.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStoreBase
{
    protected override void OnChanged()
    {
    }
}
