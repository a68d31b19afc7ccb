namespace Tumblewick.Platform;

/// <summary>
/// The engine's shared random generator. Integer ranges exclude the upper end, float ranges
/// include both ends. Re-seeding makes every later draw reproducible.
/// </summary>
public static class GameRandom
{
    private static readonly SeededSequence rng = new(Environment.TickCount);

    /// <summary>Draws as a new seeded <see cref="Random"/> would; the game re-seeds every second, without allocating.</summary>
    public static void InitState(int seed) => rng.Reseed(seed);

    /// <summary>Uniform over min … maxExclusive − 1; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Uniform over [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        double u = rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}

/// <summary>
/// Knuth's subtractive generator with the seeding and range mapping of a seeded
/// <see cref="Random"/>: the same seed gives the same draws, and re-seeding reuses the table.
/// </summary>
internal sealed class SeededSequence
{
    private const int Big = int.MaxValue;
    private const int Root = 161803398;
    private readonly int[] table = new int[56];
    private int next;
    private int nextP;

    public SeededSequence(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var t = table;
        Array.Clear(t);
        int subtraction = seed == int.MinValue ? Big : Math.Abs(seed);
        int mj = Root - subtraction;
        t[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = t[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                t[i] = unchecked(t[i] - t[1 + n]);
                if (t[i] < 0) t[i] += Big;
            }
        }
        next = 0;
        nextP = 21;
    }

    private int Sample()
    {
        int i = next + 1;
        if (i >= 56) i = 1;
        int j = nextP + 1;
        if (j >= 56) j = 1;
        int r = table[i] - table[j];
        if (r == Big) r--;
        if (r < 0) r += Big;
        table[i] = r;
        next = i;
        nextP = j;
        return r;
    }

    /// <summary>Uniform over min … maxExclusive − 1 (min &lt; maxExclusive).</summary>
    public int Next(int min, int maxExclusive)
    {
        long range = (long)maxExclusive - min;
        if (range <= int.MaxValue) return (int)(Sample() * (1.0 / Big) * range) + min;
        int r = Sample();
        if (Sample() % 2 == 0) r = -r;
        double d = r;
        d += Big - 1;
        d /= 2.0 * Big - 1;
        return (int)((long)(d * range) + min);
    }
}
