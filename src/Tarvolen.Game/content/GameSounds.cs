using Tarvolen.Engine.Audio;

namespace TARVOLEN.Content;

/// <summary>
/// The game's sounds, made from code rather than shipped as files, registered with an engine's audio by these names
/// the first time one is asked for. The clips are built once per process and shared (they are never written to).
/// </summary>
public static class GameSounds
{
    public const string ENGINE_LOOP = "EngineLoop";
    public const string DRIFT_SCREECH = "DriftScreech";
    public const string COIN_PING = "CoinPing";
    public const string COIN_PING_HIGH = "CoinPingHigh";
    public const string CRASH = "Crash";
    public const string PURCHASE = "Purchase";
    public const string COUNTDOWN_BEEP = "CountdownBeep";
    public const string COUNTDOWN_GO = "CountdownGo";

    private static readonly Lazy<AudioClip[]> s_all = new(Build);

    public static IReadOnlyList<AudioClip> All => s_all.Value;

    public static void RegisterAll(AudioSystem audio)
    {
        foreach (var clip in All) audio.Register(clip);
    }

    /// <summary>The named clip on <paramref name="audio"/>, registering the game's sounds there first if they are not yet.</summary>
    public static AudioClip? Clip(AudioSystem audio, string name)
    {
        if (!audio.HasClip(name)) RegisterAll(audio);
        return audio.GetClip(name);
    }

    private static AudioClip[] Build() =>
    [
        // Loops must end where they start: whole cycles of every partial over exactly one second.
        AudioClip.Generate(ENGINE_LOOP, 1f, t =>
        {
            double rumble = Saw(t * 55) * 0.45 + System.Math.Sin(System.Math.Tau * 110 * t) * 0.25 + System.Math.Sin(System.Math.Tau * 27 * t) * 0.2;
            double throb = 0.8 + 0.2 * System.Math.Sin(System.Math.Tau * 9 * t);
            return (float)(rumble * throb * 0.5);
        }),
        AudioClip.Generate(DRIFT_SCREECH, 1f, t =>
        {
            double squeal = System.Math.Sin(System.Math.Tau * (1150 * t + 12 * System.Math.Sin(System.Math.Tau * 6 * t)));
            double hiss = Noise(t) * 0.35;
            return (float)((squeal * 0.3 + hiss) * 0.5);
        }),
        Ping(COIN_PING, 1318.5, 1975.5),
        Ping(COIN_PING_HIGH, 1568.0, 2349.3),
        AudioClip.Generate(CRASH, 0.6f, t =>
        {
            double env = System.Math.Exp(-t * 7);
            double thud = System.Math.Sin(System.Math.Tau * (70 - 40 * t) * t);
            return (float)((Noise(t) * 0.6 + thud * 0.5) * env * 0.8);
        }),
        AudioClip.Generate(PURCHASE, 0.45f, t =>
        {
            // Two rising notes, like a till.
            double f = t < 0.15 ? 880 : 1318.5;
            double local = t < 0.15 ? t : t - 0.15;
            return (float)(System.Math.Sin(System.Math.Tau * f * t) * System.Math.Exp(-local * 9) * 0.45);
        }),
        Beep(COUNTDOWN_BEEP, 660, 0.18f),
        Beep(COUNTDOWN_GO, 990, 0.4f),
    ];

    private static AudioClip Ping(string name, double f1, double f2) =>
        AudioClip.Generate(name, 0.35f, t =>
        {
            double first = System.Math.Sin(System.Math.Tau * f1 * t) * System.Math.Exp(-t * 14);
            double second = t < 0.07 ? 0 : System.Math.Sin(System.Math.Tau * f2 * t) * System.Math.Exp(-(t - 0.07) * 10);
            return (float)((first + second) * 0.35);
        });

    private static AudioClip Beep(string name, double frequency, float seconds) =>
        AudioClip.Generate(name, seconds, t =>
        {
            double attack = System.Math.Min(1, t / 0.005);
            double release = System.Math.Min(1, (seconds - t) / 0.03);
            return (float)(System.Math.Sin(System.Math.Tau * frequency * t) * attack * System.Math.Max(0, release) * 0.4);
        });

    private static double Saw(double phase) => 2 * (phase - System.Math.Floor(phase + 0.5));

    /// <summary>Repeatable white noise from the sample time.</summary>
    private static double Noise(double t)
    {
        uint x = (uint)(t * AudioClip.DEFAULT_SAMPLE_RATE) * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return x / (double)uint.MaxValue * 2 - 1;
    }
}
