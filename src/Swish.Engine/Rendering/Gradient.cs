/*
 * Evaluate scans the keys in array order for the first one at or after t and blends from the key
 * before it, so times must ascend.
 */
namespace Swish.Engine;

/// <summary>Colours along [0, 1], interpolated linearly between keys.</summary>
public sealed class Gradient
{
    public (float time, Color color)[] Keys { get; set; } = [(0f, Color.White), (1f, Color.White)];

    public Gradient() { }

    public Gradient(Color start, Color end) => Keys = [(0f, start), (1f, end)];

    public Color Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
            return Color.White;
        if (t <= keys[0].time)
            return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // Keys at 0.2 and 0.6 with t = 0.3 give a blend of 0.25.
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return keys[^1].color;
    }
}
