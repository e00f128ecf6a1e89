namespace Tarvolen.Desktop.Hosting;

/// <summary>Frame times of a run, for the benchmark's median and 99th percentile.</summary>
public sealed class FrameStats
{
    /// <summary>The first frames load shaders and upload meshes; they say nothing about steady play.</summary>
    public const int WARM_UP_FRAMES = 30;

    private readonly List<double> m_milliseconds = new();
    private readonly List<double> m_all = new();

    public int DrawCalls { get; set; }

    /// <summary>Off, only the last frame's time is kept: a window played for hours does not keep every frame.</summary>
    public bool KeepTimes { get; init; } = true;

    public double LastMilliseconds { get; private set; }

    public int Count => m_milliseconds.Count;

    public void Add(int frame, double milliseconds)
    {
        LastMilliseconds = milliseconds;
        if (!KeepTimes) return;
        m_all.Add(milliseconds);
        if (frame > WARM_UP_FRAMES) m_milliseconds.Add(milliseconds);
    }

    /// <summary>The value below which the given fraction of frames lie (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (m_milliseconds.Count == 0) return 0;
        var sorted = m_milliseconds.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>Every frame's time, warm-up included, one a line, for measuring a chosen stretch of a run.</summary>
    public void WriteTimes(string path) =>
        File.WriteAllLines(path, m_all.Select(ms => ms.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)));

    public string Summary() =>
        $"frames measured: {Count}, median {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, max {Percentile(1):F2} ms, " +
        $"draw calls {DrawCalls}, garbage collections {GC.CollectionCount(0)}";
}
