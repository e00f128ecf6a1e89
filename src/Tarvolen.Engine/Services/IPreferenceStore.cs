namespace Tarvolen.Engine.Services;

/// <summary>Persistent integers by string key; the game keeps its progress here (flags as 0 or 1).</summary>
public interface IPreferenceStore
{
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>
    /// Stores the value. For stores that persist it survives a kill of the game from the moment the call returns
    /// (and a power cut once the store's writer has flushed it, milliseconds later), or else <see cref="SaveProblem"/>
    /// says why it is not saved.
    /// </summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>
    /// Holds every change until the returned scope is disposed, then stores them in one write, so values that belong
    /// together (an unlock, the coins it paid) are never stored half. Scopes nest; the outermost one writes.
    /// </summary>
    IDisposable BeginBatch();

    /// <summary>Opens a scope like <see cref="BeginBatch"/> without allocating; each call needs one <see cref="ReleaseWrites"/>.</summary>
    void HoldWrites();

    /// <summary>Closes a scope opened by <see cref="HoldWrites"/>; the outermost one writes.</summary>
    void ReleaseWrites();

    /// <summary>
    /// Returns once every change made so far is in the store's file (or the failure to write it is reported), for a
    /// store that finishes its writes on another thread: before the exit code is chosen, and at exit.
    /// </summary>
    void WaitForWrites();

    /// <summary>
    /// Why changes are not reaching the disk, as a sentence for the player; null while they do (and for a store that
    /// never meant to persist). Changes keep working in memory either way.
    /// </summary>
    string? SaveProblem { get; }
}

/// <summary>The key-value logic shared by the stores; subclasses persist after each change (or batch of changes).</summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private readonly SortedDictionary<string, int> m_values = new(StringComparer.Ordinal);
    private int m_batchDepth;
    private bool m_batchDirty;

    /// <summary>The current values, sorted by key.</summary>
    public IReadOnlyDictionary<string, int> Values => m_values;

    public string? SaveProblem { get; private set; }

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
        Changed();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_values.Remove(key)) Changed();
    }

    public IDisposable BeginBatch()
    {
        HoldWrites();
        return new Batch(this);
    }

    public void HoldWrites() => m_batchDepth++;

    public void ReleaseWrites()
    {
        if (m_batchDepth == 0) throw new InvalidOperationException("No batch of preference writes is open.");
        EndBatch();
    }

    private void Changed()
    {
        if (m_batchDepth > 0) m_batchDirty = true;
        else OnChanged();
    }

    public virtual void WaitForWrites()
    {
    }

    private void EndBatch()
    {
        if (--m_batchDepth > 0 || !m_batchDirty) return;
        m_batchDirty = false;
        OnChanged();
    }

    private sealed class Batch(PreferenceStoreBase store) : IDisposable
    {
        private PreferenceStoreBase? m_store = store;

        public void Dispose()
        {
            // A second Dispose must not close an enclosing scope.
            m_store?.EndBatch();
            m_store = null;
        }
    }

    /// <summary>Replaces every value without persisting, for loading.</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, int>> values)
    {
        m_values.Clear();
        foreach (var (key, value) in values) m_values[key] = value;
    }

    protected abstract void OnChanged();

    /// <summary>Sets <see cref="SaveProblem"/>; null when saving works (again).</summary>
    protected void ReportSaveProblem(string? problem) => SaveProblem = problem;
}

/// <summary>Keeps values in memory only; the default in tests, and the store of a run that has nowhere to save.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStoreBase
{
    public InMemoryPreferenceStore()
    {
    }

    /// <summary>A store for a run that cannot save, reporting <paramref name="saveProblem"/> as the reason.</summary>
    public InMemoryPreferenceStore(string saveProblem) => ReportSaveProblem(saveProblem);

    protected override void OnChanged()
    {
    }
}
