using Tarvolen.Engine.Services;

namespace TARVOLEN.Progress;

/// <summary>
/// One setting of the player's: its key in the preference store, its default and the values it may take (a range,
/// or a list of choices). A stored value outside them is read as the default, with a warning, so a hand-edited or
/// damaged file cannot put the game in a state it was never made for.
/// </summary>
public sealed record IntSetting(string Key, int Default, int Min, int Max, int[]? Choices = null)
{
    public bool Allows(int value) => Choices != null ? Array.IndexOf(Choices, value) >= 0 : value >= Min && value <= Max;

    public bool IsStored => ProgressStore.Store.HasKey(Key);

    public int Read()
    {
        var store = ProgressStore.Store;
        if (!store.HasKey(Key)) return Default;
        int value = store.GetInt(Key, Default);
        if (Allows(value)) return value;
        Log.Warning($"Setting {Key} holds {value}, which it cannot take; using {Default}.");
        return Default;
    }

    /// <summary>Stores the value, or the nearest one it may take.</summary>
    public int Write(int value)
    {
        int kept = Allows(value) ? value : Choices != null ? Default : System.Math.Clamp(value, Min, Max);
        ProgressStore.Store.SetInt(Key, kept);
        return kept;
    }

    public void Delete() => ProgressStore.Store.DeleteKey(Key);

    /// <summary>The next choice (or step of <paramref name="step"/> in a range) in a direction, stopping at the ends.</summary>
    public int Stepped(int value, int direction, int step = 1)
    {
        if (Choices == null) return System.Math.Clamp(value + direction * step, Min, Max);
        int at = Array.IndexOf(Choices, value);
        return Choices[System.Math.Clamp(at < 0 ? 0 : at + direction, 0, Choices.Length - 1)];
    }
}

/// <summary>
/// Every setting of the player's in one table: keys (all "Settings.*", none of the progress keys), defaults and
/// ranges. The settings panel, the controls and the desktop host read and write them only through these entries.
/// </summary>
public static class GameSettings
{
    public const int UNSET = -1;

    public const int WINDOWED = 0;

    public const int BORDERLESS = 1;

    public const int HOLD_TO_DRIFT = 0;

    public const int TOGGLE_DRIFT = 1;

    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FRAME_CAPS = [60, 120, 144, 0];

    public static readonly IntSetting MASTER_VOLUME = new("Settings.MasterVolume", 100, 0, 100);
    public static readonly IntSetting SOUND_EFFECT_VOLUME = new("Settings.SoundEffectVolume", 100, 0, 100);
    public static readonly IntSetting WINDOW_MODE = new("Settings.WindowMode", WINDOWED, WINDOWED, BORDERLESS);
    public static readonly IntSetting WINDOW_WIDTH = new("Settings.WindowWidth", UNSET, UNSET, 16384);
    public static readonly IntSetting WINDOW_HEIGHT = new("Settings.WindowHeight", UNSET, UNSET, 16384);
    public static readonly IntSetting WINDOW_X = new("Settings.WindowX", UNSET, -32768, 32767);
    public static readonly IntSetting WINDOW_Y = new("Settings.WindowY", UNSET, -32768, 32767);
    public static readonly IntSetting VSYNC = new("Settings.VSync", 1, 0, 1);
    public static readonly IntSetting FRAME_CAP = new("Settings.FrameCap", 60, 0, 144, FRAME_CAPS);
    public static readonly IntSetting UI_SCALE = new("Settings.UiScale", 100, 90, 150);
    public static readonly IntSetting PAUSE_ON_FOCUS_LOSS = new("Settings.PauseOnFocusLoss", 1, 0, 1);
    public static readonly IntSetting REDUCED_MOTION = new("Settings.ReducedMotion", 0, 0, 1);
    public static readonly IntSetting DRIFT_MODE = new("Settings.DriftMode", HOLD_TO_DRIFT, HOLD_TO_DRIFT, TOGGLE_DRIFT);

    /// <summary>Bindings, one integer per action, each binding a byte (see <see cref="Tarvolen.Engine.Input.InputAction.Pack"/>).</summary>
    public const string BINDINGS_PREFIX = "Settings.Bindings.";

    private static readonly Dictionary<string, IntSetting> s_bindings = [];

    /// <summary>The setting that holds an action's bindings; the action's own check decides whether a stored value is one.</summary>
    public static IntSetting Bindings(string action)
    {
        lock (s_bindings)
        {
            if (!s_bindings.TryGetValue(action, out var setting)) s_bindings[action] = setting = new(BINDINGS_PREFIX + action, 0, int.MinValue, int.MaxValue);
            return setting;
        }
    }

    public static readonly IntSetting[] ALL =
    [
        MASTER_VOLUME, SOUND_EFFECT_VOLUME, WINDOW_MODE, WINDOW_WIDTH, WINDOW_HEIGHT, WINDOW_X, WINDOW_Y, VSYNC, FRAME_CAP, UI_SCALE,
        PAUSE_ON_FOCUS_LOSS, REDUCED_MOTION, DRIFT_MODE,
    ];
}
