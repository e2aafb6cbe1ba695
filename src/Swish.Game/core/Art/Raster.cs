using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>Signed distance to a shape in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>How a shape is coloured at a pixel.</summary>
public delegate Color Paint(float x, float y);

/// <summary>
/// A float RGBA picture, y down like a texture, that shapes are drawn into with anti-aliased edges (coverage
/// from their signed distance) and soft shadows, then turned into a <see cref="Texture2D"/>.
/// </summary>
public sealed class Raster
{
    readonly float[] px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape with one colour; <paramref name="soft"/> widens the edge (pixels) for shadows and glows.</summary>
    public void Fill(Sdf shape, Color color, float soft = 0f, (int x0, int y0, int x1, int y1)? box = null) =>
        Fill(shape, (_, _) => color, soft, box);

    public void Fill(Sdf shape, Paint paint, float soft = 0f, (int x0, int y0, int x1, int y1)? box = null)
    {
        var (x0, y0, x1, y1) = box ?? (0, 0, Width, Height);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        float edge = 0.5f + soft;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = shape(fx, fy);
                if (d >= edge)
                    continue;
                float cover = soft <= 0f ? Numbers.Clamp01(0.5f - d) : SmoothCover(d, soft);
                if (cover <= 0f)
                    continue;
                Blend(x, y, paint(fx, fy), cover);
            }
        }
    }

    static float SmoothCover(float d, float soft)
    {
        float t = Numbers.Clamp01((soft - d) / (2f * soft));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Paints over what is there ("over" compositing) with the colour's alpha times the coverage.</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = Numbers.Clamp01(c.A * cover);
        float da = px[i + 3];
        float oa = a + da * (1f - a);
        if (oa <= 0f)
            return;
        px[i] = (c.R * a + px[i] * da * (1f - a)) / oa;
        px[i + 1] = (c.G * a + px[i + 1] * da * (1f - a)) / oa;
        px[i + 2] = (c.B * a + px[i + 2] * da * (1f - a)) / oa;
        px[i + 3] = oa;
    }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name);
        var bytes = t.Pixels;
        for (int i = 0; i < px.Length; i++)
            bytes[i] = (byte)MathF.Round(Numbers.Clamp01(px[i]) * 255f);
        t.Apply();
        return t;
    }
}

/// <summary>Signed distance shapes in pixel coordinates (y down).</summary>
public static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A rectangle with rounded corners: centre, half sizes, corner radius.</summary>
    public static Sdf RoundRect(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float h = Numbers.Clamp01((pax * bax + pay * bay) / MathF.Max(1e-6f, bax * bax + bay * bay));
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    public static Sdf Ring(float cx, float cy, float r, float halfWidth) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;

    /// <summary>A convex or concave polygon (points in order).</summary>
    public static Sdf Polygon(params Vector2[] v) => (x, y) =>
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Numbers.Clamp01(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float roundness = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = (i % 2 == 0 ? outer : inner) - roundness;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        var poly = Polygon(v);
        return roundness > 0f ? (x, y) => poly(x, y) - roundness : poly;
    }

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf cut) => (x, y) => MathF.Max(a(x, y), -cut(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Offset(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
    public static Sdf Grow(Sdf a, float by) => (x, y) => a(x, y) - by;

    /// <summary>A vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) => (_, y) =>
        Color.Lerp(top, bottom, (y - y0) / MathF.Max(1e-3f, y1 - y0));

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r.</summary>
    public static Paint Radial(Color inner, Color outer, float cx, float cy, float r) => (x, y) =>
        Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);
}
