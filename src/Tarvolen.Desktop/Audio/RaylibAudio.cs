using Raylib_cs;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Services;

namespace Tarvolen.Desktop.Audio;

/// <summary>
/// Plays the engine's sounds through raylib. Each playing source gets its own voice (an alias of its clip's sound) so
/// that several cars can play the same clip; one-shots rotate through a few voices per clip. The engine decides what
/// plays and when; this only follows it, every drawn frame. Without an audio device everything here does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int ONE_SHOT_VOICES = 4;

    private readonly AudioSystem m_audio;
    private readonly Dictionary<AudioClip, Sound> m_sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> m_voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (Sound[] Voices, int Next)> m_oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly List<OneShot> m_pending = new();
    private readonly List<AudioSource> m_finished = new();
    private int m_frame;

    public RaylibAudio(AudioSystem audio)
    {
        m_audio = audio;
        AlsaErrors.Silence();
        // The sound library's own warnings on a machine without sound repeat the one below in its words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("No audio device could be opened; the game runs without sound.");
    }

    public bool Ready { get; }

    public void Update()
    {
        m_pending.Clear();
        m_audio.DrainOneShots(m_pending);
        if (!Ready) return;
        m_frame++;
        foreach (var source in m_audio.Playing)
        {
            if (source.Clip is not { } clip) continue;
            if (!m_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
            {
                if (voice != null) Raylib.UnloadSoundAlias(voice.Sound);
                voice = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip)));
                m_voices[source] = voice;
            }

            voice.Frame = m_frame;
            Raylib.SetSoundVolume(voice.Sound, m_audio.GainOf(source));
            Raylib.SetSoundPitch(voice.Sound, source.Pitch);
            bool restart = voice.PlayCount != source.PlayCount;
            // raylib sounds do not loop by themselves; start a looping one again when it runs out.
            if (restart || (source.Loop && !Raylib.IsSoundPlaying(voice.Sound)))
            {
                voice.PlayCount = source.PlayCount;
                Raylib.PlaySound(voice.Sound);
            }
        }

        foreach (var (source, voice) in m_voices)
        {
            if (voice.Frame != m_frame) m_finished.Add(source);
        }

        foreach (var source in m_finished)
        {
            var voice = m_voices[source];
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            m_voices.Remove(source);
        }

        m_finished.Clear();
        foreach (var shot in m_pending) PlayOneShot(shot);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var voice in m_voices.Values) Raylib.UnloadSoundAlias(voice.Sound);
        foreach (var (voices, _) in m_oneShots.Values)
        {
            foreach (var v in voices) Raylib.UnloadSoundAlias(v);
        }

        foreach (var sound in m_sounds.Values) Raylib.UnloadSound(sound);
        Raylib.CloseAudioDevice();
    }

    private void PlayOneShot(OneShot shot)
    {
        if (!m_oneShots.TryGetValue(shot.Clip, out var pool))
        {
            var voices = new Sound[ONE_SHOT_VOICES];
            for (int i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(SoundOf(shot.Clip));
            pool = (voices, 0);
        }

        var sound = pool.Voices[pool.Next];
        m_oneShots[shot.Clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.SetSoundVolume(sound, shot.Volume * m_audio.Mixer.GroupGain(shot.MixerGroup));
        Raylib.SetSoundPitch(sound, shot.Pitch);
        Raylib.PlaySound(sound);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (m_sounds.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        m_sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Sound = sound;
        public int PlayCount = -1;
        public int Frame;
    }
}
