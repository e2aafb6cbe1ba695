using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The textures of the 3D court: the seamed ball, the wooden floor with its lines, the backboard and the rim.</summary>
public static class SurfaceTextures
{
    // The court texture covers a square of floor, the baseline along its top edge (the far, +Z end of a plane).
    // In feet: a court 50 wide, the basket 5.25 out from the baseline, lines 2 inches wide.
    public const float CourtFeet = 50f;
    public const float BasketFromBaseline = 5.25f;
    const float Line = 2f / 12f;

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
        float ppf = size / CourtFeet;
        float cx = CourtFeet / 2f;
        const float plank = 0.19f, joint = 9f;
        // Lines and marks of a real court, in feet from the baseline (z) and the court's middle (x).
        const float keyHalf = 8f, freeThrow = 19f, circle = 6f, halfWay = 47f, restricted = 4f, cornerIn = 3f, arc = 23.75f;
        Parallel.For(0, size, y =>
        {
            float mz = (y + 0.5f) / ppf;
            for (int x = 0; x < size; x++)
            {
                float mx = (x + 0.5f) / ppf;
                int board = (int)(mx / plank);
                float along = mz + Noise.Hash(board, 0, 11) * joint;
                int piece = (int)(along / joint);
                float tint = Noise.Hash(board, piece, 5);
                float grain = Noise.Value(mx * 18f, mz * 0.9f, board);
                var c = Color.Lerp(Palette.Wood, Palette.WoodDark, 0.15f + 0.4f * tint);
                c = Palette.Shade(c, (grain - 0.5f) * 0.14f);
                // Dark hairlines between boards and at the joints.
                float seamX = MathF.Abs(mx - (board + 0.5f) * plank) > plank / 2f - 0.6f / ppf ? 1f : 0f;
                float seamZ = MathF.Abs(along - (piece + 0.5f) * joint) > joint / 2f - 0.6f / ppf ? 1f : 0f;
                c = Palette.Shade(c, -0.18f * MathF.Max(seamX, seamZ));

                float dxB = mx - cx, dzB = mz - BasketFromBaseline;
                bool inKey = MathF.Abs(mx - cx) < keyHalf && mz < freeThrow;
                float dFt = MathF.Sqrt((mx - cx) * (mx - cx) + (mz - freeThrow) * (mz - freeThrow));
                if (inKey || dFt < circle && mz >= freeThrow)
                    c = Color.Lerp(c, Palette.CourtPaint, 0.72f);
                float dCentre = MathF.Sqrt((mx - cx) * (mx - cx) + (mz - halfWay) * (mz - halfWay));
                if (dCentre < circle)
                    c = Color.Lerp(c, Palette.CourtPaint, 0.72f);

                float d = float.MaxValue;
                d = MathF.Min(d, MathF.Abs(mz - Line));                                   // baseline
                d = MathF.Min(d, MathF.Abs(mz - halfWay));                                // half-way line
                d = MathF.Min(d, MathF.Min(MathF.Abs(mx - Line), MathF.Abs(mx - (CourtFeet - Line)))); // sidelines
                if (mz < freeThrow)
                    d = MathF.Min(d, MathF.Abs(MathF.Abs(mx - cx) - keyHalf));           // key sides
                if (MathF.Abs(mx - cx) < keyHalf)
                    d = MathF.Min(d, MathF.Abs(mz - freeThrow));                          // free-throw line
                d = MathF.Min(d, MathF.Abs(dFt - circle));                                // free-throw circle
                d = MathF.Min(d, MathF.Abs(dCentre - circle));                            // centre circle
                float rB = MathF.Sqrt(dxB * dxB + dzB * dzB);
                if (dzB >= 0f)
                    d = MathF.Min(d, MathF.Abs(rB - restricted));                         // restricted arc
                // Three-point line: straight 3 ft in from the sidelines, then the arc.
                float cornerX = cx - cornerIn;
                float zJoin = BasketFromBaseline + MathF.Sqrt(arc * arc - cornerX * cornerX);
                if (mz < zJoin)
                    d = MathF.Min(d, MathF.Abs(MathF.Abs(dxB) - cornerX));
                else
                    d = MathF.Min(d, MathF.Abs(rB - arc));
                float cover = Numbers.Clamp01((Line / 2f - d) * ppf + 0.5f);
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
        float k = width / 6f; // pixels per foot of a board 6 ft wide
        var face = Shapes.RoundRect(width / 2f, height / 2f, width / 2f + 1f, height / 2f + 1f, 0f);
        r.Fill(face, Shapes.Vertical(Color.FromHex("#FFFFFF"), Color.FromHex("#D7E2F0"), 0, height));
        r.Fill(Shapes.Subtract(face, Shapes.RoundRect(width / 2f, height / 2f, width / 2f - 2f / 12f * k, height / 2f - 2f / 12f * k, 3f)), Palette.Rim);
        // The shooter's square: 2 by 1.5 ft, its bottom half a foot above the board's bottom.
        float sw = 2f * k / 2f, sh = 1.5f * k / 2f, sy = height - 0.5f * k - sh;
        var square = Shapes.RoundRect(width / 2f, sy, sw, sh, 2f);
        r.Fill(Shapes.Subtract(square, Shapes.RoundRect(width / 2f, sy, sw - 2f / 12f * k, sh - 2f / 12f * k, 1f)), Palette.Rim);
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
