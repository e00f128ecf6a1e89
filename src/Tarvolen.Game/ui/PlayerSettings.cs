using TARVOLEN.Progress;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;

namespace TARVOLEN.UI;

/// <summary>
/// The player's settings at work: read from the preference store at start and applied (the mixer's volumes, the
/// window, the interface's scale, the drift mode), changed one at a time by the settings panel, and the window's
/// place and size kept when the game quits. Reads and writes go through the entries of <see cref="GameSettings"/>.
/// </summary>
public sealed class PlayerSettings : Component
{
    /// <summary>Window sizes the panel offers, smallest first; the smallest is also the least the window may be.</summary>
    public static readonly (int Width, int Height)[] WINDOW_SIZES = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    internal AudioMixer? m_mixer;
    internal VolumeButton? m_volume;
    internal GameControls m_controls = null!;

    /// <summary>Raised after a setting changed and was applied.</summary>
    public event Action<IntSetting>? Changed;

    public int Get(IntSetting setting) => setting.Read();

    /// <summary>Stores a setting (or the nearest value it may take) and applies it at once.</summary>
    public void Set(IntSetting setting, int value)
    {
        setting.Write(value);
        Apply(setting);
        Changed?.Invoke(setting);
    }

    /// <summary>The master volume in decibels while the sound is on.</summary>
    public float MasterDecibels => Decibels(Get(GameSettings.MASTER_VOLUME));

    public float SoundEffectDecibels => Decibels(Get(GameSettings.SOUND_EFFECT_VOLUME));

    /// <summary>A volume in percent as the mixer's decibels: 100 % is 0 dB, 0 % is silence.</summary>
    public static float Decibels(int percent) => AudioMixer.PercentToDecibels(percent);

    protected override void Awake()
    {
        if (m_volume != null)
        {
            m_volume.m_onDecibels = () => MasterDecibels;
            m_volume.Switched += OnSoundSwitched;
        }

        foreach (var setting in GameSettings.ALL) Apply(setting);
        m_borderlessSeen = Get(GameSettings.WINDOW_MODE) == GameSettings.BORDERLESS;
        SceneObject.Engine.Quitting += KeepWindow;
    }

    protected override void OnDestroy()
    {
        if (m_volume != null) m_volume.Switched -= OnSoundSwitched;
        SceneObject.Engine.Quitting -= KeepWindow;
    }

    // F11 and Alt+Enter switch the window in the host; the stored mode follows, so the next request does not undo it.
    protected override void Update()
    {
        var display = SceneObject.Engine.Display;
        // Only a window the host has reported (none headless), and only when its mode moves.
        if (display.Window == null || display.Borderless == m_borderlessSeen) return;
        m_borderlessSeen = display.Borderless;
        GameSettings.WINDOW_MODE.Write(display.Borderless ? GameSettings.BORDERLESS : GameSettings.WINDOWED);
    }

    // The mode asked for at start, until the window reports another.
    private bool m_borderlessSeen;

    // The top bar's switch and the master slider move together: sound switched on at 0 % comes back at full volume.
    private void OnSoundSwitched(bool on)
    {
        if (on && Get(GameSettings.MASTER_VOLUME) == 0) Set(GameSettings.MASTER_VOLUME, GameSettings.MASTER_VOLUME.Default);
    }

    private void Apply(IntSetting setting)
    {
        var engine = SceneObject.Engine;
        if (setting == GameSettings.MASTER_VOLUME)
        {
            int percent = Get(setting);
            if (m_volume == null) m_mixer?.SetFloat(AudioMixer.MASTER_VOLUME, Decibels(percent));
            else if ((percent > 0) != m_volume.VolumeOn) m_volume.ToggleVolume();
            else if (m_volume.VolumeOn) m_mixer?.SetFloat(AudioMixer.MASTER_VOLUME, Decibels(percent));
        }
        else if (setting == GameSettings.SOUND_EFFECT_VOLUME)
        {
            // While the race set-up holds the effects silent (before the start), it raises them to this level itself.
            if (m_mixer != null && m_mixer.GetFloat(AudioMixer.SOUND_EFFECT_VOLUME, out float now) && now > AudioMixer.SILENT_DB)
                m_mixer.SetFloat(AudioMixer.SOUND_EFFECT_VOLUME, SoundEffectDecibels);
        }
        else if (setting == GameSettings.UI_SCALE)
        {
            engine.Ui.UserScale = Get(setting) / 100f;
        }
        else if (setting == GameSettings.DRIFT_MODE)
        {
            bool toggle = Get(setting) == GameSettings.TOGGLE_DRIFT;
            if (m_controls.ToggleDrift != toggle) m_controls.SetToggleDrift(toggle);
        }
        else if (setting == GameSettings.WINDOW_MODE || setting == GameSettings.WINDOW_WIDTH || setting == GameSettings.WINDOW_HEIGHT
            || setting == GameSettings.VSYNC || setting == GameSettings.FRAME_CAP)
        {
            engine.Display.Request(DisplayModeOf());
        }
    }

    /// <summary>The window the settings ask for.</summary>
    public DisplayMode DisplayModeOf()
    {
        int x = Get(GameSettings.WINDOW_X), y = Get(GameSettings.WINDOW_Y);
        bool placed = GameSettings.WINDOW_X.IsStored && GameSettings.WINDOW_Y.IsStored;
        return new DisplayMode(
            Get(GameSettings.WINDOW_MODE) == GameSettings.BORDERLESS,
            System.Math.Max(0, Get(GameSettings.WINDOW_WIDTH)),
            System.Math.Max(0, Get(GameSettings.WINDOW_HEIGHT)),
            placed ? x : null,
            placed ? y : null,
            Get(GameSettings.VSYNC) == 1,
            Get(GameSettings.FRAME_CAP));
    }

    /// <summary>The offered window size nearest the current one (by width).</summary>
    public int WindowSizeIndex()
    {
        int width = Get(GameSettings.WINDOW_WIDTH);
        if (width <= 0) width = SceneObject.Engine.Display.Window?.Width ?? WINDOW_SIZES[1].Width;
        int best = 0;
        for (int i = 1; i < WINDOW_SIZES.Length; i++)
        {
            if (System.Math.Abs(WINDOW_SIZES[i].Width - width) < System.Math.Abs(WINDOW_SIZES[best].Width - width)) best = i;
        }

        return best;
    }

    public void SetWindowSize(int index)
    {
        var (w, h) = WINDOW_SIZES[System.Math.Clamp(index, 0, WINDOW_SIZES.Length - 1)];
        using (ProgressStore.Transaction())
        {
            GameSettings.WINDOW_WIDTH.Write(w);
            GameSettings.WINDOW_HEIGHT.Write(h);
        }

        Apply(GameSettings.WINDOW_WIDTH);
        Changed?.Invoke(GameSettings.WINDOW_WIDTH);
    }

    // The next run opens the window where this one left it (the host checks it still fits the screens then).
    private void KeepWindow()
    {
        if (SceneObject.Engine.Display.Window is not { } w) return;
        using (ProgressStore.Transaction())
        {
            GameSettings.WINDOW_X.Write(w.X);
            GameSettings.WINDOW_Y.Write(w.Y);
            GameSettings.WINDOW_WIDTH.Write(w.Width);
            GameSettings.WINDOW_HEIGHT.Write(w.Height);
        }
    }
}
