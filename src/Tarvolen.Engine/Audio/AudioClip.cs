namespace Tarvolen.Engine.Audio;

/// <summary>A sound held as mono PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public const int DEFAULT_SAMPLE_RATE = 22050;

    public AudioClip(string name, float[] samples, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Renders a clip from a generator giving the sample at each time in seconds.</summary>
    public static AudioClip Generate(string name, float seconds, Func<double, float> sampleAt, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        var samples = new float[System.Math.Max(1, (int)(seconds * sampleRate))];
        for (int i = 0; i < samples.Length; i++) samples[i] = System.Math.Clamp(sampleAt(i / (double)sampleRate), -1f, 1f);
        return new AudioClip(name, samples, sampleRate);
    }

    public override string ToString() => Name;
}
