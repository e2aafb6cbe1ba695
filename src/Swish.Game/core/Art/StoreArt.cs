/*
 * Paints the store's pictures in code and pairs each with the resource path it is to be found
 * under. Jobs is the way in: it lists a path and a factory per picture, and nothing is painted
 * until a factory is called. Ball skins go through Paint, which colours one point of a unit
 * sphere; BallTexture calls it over the whole sphere and BallPicture over the visible half, so the
 * two stay alike. The other pictures are layered shapes on a Raster, where later fills cover
 * earlier ones. The tables of looks at the top drive it all, and the names in them become part of
 * the paths.
 */
using System.Globalization;
using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The store's art: a surface texture and a cell picture for each ball skin ("Textures/balls/<name>",
/// "Ball/<name>", both painted from one colouring so the picture is the ball), the line styles of the aim dots
/// ("Sprites/dots/1" to "3") and the heart and flame dot shapes, a picture of every court ("Sprites/env/<name>",
/// in the colours the court kit builds it with) and the store's tab icons ("Sprites/ui/shop_tab_<type>").
/// </summary>
public static class StoreArt
{
    /// <summary>
    /// Paint switches on this value. Classic has no case there, so it keeps the defaults of plain
    /// leather with seams; a new pattern without a case would look the same.
    /// </summary>
    public enum Pattern { Classic, Fire, Galaxy, Watermelon, Volley, Tennis, Soccer, Rainbow, Neon, Camo, Zebra, Lava, Crystal }

    /// <summary>How one ball skin is painted: its leather, its seams and its pattern.</summary>
    public sealed record BallLook(string name, Color leather, Color seam, Pattern pattern);

    /// <summary>The sixteen skins of the ball table, in its order (id 1 first).</summary>
    public static readonly BallLook[] Balls =
    [
        new("ball_classic", Palette.Orange, Palette.BallSeam, Pattern.Classic),
        new("ball_street", Color.FromHex("#A5462A"), Color.FromHex("#1A1412"), Pattern.Classic),
        new("ball_gold", Color.FromHex("#F2C23A"), Color.FromHex("#7A4E08"), Pattern.Classic),
        new("ball_fire", Color.FromHex("#F2531C"), Color.FromHex("#3A0E04"), Pattern.Fire),
        new("ball_ice", Color.FromHex("#9ED8F5"), Color.FromHex("#FFFFFF"), Pattern.Classic),
        new("ball_galaxy", Color.FromHex("#2A1858"), Color.FromHex("#B69CFF"), Pattern.Galaxy),
        new("ball_watermelon", Color.FromHex("#3F9A3A"), Color.FromHex("#1E5A1E"), Pattern.Watermelon),
        new("ball_volley", Color.FromHex("#F4F1E4"), Color.FromHex("#2A55B8"), Pattern.Volley),
        new("ball_tennis", Color.FromHex("#D4E84A"), Color.FromHex("#FFFFFF"), Pattern.Tennis),
        new("ball_soccer", Color.FromHex("#F6F6F6"), Color.FromHex("#161616"), Pattern.Soccer),
        new("ball_rainbow", Color.FromHex("#FF4A4A"), Color.FromHex("#FFFFFF"), Pattern.Rainbow),
        new("ball_neon", Color.FromHex("#121826"), Color.FromHex("#3CF2FF"), Pattern.Neon),
        new("ball_camo", Color.FromHex("#5C6B3A"), Color.FromHex("#2A2A1A"), Pattern.Camo),
        new("ball_zebra", Color.FromHex("#F4F4F4"), Color.FromHex("#141414"), Pattern.Zebra),
        new("ball_lava", Color.FromHex("#2A1410"), Color.FromHex("#FF7A1A"), Pattern.Lava),
        new("ball_crystal", Color.FromHex("#BDF2FF"), Color.FromHex("#5AB8E0"), Pattern.Crystal),
    ];

    /// <summary>A court's colours: its walls, end walls, wall stripe, the floor round the court and the sky of its picture.</summary>
    public sealed record EnvLook(string name, Color wall, Color end, Color stripe, Color apron, Color sky);

