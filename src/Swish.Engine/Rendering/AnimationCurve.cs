/*
 * Finds the two keys around a time and blends their values and slopes, holding the end values
 * outside them. Keys must be in ascending time order, since nothing here sorts them.
 */
namespace Swish.Engine;

/// <summary>A curve of keys (time, value, in and out slopes) evaluated with cubic Hermite pieces.</summary>
public sealed class AnimationCurve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

    public Key[] Keys { get; set; }

    public AnimationCurve(params Key[] keys) => Keys = keys;

    public static AnimationCurve Constant(float value) => new(new Key(0f, value), new Key(1f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times get slope 0 instead of a division by zero; the curve then jumps to v1 just
        // after t0.
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Key(t0, v0, slope, slope), new Key(t1, v1, slope, slope));
    }

    /// <summary>
    /// Zero slopes at both ends give the ease: from (0, 0) to (1, 1), t = 0.25 yields 0.15625.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Key(t0, v0), new Key(t1, v1));

    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0)
            return 0f;
        if (t <= keys[0].Time)
            return keys[0].Value;
        if (t >= keys[^1].Time)
            return keys[^1].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time)
                continue;
            var a = keys[i - 1];
            var b = keys[i];
            float dt = b.Time - a.Time;
            if (dt <= 0f)
                return b.Value;
            float s = (t - a.Time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
            // Slopes are per unit of time but s runs from 0 to 1, so dt rescales them.
            return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
        }
        return keys[^1].Value;
    }
}
