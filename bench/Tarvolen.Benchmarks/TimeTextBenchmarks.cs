using BenchmarkDotNet.Attributes;
using TARVOLEN;

namespace Tarvolen.Benchmarks;

/// <summary>What the race HUD pays each frame for its time text: while the time stands (paused) and while it runs.</summary>
[MemoryDiagnoser]
public class TimeTextBenchmarks
{
    private float m_time = 61.5f;

    [Benchmark]
    public string StandingTime() => ParseUtility.ParseTimeMilliseconds(61.5f);

    [Benchmark]
    public string RunningTime()
    {
        m_time += 1f / 60f;
        if (m_time > 600f) m_time = 0f;
        return ParseUtility.ParseTimeMilliseconds(m_time);
    }
}
