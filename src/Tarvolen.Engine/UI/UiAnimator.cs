using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Engine.UI;

/// <summary>
/// A short authored animation: <see cref="Sample"/> is called with the normalised time t in [0, 1] each frame while
/// it plays (at t = 0 when it starts, and at exactly 1 when a one-shot clip ends). Looping clips wrap t.
/// </summary>
public sealed class UiClip(float duration, Action<float> sample, bool loop = false)
{
    public float Duration { get; } = System.Math.Max(0f, duration);

    public Action<float> Sample { get; } = sample;

    public bool Loop { get; } = loop;
}

/// <summary>
/// A tiny state table for interface animations: named triggers and bools, each bound to clips. Setting a trigger
/// plays its clip from the start; changing a bool plays the clip bound to its new value. Each name plays one clip
/// at a time, and different names play side by side. Unbound names are remembered (for <see cref="GetBool"/> and
/// <see cref="GetTriggerCount"/>) and play nothing. Clips run on game time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class UiAnimator : Component
{
    protected override FrameHooks Hooks => FrameHooks.Update;

    private readonly Dictionary<string, UiClip> m_triggerClips = new();
    private readonly Dictionary<string, (UiClip? WhenTrue, UiClip? WhenFalse)> m_boolClips = new();
    private readonly Dictionary<string, bool> m_bools = new();
    private readonly Dictionary<string, int> m_triggerCounts = new();
    private readonly List<Playback> m_playing = new();

    public bool UseUnscaledTime { get; set; }

    public void BindTrigger(string name, UiClip clip) => m_triggerClips[name] = clip;

    /// <summary>Binds clips to a bool's values; either may be null to play nothing for that value.</summary>
    public void BindBool(string name, UiClip? whenTrue, UiClip? whenFalse) => m_boolClips[name] = (whenTrue, whenFalse);

    public void SetTrigger(string name)
    {
        m_triggerCounts[name] = GetTriggerCount(name) + 1;
        if (m_triggerClips.TryGetValue(name, out var clip)) Play(name, clip);
    }

    /// <summary>How many times a trigger has been set on this animator.</summary>
    public int GetTriggerCount(string name) => m_triggerCounts.TryGetValue(name, out int n) ? n : 0;

    /// <summary>Sets a bool; the clip of the new value plays only when the value changes (or on the first set).</summary>
    public void SetBool(string name, bool value)
    {
        if (m_bools.TryGetValue(name, out bool old) && old == value) return;
        m_bools[name] = value;
        if (!m_boolClips.TryGetValue(name, out var clips)) return;
        var clip = value ? clips.WhenTrue : clips.WhenFalse;
        if (clip != null) Play(name, clip);
        else Stop(name);
    }

    public bool GetBool(string name) => m_bools.TryGetValue(name, out bool v) && v;

    /// <summary>Whether a clip is playing under this name.</summary>
    public bool IsPlaying(string name) => IndexOf(name) >= 0;

    /// <summary>Plays a clip under a name, replacing what that name was playing.</summary>
    public void Play(string name, UiClip clip)
    {
        int i = IndexOf(name);
        var playback = new Playback(name, clip, 0f);
        if (i >= 0) m_playing[i] = playback;
        else m_playing.Add(playback);
        clip.Sample(0f);
    }

    public void Stop(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) m_playing.RemoveAt(i);
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? SceneObject.Engine.Clock.UnscaledDeltaTime : SceneObject.Engine.Clock.DeltaTime;
        for (int i = 0; i < m_playing.Count; i++)
        {
            var p = m_playing[i];
            float time = p.Time + dt;
            bool done = !p.Clip.Loop && time >= p.Clip.Duration;
            float t = p.Clip.Duration <= 0f ? 1f : done ? 1f : p.Clip.Loop ? (time % p.Clip.Duration) / p.Clip.Duration : time / p.Clip.Duration;
            if (done) m_playing.RemoveAt(i--);
            else m_playing[i] = p with { Time = time };
            p.Clip.Sample(t);
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < m_playing.Count; i++)
        {
            if (m_playing[i].Name == name) return i;
        }

        return -1;
    }

    private readonly record struct Playback(string Name, UiClip Clip, float Time);
}