    /// <summary>Every court of the environment table by its object name.</summary>
    public static readonly EnvLook[] Envs =
    [
        new("env_park", Color.FromHex("#2E5A32"), Color.FromHex("#24482A"), Color.FromHex("#F2D04A"), Color.FromHex("#4F8A3E"), Color.FromHex("#8FD0F5")),
        new("env_street", Color.FromHex("#4A4A52"), Color.FromHex("#3A3A42"), Color.FromHex("#F2D04A"), Color.FromHex("#6A6A70"), Color.FromHex("#B8C4D4")),
        new("env_gym", Color.FromHex("#24324F"), Color.FromHex("#1E2A44"), Color.FromHex("#E8561E"), Color.FromHex("#3B5E8C"), Color.FromHex("#5A7AB0")),
        new("env_beach", Color.FromHex("#2C8CB8"), Color.FromHex("#2478A0"), Color.FromHex("#FFFFFF"), Color.FromHex("#E8D29A"), Color.FromHex("#7FE0FF")),
        new("env_rooftop", Color.FromHex("#5A3A2A"), Color.FromHex("#4A2E22"), Color.FromHex("#FF9A3A"), Color.FromHex("#7A6A60"), Color.FromHex("#F5A878")),
        new("env_arena", Color.FromHex("#1A1A2E"), Color.FromHex("#141426"), Color.FromHex("#D8283A"), Color.FromHex("#2A2A44"), Color.FromHex("#2A2A50")),
        new("env_night", Color.FromHex("#101838"), Color.FromHex("#0C1230"), Color.FromHex("#6A8CFF"), Color.FromHex("#1C3AA8"), Color.FromHex("#0A1030")),
        new("env_retro", Color.FromHex("#6A2A6A"), Color.FromHex("#5A225A"), Color.FromHex("#3AF0C8"), Color.FromHex("#B8507A"), Color.FromHex("#F27AB0")),
        new("env_vegas", Color.FromHex("#2A0E3A"), Color.FromHex("#1F0A2C"), Color.FromHex("#FFC83D"), Color.FromHex("#4A1450"), Color.FromHex("#3A0A4A")),
    ];

    /// <summary>The look of a court by its object name; the gym's for a name it does not list.</summary>
    public static EnvLook Env(string name) => Array.Find(Envs, e => e.name == name) ?? Envs[2];

    /// <summary>The tab types that have an icon: ball, hoop, decoration, scene, aim dots.</summary>
    public static readonly int[] TabTypes = [1, 2, 3, 6, 12];

    /// <summary>The aim-dot line styles (the table's styles without a name).</summary>
    public const int LineStyles = 3;

    /// <summary>
    /// The two ball prefixes take the same skin name, so one look yields a wrapped texture under
    /// the first and a sprite under the second.
    /// </summary>
    public const string BallTexturePath = "Textures/balls/";
    public const string BallSpritePath = "Ball/";
    public const string EnvSpritePath = "Sprites/env/";
    public const string DotSpritePath = "Sprites/dots/";
    public const string HeartDotPath = DotSpritePath + "heart";
    public const string FlameDotPath = DotSpritePath + "flame";

