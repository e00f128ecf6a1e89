using Tarvolen.Engine.Audio;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Progress;

namespace TARVOLEN.UI;

/// <summary>The sound on/off switch: its icon, the mixer's master volume and the stored choice.</summary>
public sealed class VolumeButton : Component
{
    public const string MUTE_PREF = "IsMuted";

    /// <summary>Stored under <see cref="MUTE_PREF"/> while the sound is on; the key's name reads the other way round, but stored files rely on it.</summary>
    public const int SOUND_ON = 1;

    public const int SOUND_OFF = 0;

    internal SceneObject m_volumeOnIcon = null!;
    internal SceneObject m_volumeOffIcon = null!;
    internal AudioMixer? m_mixer;
    internal string m_masterVolume = AudioMixer.MASTER_VOLUME;
    private bool m_volumeOn = true;

    // The master level the switch restores: the player's volume setting.
    internal Func<float>? m_onDecibels;

    /// <summary>Raised after the switch is flipped, with the new state.</summary>
    public event Action<bool>? Switched;

    public bool VolumeOn => m_volumeOn;

    protected override void Start()
    {
        m_volumeOn = ProgressStore.Get(ProgressStore.SoundOn) == SOUND_ON;
        SwitchIcons(m_volumeOn);
    }

    public void ToggleVolume()
    {
        m_volumeOn = !m_volumeOn;
        SwitchIcons(m_volumeOn);
        Switched?.Invoke(m_volumeOn);
    }

    /// <summary>Shows the icon of a sound state, applies it to the mixer and stores it.</summary>
    public void SwitchIcons(bool value)
    {
        m_volumeOnIcon.SetActive(value);
        m_volumeOffIcon.SetActive(!value);
        m_mixer?.SetFloat(m_masterVolume, value ? m_onDecibels?.Invoke() ?? 0f : AudioMixer.SILENT_DB);
        ProgressStore.Set(ProgressStore.SoundOn, value ? SOUND_ON : SOUND_OFF);
    }
}
