using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>
/// A bold, rounded capital alphabet drawn as strokes, for the words the court calls out ("GREAT!", "MISS").
/// Glyphs are polylines in cap-height units (x right, y up from the baseline); a word becomes a distance
/// field in pixels that the painter colours with an outline and a fill.
/// </summary>
public static class StrokeFont
{
    /// <summary>Half the stroke's width, in cap heights.</summary>
    public const float Weight = 0.12f;

    /// <summary>Space between two letters' strokes, in cap heights.</summary>
    const float Gap = 0.12f;

    /// <summary>How far the tops lean forward, in cap heights per cap height.</summary>
    const float Slant = 0.14f;

    readonly record struct Glyph(float Width, Vector2[][] Strokes);

    static readonly Dictionary<char, Glyph> glyphs = Build();

    public static bool Has(char c) => glyphs.ContainsKey(c);

    /// <summary>The width of <paramref name="text"/> from the first stroke's edge to the last, in cap heights.</summary>
    public static float Measure(string text)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
            w += glyphs[text[i]].Width + (i > 0 ? Gap + 2f * Weight : 0f);
        return w + 2f * Weight + Slant;
    }

    /// <summary>
    /// The distance in pixels from each pixel's centre to the nearest stroke's centre line, for
    /// <paramref name="text"/> centred in a picture of <paramref name="width"/> × <paramref name="height"/>
    /// (y down) at <paramref name="capPx"/> pixels a cap height. Distances past <paramref name="reach"/> stay at it.
    /// </summary>
    public static float[] DistanceField(string text, int width, int height, float capPx, float reach)
    {
        var field = new float[width * height];
        Array.Fill(field, reach * reach);
        float left = (width - Measure(text) * capPx) * 0.5f + Weight * capPx;
        float baseline = (height + capPx) * 0.5f;
        float pen = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            var g = glyphs[text[i]];
            if (i > 0)
                pen += Gap + 2f * Weight;
            foreach (var stroke in g.Strokes)
            {
                // A one-point stroke is a dot.
                for (int k = 0; k < Math.Max(1, stroke.Length - 1); k++)
                {
                    var a = ToPixels(stroke[k], pen, left, baseline, capPx);
                    var b = ToPixels(stroke[Math.Min(k + 1, stroke.Length - 1)], pen, left, baseline, capPx);
                    Segment(field, width, height, a, b, reach);
                }
            }
            pen += g.Width;
        }
        for (int i = 0; i < field.Length; i++)
            field[i] = MathF.Sqrt(field[i]);
        return field;
    }

    static Vector2 ToPixels(Vector2 p, float pen, float left, float baseline, float capPx) =>
        new(left + (pen + p.X + Slant * p.Y) * capPx, baseline - p.Y * capPx);

    /// <summary>Lowers the field (squared distances) to the squared distance from segment ab, only within reach of it.</summary>
    static void Segment(float[] field, int width, int height, Vector2 a, Vector2 b, float reach)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        float abx = b.X - a.X, aby = b.Y - a.Y;
        float len2 = abx * abx + aby * aby;
        float inv = len2 > 0f ? 1f / len2 : 0f;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f - a.Y;
            int row = y * width;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - a.X;
                float t = Math.Clamp((px * abx + py * aby) * inv, 0f, 1f);
                float dx = px - abx * t, dy = py - aby * t;
                float d2 = dx * dx + dy * dy;
                if (d2 < field[row + x])
                    field[row + x] = d2;
            }
        }
    }

    // ---- the glyphs ----

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Points along an elliptic arc from <paramref name="from"/> to <paramref name="to"/> degrees (counter-clockwise when to > from).</summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to, int steps = 10)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * Numbers.Deg2Rad;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    static Vector2[] Join(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    static Dictionary<char, Glyph> Build() => new()
    {
        [' '] = new(0.3f, []),
        ['!'] = new(0f, [[P(0f, 1f), P(0f, 0.34f)], [P(0f, 0f)]]),
        ['A'] = new(0.72f, [[P(0f, 0f), P(0.36f, 1f), P(0.72f, 0f)], [P(0.16f, 0.36f), P(0.56f, 0.36f)]]),
        ['B'] = new(0.62f, [
            Join([P(0f, 0.52f), P(0f, 1f), P(0.34f, 1f)], Arc(0.34f, 0.76f, 0.24f, 0.24f, 90f, -90f), [P(0f, 0.52f)]),
            Join([P(0f, 0.52f), P(0.36f, 0.52f)], Arc(0.36f, 0.26f, 0.26f, 0.26f, 90f, -90f), [P(0f, 0f), P(0f, 0.52f)])]),
        ['C'] = new(0.66f, [Arc(0.37f, 0.5f, 0.37f, 0.5f, 48f, 312f, 16)]),
        ['D'] = new(0.66f, [Join([P(0f, 0f), P(0f, 1f), P(0.2f, 1f)], Arc(0.2f, 0.5f, 0.46f, 0.5f, 90f, -90f, 12), [P(0f, 0f)])]),
        ['E'] = new(0.54f, [[P(0.54f, 1f), P(0f, 1f), P(0f, 0f), P(0.54f, 0f)], [P(0f, 0.5f), P(0.44f, 0.5f)]]),
        ['F'] = new(0.54f, [[P(0.54f, 1f), P(0f, 1f), P(0f, 0f)], [P(0f, 0.5f), P(0.44f, 0.5f)]]),
        ['G'] = new(0.72f, [Join(Arc(0.37f, 0.5f, 0.37f, 0.5f, 45f, 360f, 18), [P(0.42f, 0.5f)])]),
        ['H'] = new(0.62f, [[P(0f, 0f), P(0f, 1f)], [P(0.62f, 0f), P(0.62f, 1f)], [P(0f, 0.5f), P(0.62f, 0.5f)]]),
        ['I'] = new(0f, [[P(0f, 0f), P(0f, 1f)]]),
        ['L'] = new(0.5f, [[P(0f, 1f), P(0f, 0f), P(0.5f, 0f)]]),
        ['M'] = new(0.82f, [[P(0f, 0f), P(0f, 1f), P(0.41f, 0.34f), P(0.82f, 1f), P(0.82f, 0f)]]),
        ['N'] = new(0.64f, [[P(0f, 0f), P(0f, 1f), P(0.64f, 0f), P(0.64f, 1f)]]),
        ['O'] = new(0.76f, [Arc(0.38f, 0.5f, 0.38f, 0.5f, 0f, 360f, 20)]),
        ['P'] = new(0.6f, [Join([P(0f, 0f), P(0f, 1f), P(0.32f, 1f)], Arc(0.32f, 0.74f, 0.26f, 0.26f, 90f, -90f), [P(0f, 0.48f)])]),
        ['R'] = new(0.62f, [Join([P(0f, 0f), P(0f, 1f), P(0.32f, 1f)], Arc(0.32f, 0.74f, 0.26f, 0.26f, 90f, -90f), [P(0f, 0.48f)]),
            [P(0.3f, 0.48f), P(0.62f, 0f)]]),
        ['S'] = new(0.6f, [Join(Arc(0.3f, 0.75f, 0.3f, 0.25f, 25f, 270f, 12), Arc(0.3f, 0.25f, 0.3f, 0.25f, 90f, -155f, 12))]),
        ['T'] = new(0.64f, [[P(0f, 1f), P(0.64f, 1f)], [P(0.32f, 1f), P(0.32f, 0f)]]),
        ['U'] = new(0.62f, [Join([P(0f, 1f)], Arc(0.31f, 0.31f, 0.31f, 0.31f, 180f, 360f), [P(0.62f, 1f)])]),
        ['Y'] = new(0.7f, [[P(0f, 1f), P(0.35f, 0.48f), P(0.7f, 1f)], [P(0.35f, 0.48f), P(0.35f, 0f)]]),
        ['W'] = new(0.96f, [[P(0f, 1f), P(0.22f, 0f), P(0.48f, 0.72f), P(0.74f, 0f), P(0.96f, 1f)]]),
    };
}
