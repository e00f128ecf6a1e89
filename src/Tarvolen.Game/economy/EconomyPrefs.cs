using Tarvolen.Engine;

namespace TARVOLEN;

/// <summary>
/// The preference calls the coin balance and the upgrade levels make, over whichever store the host or a test
/// installs. With no store installed nothing persists and every key reads as absent, so headless races still run.
/// </summary>
public static class EconomyPrefs
{
    /// <summary>Integers by key; a stored value that is not an int counts as absent.</summary>
    public interface IStore
    {
        int GetInt(string key, int defaultValue);

        void SetInt(string key, int value);

        bool HasKey(string key);
    }

    private static readonly EngineLocal<IStore?> s_store = new(() => null);

    public static IStore? Store
    {
        get => s_store.Value;
        set => s_store.Value = value;
    }

    public static int GetInt(string key, int defaultValue) => Store?.GetInt(key, defaultValue) ?? defaultValue;

    public static void SetInt(string key, int value) => Store?.SetInt(key, value);

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;
}
