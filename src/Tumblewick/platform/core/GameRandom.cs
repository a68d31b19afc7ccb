namespace Tumblewick.Platform;

/// <summary>
/// The engine's shared random generator. Integer ranges exclude the upper end, float ranges
/// include both ends. Re-seeding makes every later draw reproducible.
/// </summary>
public static class GameRandom
{
    private static Random rng = new(Environment.TickCount);

    public static void InitState(int seed) => rng = new Random(seed);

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
