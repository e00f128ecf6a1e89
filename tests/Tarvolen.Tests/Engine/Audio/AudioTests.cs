/*
 * Covers the audio engine without a sound device: the mixer's decibel and group arithmetic, then
 * sources played on a HeadlessHost. Time moves forward when a test steps the host, so playback
 * length can be checked exactly. What was played is read from the engine's Playing and History
 * lists and from the drained one-shots.
 */
using TARVOLEN.Content;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Tests.Engine.Audio;

public class AudioTests
{
    /// <summary>
    /// Gain is 10^(dB/20): -20 gives 10^-1 = 0.1 and -6.0206 gives about 0.5. By that formula -80
    /// would give 0.0001, but the mixer must return a true 0 there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsBecomeLinearGainWithMinusEightySilent(float decibels, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToLinear(decibels), 4);
        // A silent gain cannot lead back to its input: -200 becomes 0, and 0 becomes SILENT_DB.
        // The round trip therefore holds for audible values alone.
        if (gain > 0) Assert.Equal(decibels, AudioMixer.LinearToDecibels(gain), 3);
        else Assert.Equal(AudioMixer.SILENT_DB, AudioMixer.LinearToDecibels(gain));
    }

    [Fact]
    public void NamedParametersScaleTheirGroupAndEverythingUnderIt()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.GetFloat("SoundEffectVolume", out float db));
        Assert.Equal(0f, db);
        Assert.True(mixer.SetFloat("SoundEffectVolume", -80f));
        Assert.Equal(0f, mixer.GroupGain(AudioMixer.SOUND_EFFECTS_GROUP));
        Assert.Equal(1f, mixer.GroupGain(AudioMixer.MUSIC_GROUP));

        // Effects go back to 0 dB, a gain of 1, so the 0.5 measured next comes from the master
        // alone.
        mixer.SetFloat("SoundEffectVolume", 0f);
        mixer.SetFloat("MasterVolume", -6.0206f);
        Assert.Equal(0.5f, mixer.GroupGain(AudioMixer.SOUND_EFFECTS_GROUP), 4);
        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, mixer.GroupGain(AudioMixer.MUSIC_GROUP));

        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
        // Values below the silent level are clamped, so -500 reads back as SILENT_DB.
        mixer.SetFloat("MasterVolume", -500f);
        mixer.GetFloat("MasterVolume", out db);
        Assert.Equal(AudioMixer.SILENT_DB, db);
    }

    [Fact]
    public void AClipPlaysForItsLengthInRealTimeAndALoopUntilStopped()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        var obj = new SceneObject("Car");
        var once = obj.AddComponent<AudioSource>();
        once.Clip = GameSounds.Clip(audio, GameSounds.CRASH);
        var loop = obj.AddComponent<AudioSource>();
        loop.Clip = GameSounds.Clip(audio, GameSounds.ENGINE_LOOP);
        loop.Loop = true;

        once.Play();
        loop.Play();
        // Paused game time does not stop sounds.
        host.Engine.Clock.TimeScale = 0f;
        // Stops 0.05 s before the clip's end; the next 0.1 s carries it 0.05 s past the end. Both
        // checks keep clear of the exact boundary.
        host.StepSeconds(once.Clip!.Length - 0.05f);
        Assert.True(once.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(once.IsPlaying);
        host.StepSeconds(2f);
        Assert.True(loop.IsPlaying);
        Assert.Equal([loop], audio.Playing);

        // Deactivating the object stops its loop at once, with no step needed. History still holds
        // both clips in the order they were started.
        obj.SetActive(false);
        Assert.False(loop.IsPlaying);
        Assert.Empty(audio.Playing);
        Assert.Equal([GameSounds.CRASH, GameSounds.ENGINE_LOOP], audio.History.Select(p => p.ClipName));
    }

    [Fact]
    public void OneShotsAreRecordedAndHandedToTheHost()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        var source = new SceneObject("Coin").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        // The source's volume and the shot's own scale multiply: 0.5 × 0.5 = 0.25.
        source.PlayOneShot(GameSounds.Clip(audio, GameSounds.COIN_PING)!, 0.5f);
        var drained = new List<OneShot>();
        audio.DrainOneShots(drained);
        Assert.Equal(0.25f, Assert.Single(drained).Volume);
        Assert.True(Assert.Single(audio.History).OneShot);
        // A one-shot is handed over separately and does not make its source count as playing.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void EveryGameSoundIsRegisteredAndAudible()
    {
        using var host = new HeadlessHost();
        foreach (var name in new[]
                 {
                     GameSounds.ENGINE_LOOP, GameSounds.DRIFT_SCREECH, GameSounds.COIN_PING, GameSounds.COIN_PING_HIGH,
                     GameSounds.CRASH, GameSounds.PURCHASE, GameSounds.COUNTDOWN_BEEP, GameSounds.COUNTDOWN_GO,
                 })
        {
            var clip = GameSounds.Clip(host.Engine.Audio, name);
            Assert.NotNull(clip);
            Assert.InRange(clip.Length, 0.1f, 2f);
            // The largest absolute sample is taken, so a wave that swings mostly below zero counts
            // as well.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{name} is silent");
        }
    }
}
