namespace Swish.Engine;

/// <summary>
/// The one shared random source. Integer draws are in [min, max), float draws in [min, max].
/// Tests seed it to make runs repeatable.
/// </summary>
public static class Rand
{
    static Random source = new();

    public static void Seed(int seed) => source = new Random(seed);

    internal static void Reset(int? seed) => source = seed is int s ? new Random(s) : new Random();

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // NextDouble is in [0, 1); stretching to 1 inclusive keeps max reachable.
        float t = (float)(source.NextDouble() * (1.0 + 1e-7));
        return min + (max - min) * MathF.Min(t, 1f);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                    return v;
            }
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                    return v;
            }
        }
    }

    /// <summary>A plain generator of its own, with the given seed, for code that wants a private sequence.</summary>
    public static Random Generator(int seed) => new(seed);
}
