namespace Tarvolen.Engine.Audio;

/// <summary>
/// Volume control in decibels. Each group (where a source sends its sound) has a volume parameter and may feed a parent
/// group; a source's gain is the product of the linear gains up the chain. −80 dB or below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const string MASTER_GROUP = "Master";
    public const string SOUND_EFFECTS_GROUP = "SoundEffects";
    public const string MUSIC_GROUP = "Music";
    public const string MASTER_VOLUME = "MasterVolume";
    public const string SOUND_EFFECT_VOLUME = "SoundEffectVolume";
    public const string MUSIC_VOLUME = "MusicVolume";
    public const float SILENT_DB = -80f;

    private readonly Dictionary<string, float> m_parameters = new();
    private readonly Dictionary<string, (string Parameter, string? Parent)> m_groups = new();

    /// <summary>A mixer with Master ("MasterVolume"), and SoundEffects ("SoundEffectVolume") and Music ("MusicVolume") under it, all at 0 dB.</summary>
    public AudioMixer()
    {
        AddGroup(MASTER_GROUP, MASTER_VOLUME, null);
        AddGroup(SOUND_EFFECTS_GROUP, SOUND_EFFECT_VOLUME, MASTER_GROUP);
        AddGroup(MUSIC_GROUP, MUSIC_VOLUME, MASTER_GROUP);
    }

    /// <summary>Adds a group with its own volume parameter (at 0 dB) under a parent group.</summary>
    public void AddGroup(string group, string parameter, string? parent)
    {
        if (parent != null && !m_groups.ContainsKey(parent)) throw new ArgumentException($"Unknown parent group '{parent}'.", nameof(parent));
        m_groups[group] = (parameter, parent);
        m_parameters.TryAdd(parameter, 0f);
    }

    /// <summary>Sets a volume parameter in decibels (clamped to [−80, 20]); false when the mixer has no such parameter.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!m_parameters.ContainsKey(name) || float.IsNaN(decibels)) return false;
        m_parameters[name] = System.Math.Clamp(decibels, SILENT_DB, 20f);
        return true;
    }

    /// <summary>Reads a volume parameter in decibels; false when the mixer has no such parameter.</summary>
    public bool GetFloat(string name, out float decibels) => m_parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a group, its parents included; an unknown group plays through Master.</summary>
    public float GroupGain(string? group)
    {
        if (group == null || !m_groups.ContainsKey(group)) group = MASTER_GROUP;
        float gain = 1f;
        for (string? g = group; g != null; g = m_groups[g].Parent) gain *= DecibelsToLinear(m_parameters[m_groups[g].Parameter]);
        return gain;
    }

    /// <summary>10^(dB / 20), with −80 dB and below giving exactly 0.</summary>
    public static float DecibelsToLinear(float decibels) => decibels <= SILENT_DB ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>A volume in percent as decibels: 100 % is 0 dB, 0 % is silence.</summary>
    public static float PercentToDecibels(int percent) => percent <= 0 ? SILENT_DB : LinearToDecibels(percent / 100f);

    /// <summary>20·log10(gain), with 0 (or less) giving −80 dB.</summary>
    public static float LinearToDecibels(float gain) => gain <= 0.0001f ? SILENT_DB : System.Math.Max(SILENT_DB, 20f * MathF.Log10(gain));
}
