namespace Tarvolen.Engine.Math;

/// <summary>
/// Knuth's subtractive generator in its widely published form. A track's layout, theme and scenery all come
/// from one instance seeded with the stage number, so a stage is the same on every run and machine.
/// Every draw consumes exactly one raw value.
/// </summary>
public sealed class SeededRandom
{
    private const int MSEED = 161803398;
    private const int MBIG = int.MaxValue;

    private readonly int[] m_seedArray = new int[56];
    private int m_inext;
    private int m_inextp;

    public SeededRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : System.Math.Abs(seed);
        int mj = MSEED - subtraction;
        m_seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            m_seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = m_seedArray[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                m_seedArray[i] -= m_seedArray[1 + (i + 30) % 55];
                if (m_seedArray[i] < 0) m_seedArray[i] += MBIG;
            }
        }

        m_inext = 0;
        m_inextp = 21;
    }

    /// <summary>Number of raw values drawn so far; tests use it to check draw counts.</summary>
    public long Draws { get; private set; }

    /// <summary>The next raw value in [0, 2147483647).</summary>
    public int NextRaw()
    {
        int locINext = m_inext;
        int locINextp = m_inextp;
        if (++locINext >= 56) locINext = 1;
        if (++locINextp >= 56) locINextp = 1;

        int retVal = m_seedArray[locINext] - m_seedArray[locINextp];
        if (retVal == MBIG) retVal--;
        if (retVal < 0) retVal += MBIG;

        m_seedArray[locINext] = retVal;
        m_inext = locINext;
        m_inextp = locINextp;
        Draws++;
        return retVal;
    }

    /// <summary>An integer in [min, max); min == max returns min and still consumes a value.</summary>
    public int Next(int min, int max)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), $"min ({min}) must not be greater than max ({max}).");
        long range = (long)max - min;
        double sample = NextRaw() * (1.0 / MBIG);
        return (int)((long)(sample * range) + min);
    }
}
