using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The textures of the 3D court: the seamed ball, the wooden floor with its lines, the backboard and the rim.</summary>
public static class SurfaceTextures
{
    // The court texture covers a square of floor, the baseline along its top edge (the far, +Z end of a plane).
    public const float CourtMeters = 15f;
    public const float BasketFromBaseline = 1.575f;
    const float Line = 0.05f;

    /// <summary>
    /// A basketball's cover for a sphere mapped by longitude (u) and latitude (v, 0 at the top): pebbled orange
    /// leather, dark grooved seams (the two great circles and the two curved seams), slightly darker at the seams.
    /// </summary>
    public static Texture2D Ball(int width = 512, int height = 256)
    {
        var t = new Texture2D(width, height, "ball") { Repeat = true };
        var bytes = t.Pixels;
        var baseColor = Palette.Orange;
        var deep = Palette.OrangeDeep;
        float pixel = MathF.PI / height;
        // Rows are independent: the largest textures are made on every core.
        Parallel.For(0, height, y =>
        {
            float phi = (y + 0.5f) / height * MathF.PI;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int x = 0; x < width; x++)
            {
                float theta = (x + 0.5f) / width * MathF.PI * 2f;
                var n = new Vector3(sp * MathF.Cos(theta), cp, sp * MathF.Sin(theta));
                float seam = MathF.Min(MathF.Min(MathF.Abs(n.X), MathF.Abs(n.Y)), MathF.Abs(MathF.Abs(n.Z) - 0.72f) * 1.2f);
                float pebble = Noise.Value(x * 0.75f, y * 0.75f * MathF.Max(0.3f, sp), 7, (int)(width * 0.75f));
                float broad = Noise.Value(x / 48f, y / 48f, 3, width / 48);
                var c = Color.Lerp(baseColor, deep, 0.25f + 0.35f * broad);
                c = Palette.Shade(c, (pebble - 0.5f) * 0.16f);
                // A soft groove either side of the seam, then the seam itself with an anti-aliased edge.
                float groove = Numbers.Clamp01(1f - seam / 0.09f);
                c = Palette.Shade(c, -0.28f * groove * groove);
                float line = Numbers.Clamp01((0.022f - seam) / pixel + 0.5f);
                c = Color.Lerp(c, Palette.BallSeam, line);
                Put(bytes, (y * width + x) * 4, c);
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>
    /// Maple boards running towards the basket with staggered joints and grain, a painted key, the free-throw
    /// circle, the restricted arc, the three-point line and the centre circle, in crisp white lines.
    /// </summary>
    public static Texture2D Court(int size = 1024)
    {
        var t = new Texture2D(size, size, "court");
        var bytes = t.Pixels;
        float ppm = size / CourtMeters;
        float cx = CourtMeters / 2f;
        const float plank = 0.14f;
        Parallel.For(0, size, y =>
        {
            float mz = (y + 0.5f) / ppm;
            for (int x = 0; x < size; x++)
            {
                float mx = (x + 0.5f) / ppm;
                int board = (int)(mx / plank);
                float along = mz + Noise.Hash(board, 0, 11) * 2.7f;
                int piece = (int)(along / 2.7f);
                float tint = Noise.Hash(board, piece, 5);
                float grain = Noise.Value(mx * 60f, mz * 3f, board);
                var c = Color.Lerp(Palette.Wood, Palette.WoodDark, 0.15f + 0.4f * tint);
                c = Palette.Shade(c, (grain - 0.5f) * 0.14f);
                // Dark hairlines between boards and at the joints.
                float seamX = MathF.Abs(mx - (board + 0.5f) * plank) > plank / 2f - 0.6f / ppm ? 1f : 0f;
                float seamZ = MathF.Abs(along - (piece + 0.5f) * 2.7f) > 1.35f - 0.6f / ppm ? 1f : 0f;
                c = Palette.Shade(c, -0.18f * MathF.Max(seamX, seamZ));

                float dxB = mx - cx, dzB = mz - BasketFromBaseline;
                bool inKey = MathF.Abs(mx - cx) < 2.45f && mz < 5.8f;
                float dFt = MathF.Sqrt((mx - cx) * (mx - cx) + (mz - 5.8f) * (mz - 5.8f));
                if (inKey || dFt < 1.8f && mz >= 5.8f)
                    c = Color.Lerp(c, Palette.CourtPaint, 0.72f);
                float dCentre = MathF.Sqrt((mx - cx) * (mx - cx) + (mz - 14f) * (mz - 14f));
                if (dCentre < 1.8f)
                    c = Color.Lerp(c, Palette.CourtPaint, 0.72f);

                float d = float.MaxValue;
                d = MathF.Min(d, MathF.Abs(mz - Line));                                   // baseline
                d = MathF.Min(d, MathF.Abs(mz - 14f));                                    // half-way line
                d = MathF.Min(d, MathF.Min(MathF.Abs(mx - Line), MathF.Abs(mx - (CourtMeters - Line)))); // sidelines
                if (mz < 5.8f)
                    d = MathF.Min(d, MathF.Abs(MathF.Abs(mx - cx) - 2.45f));             // key sides
                if (MathF.Abs(mx - cx) < 2.45f)
                    d = MathF.Min(d, MathF.Abs(mz - 5.8f));                               // free-throw line
                d = MathF.Min(d, MathF.Abs(dFt - 1.8f));                                  // free-throw circle
                d = MathF.Min(d, MathF.Abs(dCentre - 1.8f));                              // centre circle
                float rB = MathF.Sqrt(dxB * dxB + dzB * dzB);
                if (dzB >= 0f)
                    d = MathF.Min(d, MathF.Abs(rB - 1.25f));                              // restricted arc
                // Three-point line: straight 0.9 m in from the sidelines, then the arc of 6.75 m.
                float cornerX = cx - 0.9f;
                float zJoin = BasketFromBaseline + MathF.Sqrt(6.75f * 6.75f - cornerX * cornerX);
                if (mz < zJoin)
                    d = MathF.Min(d, MathF.Abs(MathF.Abs(dxB) - cornerX));
                else
                    d = MathF.Min(d, MathF.Abs(rB - 6.75f));
                float cover = Numbers.Clamp01((Line / 2f - d) * ppm + 0.5f);
                c = Color.Lerp(c, Palette.CourtLine, cover * 0.95f);
                Put(bytes, (y * size + x) * 4, c);
            }
        });
        t.Apply();
        return t;
    }

    /// <summary>A backboard face: a cool white glassy board, a bold orange frame and the shooter's square, lit from above.</summary>
    public static Texture2D Board(int width = 360, int height = 210)
    {
        var r = new Raster(width, height);
        float k = width / 1.8f;
        var face = Shapes.RoundRect(width / 2f, height / 2f, width / 2f + 1f, height / 2f + 1f, 0f);
        r.Fill(face, Shapes.Vertical(Color.FromHex("#FFFFFF"), Color.FromHex("#D7E2F0"), 0, height));
        r.Fill(Shapes.Subtract(face, Shapes.RoundRect(width / 2f, height / 2f, width / 2f - 0.05f * k, height / 2f - 0.05f * k, 3f)), Palette.Rim);
        // The shooter's square: 0.59 by 0.45 m, its bottom 0.15 m above the board's bottom.
        float sw = 0.59f * k / 2f, sh = 0.45f * k / 2f, sy = height - 0.15f * k - sh;
        var square = Shapes.RoundRect(width / 2f, sy, sw, sh, 2f);
        r.Fill(Shapes.Subtract(square, Shapes.RoundRect(width / 2f, sy, sw - 0.05f * k, sh - 0.05f * k, 1f)), Palette.Rim);
        r.Fill(Shapes.Intersect(face, (x, y) => y - (x * 0.25f + height * 0.12f)), new Color(1f, 1f, 1f, 0.22f));
        return r.ToTexture("board");
    }

    /// <summary>The rim's paint: orange with a bright band where the light catches the tube.</summary>
    public static Texture2D Rim(int width = 64, int height = 32)
    {
        var t = new Texture2D(width, height, "rim") { Repeat = true };
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            float band = MathF.Pow(MathF.Max(0f, MathF.Cos((v - 0.3f) * MathF.PI * 2f)), 6f);
            var c = Palette.Shade(Palette.Rim, -0.25f + 0.25f * MathF.Sin(v * MathF.PI));
            c = Color.Lerp(c, Palette.Shade(Palette.Rim, 0.6f), band * 0.7f);
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    static void Put(byte[] bytes, int i, Color c)
    {
        bytes[i] = c.R8;
        bytes[i + 1] = c.G8;
        bytes[i + 2] = c.B8;
        bytes[i + 3] = 255;
    }
}
