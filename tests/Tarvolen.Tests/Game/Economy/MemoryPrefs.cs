using TARVOLEN;

namespace Tarvolen.Tests.Game.Economy;

/// <summary>A preference store kept in memory; values of other types stand for what a damaged file may hold.</summary>
public sealed class MemoryPrefs : EconomyPrefs.IStore
{
    public Dictionary<string, object> Values { get; } = new();

    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;

    public bool HasKey(string key) => Values.TryGetValue(key, out var v) && v is int;

    /// <summary>Installs a fresh store on the current engine.</summary>
    public static MemoryPrefs Install()
    {
        var prefs = new MemoryPrefs();
        EconomyPrefs.Store = prefs;
        return prefs;
    }
}
