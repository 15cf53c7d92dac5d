namespace Tallomir.Engine;

/// <summary>
/// The engine's random generator, one per process (so one per client load context). Seed it with
/// <see cref="InitState"/> for repeatable runs. Code that also imports <c>System</c> names it
/// <c>Tallomir.Engine.Random</c> or aliases it (<c>using Random = Tallomir.Engine.Random;</c>).
/// </summary>
public static class Random
{
    private static System.Random generator = new();

    /// <summary>Restarts the sequence from a seed: the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : generator.Next(minInclusive, maxExclusive);

    /// <summary>A number between the two bounds, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float Value => (float)(generator.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}
