using Swish.Engine;

namespace Swish.Game;

/// <summary>One weighted integer choice.</summary>
public sealed record RandConfInt(int weight, int val);

/// <summary>One weighted float range.</summary>
public sealed record RandConfFloat(int weight, float lower, float upper);

/// <summary>Weighted and even choices, chance tests and normal draws, all from the host's shared random source.</summary>
public static class RandomUtil
{
    /// <summary>True when a uniform float in [0, 1] is below <paramref name="possiblity"/>.</summary>
    public static bool randHit(float possiblity) => Rand.Range(0f, 1f) < possiblity;

    /// <summary>An index chosen in proportion to its weight; the number of weights when they sum to 0 or less.</summary>
    public static int rand(IReadOnlyList<int> weights)
    {
        int sum = 0;
        for (int i = 0; i < weights.Count; i++)
            sum += weights[i];
        int r = Rand.Range(0, sum);
        int running = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            running += weights[i];
            if (running > r)
                return i;
        }
        return weights.Count;
    }

    /// <summary>The value of an entry chosen by weight, negative weights counting as 0; 0 when no weight is positive.</summary>
    public static int rand(IReadOnlyList<RandConfInt> confs)
    {
        int i = rand(confs.Select(c => Math.Max(c.weight, 0)).ToArray());
        return i < confs.Count ? confs[i].val : 0;
    }

    /// <summary>A uniform float in the range of an entry chosen by weight; 0 when no weight is positive.</summary>
    public static float rand(IReadOnlyList<RandConfFloat> confs)
    {
        int i = rand(confs.Select(c => c.weight).ToArray());
        return i < confs.Count ? Rand.Range(confs[i].lower, confs[i].upper) : 0f;
    }

    /// <summary>An element at a uniform index.</summary>
    public static int randEvenly(IReadOnlyList<int> ids) => ids[Rand.Range(0, ids.Count)];

    /// <summary>A normally distributed float (Box-Muller).</summary>
    public static float normalRand(float mean, float stdDev)
    {
        double u1 = Uniform01(), u2 = Uniform01();
        return (float)(mean + Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Sin(2.0 * Math.PI * (1.0 - u2)) * stdDev);
    }

    public static float normalRandPositive(float mean, float stdDev) => MathF.Abs(normalRand(mean, stdDev));

    /// <summary>A uniform double in [0, 1).</summary>
    internal static double Uniform01() => Rand.Range(0, int.MaxValue) / (double)int.MaxValue;
}
