using System.Runtime.CompilerServices;

namespace Tarvolen.Engine.Math;

/// <summary>
/// 2D gradient noise in [0, 1]: smooth, repeatable, 0.5 at every integer lattice point, varying over about one unit.
/// The scenery samples it to thin out props in patches.
/// </summary>
public static class PerlinNoise
{
    private const int PERIOD = 256;
    private const int MASK = PERIOD - 1;

    // With unit-length gradients 2D noise cannot exceed ±√½; dividing by it spreads the output over [0, 1].
    private const double HALF_RANGE = 0.70710678118654752;

    // 1/√2, to make the diagonal gradients unit length.
    private const double DIAGONAL = 0.70710678118654752;

    private static readonly int[] s_permutation = BuildPermutation();

    /// <summary>The noise at (x, y), in [0, 1]. The same point always gives the same value.</summary>
    public static float Sample(float x, float y)
    {
        double n = Raw(x, y);
        double v = 0.5 + 0.5 * n / HALF_RANGE;
        return (float)(v < 0.0 ? 0.0 : v > 1.0 ? 1.0 : v);
    }

    /// <summary>The noise before remapping, within ±√½; 0 on the lattice.</summary>
    /// <remarks>Compiled optimised at once: a track's scenery samples it tens of thousands of times in the first frames.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static double Raw(double x, double y)
    {
        double fx = System.Math.Floor(x);
        double fy = System.Math.Floor(y);
        int xi = Wrap(fx);
        int yi = Wrap(fy);
        double dx = x - fx;
        double dy = y - fy;

        int aa = s_permutation[s_permutation[xi] + yi];
        int ab = s_permutation[s_permutation[xi] + yi + 1];
        int ba = s_permutation[s_permutation[xi + 1] + yi];
        int bb = s_permutation[s_permutation[xi + 1] + yi + 1];

        double u = Fade(dx);
        double v = Fade(dy);
        double bottom = Lerp(Gradient(aa, dx, dy), Gradient(ba, dx - 1, dy), u);
        double top = Lerp(Gradient(ab, dx, dy - 1), Gradient(bb, dx - 1, dy - 1), u);
        return Lerp(bottom, top, v);
    }

    // Lattice coordinate modulo the table period, also for negative and very large values.
    private static int Wrap(double floor) => (int)(floor - PERIOD * System.Math.Floor(floor / PERIOD)) & MASK;

    // 6t⁵ − 15t⁴ + 10t³: zero first and second derivatives at the lattice, so cells join without creases.
    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    // Eight unit directions: the axes and the diagonals.
    private static double Gradient(int hash, double x, double y)
    {
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * DIAGONAL,
            5 => (x - y) * DIAGONAL,
            6 => (-x + y) * DIAGONAL,
            _ => (-x - y) * DIAGONAL,
        };
    }

    // A shuffle of 0..255 by a fixed linear congruential sequence, repeated once so lookups never wrap.
    private static int[] BuildPermutation()
    {
        var table = new int[PERIOD];
        for (int i = 0; i < PERIOD; i++) table[i] = i;
        uint state = 0x7A2F_1D05u;
        for (int i = PERIOD - 1; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            int j = (int)((state >> 8) % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }

        var doubled = new int[PERIOD * 2];
        for (int i = 0; i < doubled.Length; i++) doubled[i] = table[i & MASK];
        return doubled;
    }
}
