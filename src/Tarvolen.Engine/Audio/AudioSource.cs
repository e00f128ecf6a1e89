using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.Audio;

/// <summary>
/// Plays a clip through a mixer group. Playback time is tracked on the engine in real (unscaled) seconds, so
/// <see cref="IsPlaying"/> reads the same with or without a sound device; disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    private float m_volume = 1f;
    private float m_pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Linear volume in [0, 1].</summary>
    public float Volume
    {
        get => m_volume;
        set => m_volume = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; also raises or lowers the sound.</summary>
    public float Pitch
    {
        get => m_pitch;
        set => m_pitch = System.Math.Clamp(value, 0.05f, 4f);
    }

    /// <summary>The mixer group the sound goes through.</summary>
    public string MixerGroup { get; set; } = AudioMixer.SOUND_EFFECTS_GROUP;

    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Bumped at every (re)start, so the host restarts its voice even when Play follows Play.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from the beginning; does nothing without a clip or while the object is inactive.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        IsPlaying = true;
        PlaybackTime = 0f;
        PlayCount++;
        SceneObject.Engine.Audio.OnPlay(this, Clip);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        SceneObject.Engine.Audio.OnStop(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        SceneObject.Engine.Audio.PlayOneShot(clip, Volume * volumeScale, Pitch, MixerGroup);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += SceneObject.Engine.Clock.UnscaledDeltaTime * m_pitch;
        if (PlaybackTime < Clip.Length) return;
        if (Loop)
        {
            PlaybackTime %= System.Math.Max(Clip.Length, 1e-4f);
        }
        else
        {
            Stop();
        }
    }
}
