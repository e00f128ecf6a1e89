using Tarvolen.Engine.Collections;

namespace Tarvolen.Engine.Audio;

/// <summary>What was asked to play, for tests and the headless host.</summary>
public readonly record struct PlayedSound(string ClipName, string MixerGroup, double UnscaledTime, bool OneShot);

/// <summary>A one-shot sound handed to the host to play and forget.</summary>
public readonly record struct OneShot(AudioClip Clip, float Volume, float Pitch, string MixerGroup);

/// <summary>
/// One engine's audio: the mixer, a registry of named clips, the sources now playing and a record of everything
/// played. The host plays what it finds here; without a host sound stays a record.
/// </summary>
public sealed class AudioSystem
{
    public const int MAX_HISTORY = 1024;

    /// <summary>One-shots kept for a host that drains them; past this many, new ones are only recorded.</summary>
    public const int MAX_PENDING_ONE_SHOTS = 64;

    // Sized for more sources than a scene plays at once, so a sound starting mid-race never grows the list.
    private const int PLAYING_CAPACITY = 32;

    private readonly Dictionary<string, AudioClip> m_clips = new();
    private readonly List<AudioSource> m_playing = new(PLAYING_CAPACITY);
    // Room for the whole record from the start: playing never allocates, and the oldest drops off in place.
    private readonly RingBuffer<PlayedSound> m_history = new(MAX_HISTORY);
    private readonly List<OneShot> m_pendingOneShots = new(MAX_PENDING_ONE_SHOTS);
    private readonly GameEngine m_engine;

    internal AudioSystem(GameEngine engine) => m_engine = engine;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Sources now playing, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Playing => m_playing;

    /// <summary>The latest sounds played, oldest first (at most <see cref="MAX_HISTORY"/>).</summary>
    public IReadOnlyList<PlayedSound> History => m_history;

    /// <summary>Adds or replaces a named clip.</summary>
    public void Register(AudioClip clip) => m_clips[clip.Name] = clip;

    /// <summary>The clip of that name; null (and an error in the log) when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        if (m_clips.TryGetValue(name, out var clip)) return clip;
        Services.Log.Error($"There is no sound named '{name}'.");
        return null;
    }

    public bool HasClip(string name) => m_clips.ContainsKey(name);

    public IEnumerable<AudioClip> Clips => m_clips.Values;

    /// <summary>The final linear gain of a source: its volume times its mixer group's gain.</summary>
    public float GainOf(AudioSource source) => source.Volume * Mixer.GroupGain(source.MixerGroup);

    /// <summary>Takes the one-shots asked for since the last call; the desktop host plays them.</summary>
    public void DrainOneShots(List<OneShot> into)
    {
        into.AddRange(m_pendingOneShots);
        m_pendingOneShots.Clear();
    }

    public void ClearHistory() => m_history.Clear();

    internal void OnPlay(AudioSource source, AudioClip clip)
    {
        if (PlayingIndex(source) < 0) m_playing.Add(source);
        Record(new PlayedSound(clip.Name, source.MixerGroup, m_engine.Clock.UnscaledTime, false));
    }

    internal void OnStop(AudioSource source)
    {
        int index = PlayingIndex(source);
        if (index >= 0) m_playing.RemoveAt(index);
    }

    // By reference, in a plain loop: the list's own search makes the type's default comparer at its first use, which
    // may be the middle of a race.
    private int PlayingIndex(AudioSource source)
    {
        for (int i = 0; i < m_playing.Count; i++)
        {
            if (ReferenceEquals(m_playing[i], source)) return i;
        }

        return -1;
    }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch, string group)
    {
        // Without a host nobody drains the queue; keep it from growing for ever.
        if (m_pendingOneShots.Count < MAX_PENDING_ONE_SHOTS) m_pendingOneShots.Add(new OneShot(clip, volume, pitch, group));
        Record(new PlayedSound(clip.Name, group, m_engine.Clock.UnscaledTime, true));
    }

    private void Record(PlayedSound sound)
    {
        if (m_history.Count == MAX_HISTORY) m_history.RemoveFirst(1);
        m_history.Add(sound);
    }
}
