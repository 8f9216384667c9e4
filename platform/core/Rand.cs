namespace Tarvolt.Platform;

/// <summary>All game randomness, from the current host's one seeded source.</summary>
public static class Rand
{
    static Random R => Engine.Host.random;

    /// <summary>The seed every draw of the current host comes from (--seed).</summary>
    public static int seed => Engine.Host.seed;

    /// <summary>Whole number from min up to but excluding max (min when max is not above it).</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Float between min and max, both included.</summary>
    public static float Range(float min, float max) => Range(R, min, max);

    /// <summary>Float between min and max, both included, from a given source (engine code passes its host's).</summary>
    public static float Range(Random random, float min, float max)
    {
        const int Steps = 1 << 24;
        float u = random.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * u;
    }

    public static float value => Range(0f, 1f);
}