    /// <summary>
    /// The invariant culture keeps the path identical whatever the player's language settings are.
    /// </summary>
    public static string TabPath(int type) => "Sprites/ui/shop_tab_" + type.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The factories return object because ball surfaces are textures while the rest are sprites.
    /// Calling a factory twice paints the picture twice, as no result is kept here.
    /// </summary>
    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        foreach (var look in Balls)
        {
            var l = look;
            yield return (BallTexturePath + l.name, () => BallTexture(l));
            yield return (BallSpritePath + l.name, () => Sprite(BallPicture(l)));
        }
        foreach (var env in Envs)
        {
            var e = env;
            yield return (EnvSpritePath + e.name, () => new Sprite(EnvPicture(e), e.name, 128f));
        }
        for (int id = 1; id <= LineStyles; id++)
        {
            // The copy matters: a for loop has one variable for all its passes, so factories run
            // after the loop would see id as 4, which LineStyle clamps to style 3 for all the
            // paths.
            int i = id;
            yield return (DotSpritePath + i.ToString(CultureInfo.InvariantCulture), () => Sprite(LineStyle(i)));
        }
        yield return (HeartDotPath, () => Sprite(DotShape(Heart(32, 34, 26), "dot_heart")));
        yield return (FlameDotPath, () => Sprite(DotShape(Flame(32, 32, 28), "dot_flame")));
        foreach (var type in TabTypes)
        {
            int t = type;
            yield return (TabPath(t), () => Sprite(TabIcon(t)));
        }
    }

    /// <summary>
    /// Passes the same scale for all the sprites made here, including the 64-pixel dot shapes; the
    /// court pictures skip this helper and give their own 128.
    /// </summary>
    static Sprite Sprite(Texture2D t) => new(t, t.Name, Icons.Size);

    // ---- balls ----

    /// <summary>The skin's colour at a point of the unit sphere (y up), seams and all.</summary>
    public static Color Paint(BallLook look, Vector3 n)
    {
        // A distance-like value that is 0 on a seam: the circles x = 0 and y = 0, and the two
        // rings at z = 0.72 and z = -0.72. The factor 1.2 thins the rings slightly.
        float seam = MathF.Min(MathF.Min(MathF.Abs(n.X), MathF.Abs(n.Y)), MathF.Abs(MathF.Abs(n.Z) - 0.72f) * 1.2f);
        // Runs from -π to π and jumps where x is negative and z changes sign. The sines below
        // multiply it by whole numbers, so their waves meet across that jump.
        float lon = MathF.Atan2(n.Z, n.X);
        var c = look.leather;
        // Patterns that carry their own markings clear this to skip the seam lines; Volley and
        // Tennis keep it but replace the seam distance instead.
        bool seams = true;
        switch (look.pattern)
        {
            case Pattern.Fire:
                // Flames licking up from a red base to yellow tips.
                float flame = n.Y + 0.45f * MathF.Sin(lon * 6f + 3f * n.Y) + 0.4f * (Noise.Value(lon * 4f + 9f, n.Y * 5f, 3) - 0.5f);
                // The wave adds up to 0.45 and the noise up to 0.2 to the height, so below y =
                // -0.8 the sum cannot pass -0.15 and the ball stays red there.
                c = flame > 0.35f ? Color.FromHex("#FFE04A") : flame > -0.15f ? Color.FromHex("#FF8A1A") : Color.FromHex("#C81E10");
                break;
            case Pattern.Galaxy:
                c = Color.Lerp(look.leather, Color.FromHex("#6A2A9A"), Noise.Value(lon * 2f + 7f, n.Y * 3f, 5));
                // Each cell is 1/40 wide and about 4 in 100 pass the threshold as stars. The
                // offsets 4 and 2 keep both values positive, so the cast rounds down throughout;
                // cells next to zero would otherwise be double width.
                if (Noise.Hash((int)((lon + 4f) * 40f), (int)((n.Y + 2f) * 40f), 11) > 0.96f)
                    c = Color.White;
                break;
            case Pattern.Watermelon:
                // Eight dark stripes run from pole to pole, as the sine has eight periods round
                // the ball. The noise shifts their phase by up to 2 radians, which makes the edges
                // wander with height.
                c = MathF.Sin(lon * 8f + 2f * Noise.Value(n.Y * 4f, lon, 2)) > 0.2f ? look.seam : Color.FromHex("#6CCB5A");
                seams = false;
                break;
            case Pattern.Volley:
                // Picks the axis that the three panels stack along, so their direction turns
                // between the faces of the ball.
                float band = MathF.Abs(n.X) > MathF.Abs(n.Z) ? n.Y : n.X;
                c = band > 0.33f ? Color.FromHex("#FFD23A") : band < -0.33f ? look.seam : look.leather;
                // Moves the seams to the panel borders at 0.33 and -0.33. The lower panel already
                // has the seam colour, so only the upper border stands out as a line.
                seam = MathF.Abs(MathF.Abs(band) - 0.33f) * 2f;
                break;
            case Pattern.Tennis:
                // Replaces the basketball seams with one closed curve that swings up and down
                // twice round the ball, reaching 0.45 either way.
                seam = MathF.Abs(n.Y - 0.45f * MathF.Sin(2f * lon)) * 1.5f;
                break;
            case Pattern.Soccer:
                c = SoccerPatch(n) ? look.seam : look.leather;
                seams = false;
                break;
            case Pattern.Rainbow:
                // Longitude becomes 0 to 1 round the ball, and Hue gives the same colour at both
                // ends, so the rainbow closes without a step.
                c = Hue((lon / (2f * MathF.PI)) + 0.5f);
                break;
            case Pattern.Neon:
                break;
            case Pattern.Camo:
                float k = Noise.Value(lon * 3f + 5f, n.Y * 3f + 5f, 8);
                // The higher threshold is tested first: noise of 0.7 gives dark brown, 0.5 the
                // leather and 0.3 the light green.
                c = k > 0.62f ? Color.FromHex("#3A2E1E") : k > 0.42f ? look.leather : Color.FromHex("#8A9A5A");
                seams = false;
                break;
            case Pattern.Zebra:
                // The height term covers 28 radians from pole to pole, about four and a half
                // stripe pairs, and the noise bends them by up to 2.5 radians.
                c = MathF.Sin(n.Y * 14f + 2.5f * Noise.Value(lon * 2f + 3f, n.Y * 2f, 4)) > 0.3f ? look.seam : look.leather;
                seams = false;
                break;
            case Pattern.Lava:
                // Zero where the noise crosses its middle value and at most 0.5, so the small
                // values trace thin glowing lines. Noise of 0.52 gives 0.02, a crack; 0.9 gives
                // 0.4, rock blended 0.8 of the way to brown.
                float crack = MathF.Abs(Noise.Value(lon * 4f + 3f, n.Y * 4f + 3f, 9) - 0.5f);
                c = crack < 0.06f ? look.seam : Color.Lerp(look.leather, Color.FromHex("#5A1E10"), crack * 2f);
                seams = false;
                break;
            case Pattern.Crystal:
                // One hash for each cell a third of a unit wide gives flat facets, lightened or
                // darkened by up to 0.2.
                float facet = Noise.Hash((int)MathF.Floor((lon + 4f) * 3f), (int)MathF.Floor((n.Y + 2f) * 3f), 3);
                c = Palette.Shade(look.leather, (facet - 0.5f) * 0.4f);
                break;
        }
        if (!seams)
            return c;
        // Full seam colour up to a distance of 0.024, half at 0.03 and none from 0.036 on, which
        // softens the line's edge. Scaling the distance up, as Tennis does by 1.5, narrows the
        // line.
        float line = Numbers.Clamp01((0.03f - seam) / 0.012f + 0.5f);
        return Color.Lerp(c, look.seam, line);
    }

    /// <summary>
    /// Worked out once, because Paint may test these centres for each texel of a ball.
    /// </summary>
    static readonly Vector3[] SoccerCentres = SoccerPatches();

    static Vector3[] SoccerPatches()
    {
        // The twelve corners of an icosahedron: the black patches of a football.
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>();
        // Four sign combinations times three axis arrangements make the twelve corners. They are
        // normalized so that a dot product with a unit vector is the cosine of the angle between
        // them.
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -g, g })
            {
                v.Add(Vector3.Normalize(new Vector3(0f, a, b)));
                v.Add(Vector3.Normalize(new Vector3(a, b, 0f)));
                v.Add(Vector3.Normalize(new Vector3(b, 0f, a)));
            }
        return v.ToArray();
    }

    static bool SoccerPatch(Vector3 n)
    {
        // A cosine of 0.93 is about 21.6 degrees. Neighbouring corners are some 63 degrees apart,
        // so the patches stay separate. The test needs n at unit length.
        foreach (var c in SoccerCentres)
            if (Vector3.Dot(n, c) > 0.93f)
                return true;
        return false;
    }

    static Color Hue(float h)
    {
        // Wraps any h into 0 to 1, negatives included, then scales it to six sectors. For h = 0.25
        // this gives 1.5, so x is 0.5 and sector 1 returns (0.5, 1, 0.2).
        h = (h % 1f + 1f) % 1f * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0.2f),
            1 => new Color(x, 1f, 0.2f),
            2 => new Color(0.2f, 1f, x),
            3 => new Color(0.2f, x, 1f),
            4 => new Color(x, 0.2f, 1f),
            _ => new Color(1f, 0.2f, x),
        };
    }

    /// <summary>The skin wrapped round the ball (longitude across, latitude down), as the sphere mesh maps it.</summary>
    public static Texture2D BallTexture(BallLook look, int width = 256, int height = 128)
    {
        // The left and right edges are neighbours on the ball, so the texture is set to repeat.
        var t = new Texture2D(width, height, look.name) { Repeat = true };
        var bytes = t.Pixels;
        for (int y = 0; y < height; y++)
        {
            // Samples at texel centres, from the top pole in the first row to the bottom pole in
            // the last. The vector built from these sines and cosines already has unit length, as
            // Paint needs.
            float phi = (y + 0.5f) / height * MathF.PI;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int x = 0; x < width; x++)
            {
                float theta = (x + 0.5f) / width * MathF.PI * 2f;
                var c = Paint(look, new Vector3(sp * MathF.Cos(theta), cp, sp * MathF.Sin(theta)));
                int i = (y * width + x) * 4;
                bytes[i] = c.R8;
                bytes[i + 1] = c.G8;
                bytes[i + 2] = c.B8;
                bytes[i + 3] = 255;
            }
        }
        // Comes after the last byte is written, the same order Raster.ToTexture follows.
        t.Apply();
        return t;
    }

    /// <summary>The ball seen from the front, lit from the upper left, with its shadow: the cell's picture.</summary>
    public static Texture2D BallPicture(BallLook look)
    {
        const int size = Icons.Size;
        const float cx = 64f, cy = 62f, rad = 50f;
        var r = new Raster(size, size);
        r.Fill(Offset(Circle(cx, cy, rad + 2f), 0f, 5f), Palette.Shadow, soft: 4f);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, -0.65f));
        r.Fill(Circle(cx, cy, rad), (x, y) =>
        {
            // Picture y runs down while the sphere's runs up, hence cy - y. The viewer is on the
            // negative z side, so the visible half takes the negative root below, and the light
            // points that way too.
            float nx = (x - cx) / rad, ny = (cy - y) / rad;
            float nz2 = 1f - nx * nx - ny * ny;
            // Edge pixels can lie up to half a pixel outside the circle, where nz2 is negative.
            // The clamp avoids the root of a negative number, and normalizing brings those longer
            // vectors back to the sphere.
            var n = new Vector3(nx, ny, -MathF.Sqrt(MathF.Max(0f, nz2)));
            var c = Paint(look, Vector3.Normalize(n));
            // Brightness runs from 0.45 on the unlit side to 1.1 facing the light, so the channels
            // are clamped afterwards.
            float lit = 0.45f + 0.65f * MathF.Max(0f, Vector3.Dot(n, light));
            return new Color(Numbers.Clamp01(c.R * lit), Numbers.Clamp01(c.G * lit), Numbers.Clamp01(c.B * lit), 1f);
        });
        r.Fill(Ellipse(cx - 18f, cy - 24f, 14f, 8f), new Color(1f, 1f, 1f, 0.28f), soft: 4f);
        return r.ToTexture(look.name);
    }

    // ---- aim dots ----

    static readonly (Color start, Color end, float startScale, float endScale)[] LineLooks =
    [
        (Color.White, new Color(1f, 1f, 1f, 0.3f), 1f, 0.5f),
        (new Color(1f, 0.85f, 0.2f, 1f), new Color(1f, 0.3f, 0.1f, 0.5f), 1f, 0.6f),
        (new Color(0.3f, 0.8f, 1f, 1f), new Color(0.3f, 0.8f, 1f, 0.35f), 0.6f, 0.35f),
    ];

    /// <summary>A line style's picture: an arc of dots fading and shrinking along the throw.</summary>
    public static Texture2D LineStyle(int id)
    {
        // Ids start at 1. Those out of range fall back to the nearest style: 0 gives the first and
        // 9 the third.
        var (start, end, s0, s1) = LineLooks[Math.Clamp(id - 1, 0, LineLooks.Length - 1)];
        var r = new Raster(Icons.Size, Icons.Size);
        const int dots = 7;
        for (int i = 0; i < dots; i++)
        {
            float t = i / (float)(dots - 1);
            // With y down, the arc starts at 100, peaks at 60 two thirds of the way along and ends
            // at 70.
            float x = 18f + 92f * t, y = 100f - 120f * t + 90f * t * t;
            float rad = 9f * (s0 + (s1 - s0) * t);
            var c = Color.Lerp(start, end, t);
            r.Fill(Circle(x, y + 2f, rad + 1.5f), Palette.Shadow, soft: 2f);
            r.Fill(Circle(x, y, rad), c);
        }
        return r.ToTexture("dots_line_" + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Two overlapping circles form the lobes and a triangle the point; y runs down, so the tip is
    /// at cy + 0.95s.
    /// </summary>
    static Sdf Heart(float cx, float cy, float s) => Union(
        Union(Circle(cx - s * 0.45f, cy - s * 0.25f, s * 0.5f), Circle(cx + s * 0.45f, cy - s * 0.25f, s * 0.5f)),
        Polygon(new Vector2(cx - s * 0.92f, cy - s * 0.05f), new Vector2(cx + s * 0.92f, cy - s * 0.05f), new Vector2(cx, cy + s * 0.95f)));

    /// <summary>
    /// A round base with a triangle rising to a tip at cy - s. With s = 28 about (32, 32) it spans
    /// roughly y 4 to 57, inside the 64-pixel picture.
    /// </summary>
    static Sdf Flame(float cx, float cy, float s) => Union(
        Circle(cx, cy + s * 0.35f, s * 0.55f),
        Polygon(new Vector2(cx - s * 0.53f, cy + s * 0.25f), new Vector2(cx, cy - s), new Vector2(cx + s * 0.53f, cy + s * 0.25f)));

    /// <summary>A light dot shape the aim tints with its colours: 64 pixels, a soft shade towards the edge.</summary>
    static Texture2D DotShape(Sdf shape, string name)
    {
        var r = new Raster(64, 64);
        r.Fill(shape, (_, y) =>
        {
            // Equal channels add no hue of their own to a tint. Brightness falls from 1 at the top
            // to 0.88 at the bottom.
            float v = 1f - 0.12f * y / 64f;
            return new Color(v, v, v, 1f);
        });
        return r.ToTexture(name);
    }

    // ---- courts ----

    /// <summary>A court's picture: its sky or hall, its walls with the stripe, the floor and a hoop.</summary>
    public static Texture2D EnvPicture(EnvLook look, int width = 256, int height = 160)
    {
        var r = new Raster(width, height);
        float wallTop = height * 0.42f, floorTop = height * 0.66f;
        // A constant distance of -1 counts as inside everywhere, so this covers the whole picture
        // and the later layers paint over it.
        r.Fill((x, y) => -1f, Vertical(Palette.Shade(look.sky, 0.2f), look.sky, 0f, wallTop));
        // The half width is the full picture width, which puts the side edges outside the picture;
        // the stripe and floor do the same.
        r.Fill(RoundRect(width / 2f, (wallTop + floorTop) / 2f, width, (floorTop - wallTop) / 2f, 0f), look.wall);
        r.Fill(RoundRect(width / 2f, floorTop - 6f, width, 3f, 0f), look.stripe);
        r.Fill(RoundRect(width / 2f, (floorTop + height) / 2f, width, (height - floorTop) / 2f, 0f), look.apron);
        // The court's boards, narrowing towards the back.
        r.Fill(Polygon(new Vector2(width * 0.2f, floorTop + 4f), new Vector2(width * 0.8f, floorTop + 4f),
            new Vector2(width * 0.98f, height), new Vector2(width * 0.02f, height)), Vertical(Palette.WoodDark, Palette.Wood, floorTop, height));
        r.Fill(Segment(width * 0.5f, floorTop + 4f, width * 0.5f, height, 1.2f), new Color(1f, 1f, 1f, 0.7f));
        // The hoop: post, board and ring.
        float hx = width * 0.5f;
        // The hoop hangs from wallTop in fixed pixels that do not scale. At the default height of
        // 160 the board spans about y 15 to 59; a picture much under 124 high would cut off its
        // top.
        r.Fill(Segment(hx, floorTop + 6f, hx, wallTop - 16f, 3f), Palette.Shade(Palette.Steel, -0.3f));
        r.Fill(RoundRect(hx, wallTop - 30f, 34f, 22f, 3f), Palette.White);
        r.Fill(RoundRect(hx, wallTop - 26f, 14f, 10f, 1f), Palette.Rim);
        // Smaller white over the rim colour leaves a 3-pixel outline, the target square on the
        // board.
        r.Fill(RoundRect(hx, wallTop - 26f, 11f, 7f, 1f), Palette.White);
        r.Fill(Ring(hx, wallTop - 6f, 13f, 2.2f), Palette.Rim);
        // Matched by name, so renaming one of these courts in the table would drop its lights:
        // twelve dots in the stripe colour, staggered over three rows.
        if (look.name == "env_night" || look.name == "env_arena" || look.name == "env_vegas")
        {
            for (int i = 0; i < 12; i++)
                r.Fill(Circle(10f + 21f * i, 8f + 10f * (i % 3), 2f), look.stripe);
        }
        return r.ToTexture(look.name);
    }

    // ---- tab icons ----

    static Texture2D TabIcon(int type)
    {
        // Coordinates below are fixed pixels laid out around 64, so a change to Icons.Size would
        // not rescale the icons.
        var r = new Raster(Icons.Size, Icons.Size);
        switch (type)
        {
            case 1:
                Icons.DrawBall(r, 64, 62, 48);
                break;
            case 2:
                // The post goes first so that the board covers its upper end.
                r.Fill(Segment(64, 120, 64, 64, 6), Palette.Steel);
                r.Fill(RoundRect(64, 40, 50, 32, 5), Palette.White);
                r.Fill(RoundRect(64, 46, 20, 14, 2), Palette.Rim);
                r.Fill(RoundRect(64, 46, 15, 9, 1), Palette.White);
                r.Fill(Ring(64, 74, 20, 4), Palette.Rim);
                break;
            case 3:
                r.Fill(Segment(40, 104, 84, 44, 8), Palette.WoodDark);
                r.Fill(Circle(92, 34, 20), Vertical(Palette.Red, Palette.RedDeep, 14, 54));
                r.Fill(Circle(38, 40, 12), Palette.Gold);
                r.Fill(Circle(90, 96, 10), Palette.Gem);
                break;
            case 6:
                r.Fill(RoundRect(64, 64, 54, 44, 6), Palette.White);
                // The gradient's limits, 26 and 102, are the inner picture's top and bottom (64
                // less and plus 38), and the hills stand on that lower edge.
                r.Fill(RoundRect(64, 64, 48, 38, 3), Vertical(Color.FromHex("#8FD0F5"), Color.FromHex("#D8F0FF"), 26, 102));
                r.Fill(Polygon(new Vector2(18, 102), new Vector2(52, 54), new Vector2(78, 84), new Vector2(92, 66), new Vector2(110, 102)), Palette.Green);
                r.Fill(Circle(88, 44, 9), Palette.Gold);
                break;
            // Draws the aim dots for type 12, and for any type without a case of its own.
            default:
                for (int i = 0; i < 5; i++)
                {
                    float t = i / 4f;
                    r.Fill(Circle(20 + 88 * t, 100 - 110 * t + 80 * t * t, 13 - 5 * t), Color.Lerp(Palette.White, Palette.Gem, t));
                }
                break;
        }
        return r.ToTexture("shop_tab_" + type.ToString(CultureInfo.InvariantCulture));
    }
}
