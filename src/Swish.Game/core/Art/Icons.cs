using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The game's icons drawn in code, 128 pixels square: a soft drop shadow, a deep outline, a body lit from
/// above and a gloss highlight, so every icon reads as one family.
/// </summary>
public static class Icons
{
    public const int Size = 128;

    static readonly Color Gloss = new(1f, 1f, 1f, 0.38f);

    /// <summary>Shadow, outline, body and gloss of one shape.</summary>
    static void Body(Raster r, Sdf shape, Color light, Color deep, Color outline, float top, float bottom, float outlineWidth = 4f)
    {
        r.Fill(Offset(Grow(shape, outlineWidth), 0f, 5f), Palette.Shadow, soft: 4f);
        r.Fill(Grow(shape, outlineWidth), outline);
        r.Fill(shape, Vertical(light, deep, top, bottom));
    }

    static void Shine(Raster r, Sdf shape, float cx, float cy, float rx, float ry, float alpha = 0.38f) =>
        r.Fill(Intersect(Grow(shape, -3f), Ellipse(cx, cy, rx, ry)), Gloss.WithAlpha(alpha));

    public static Texture2D Gem()
    {
        var r = new Raster(Size, Size);
        var outline = Polygon(new(38, 30), new(90, 30), new(112, 54), new(64, 112), new(16, 54));
        Body(r, outline, Palette.Gem, Palette.GemDeep, Palette.Shade(Palette.GemDeep, -0.35f), 30, 112);
        // Facets: a bright table, a lit crown, a shaded left pavilion.
        r.Fill(Polygon(new(38, 30), new(90, 30), new(78, 54), new(50, 54)), Palette.GemLight.WithAlpha(0.85f));
        r.Fill(Polygon(new(16, 54), new(50, 54), new(64, 112)), Palette.Shade(Palette.GemDeep, -0.1f).WithAlpha(0.55f));
        r.Fill(Polygon(new(78, 54), new(112, 54), new(64, 112)), Palette.Gem.WithAlpha(0.35f));
        var facet = Palette.White.WithAlpha(0.55f);
        r.Fill(Segment(16, 54, 112, 54, 1.2f), facet);
        r.Fill(Segment(50, 54, 64, 112, 1.2f), facet);
        r.Fill(Segment(78, 54, 64, 112, 1.2f), facet);
        r.Fill(Segment(38, 30, 50, 54, 1.2f), facet);
        r.Fill(Segment(90, 30, 78, 54, 1.2f), facet);
        r.Fill(Star(44, 40, 9, 2.5f, 4), Palette.White);
        return r.ToTexture("gem_icon");
    }

    public static Texture2D Coin()
    {
        var r = new Raster(Size, Size);
        var disc = Circle(64, 62, 50);
        Body(r, disc, Palette.Gold, Palette.GoldDeep, Palette.Shade(Palette.GoldDeep, -0.35f), 12, 112);
        r.Fill(Circle(64, 62, 37), Vertical(Palette.GoldDeep, Palette.Gold, 25, 99));
        r.Fill(Circle(64, 63, 34), Vertical(Palette.Gold, Palette.Shade(Palette.Gold, -0.08f), 29, 97));
        r.Fill(Star(64, 66, 23, 10, 5, 2f), Palette.Shade(Palette.GoldDeep, -0.1f));
        r.Fill(Star(64, 64, 21, 9, 5, 2f), Vertical(Palette.GoldLight, Palette.Gold, 42, 86));
        Shine(r, disc, 48, 36, 30, 18);
        return r.ToTexture("coin_icon");
    }

    public static Texture2D StarIcon()
    {
        var r = new Raster(Size, Size);
        var star = Star(64, 68, 56, 25, 5, 5f);
        Body(r, star, Palette.Gold, Palette.GoldDeep, Palette.Shade(Palette.OrangeDeep, -0.2f), 12, 120);
        r.Fill(Star(64, 66, 34, 15, 5, 3f), Palette.GoldLight.WithAlpha(0.55f));
        Shine(r, star, 50, 44, 22, 14);
        return r.ToTexture("star");
    }

    public static Texture2D Lock()
    {
        var r = new Raster(Size, Size);
        var shackle = Union(Intersect(Ring(64, 50, 24, 8), (x, y) => y - 54f),
            Union(Segment(40, 50, 40, 66, 8), Segment(88, 50, 88, 66, 8)));
        Body(r, shackle, Palette.Steel, Palette.SteelDeep, Palette.Shade(Palette.SteelDeep, -0.45f), 18, 70);
        var body = RoundRect(64, 84, 42, 30, 10);
        Body(r, body, Palette.Gold, Palette.GoldDeep, Palette.Shade(Palette.GoldDeep, -0.4f), 54, 114);
        var hole = Union(Circle(64, 78, 9), Segment(64, 80, 64, 98, 4.5f));
        r.Fill(hole, Palette.Shade(Palette.GoldDeep, -0.6f));
        Shine(r, body, 50, 62, 30, 10);
        return r.ToTexture("lock");
    }

    public static Texture2D Gift()
    {
        var r = new Raster(Size, Size);
        var box = RoundRect(64, 86, 40, 28, 6);
        var lid = RoundRect(64, 54, 47, 12, 6);
        var outline = Palette.Shade(Palette.RedDeep, -0.4f);
        // Bow loops behind the lid.
        var loops = Union(Subtract(Ellipse(46, 32, 18, 12), Ellipse(48, 33, 8, 4)), Subtract(Ellipse(82, 32, 18, 12), Ellipse(80, 33, 8, 4)));
        Body(r, loops, Palette.Gold, Palette.GoldDeep, Palette.Shade(Palette.GoldDeep, -0.4f), 20, 44);
        Body(r, box, Palette.Red, Palette.RedDeep, outline, 58, 114);
        Body(r, lid, Palette.Shade(Palette.Red, 0.15f), Palette.Red, outline, 42, 66);
        r.Fill(Intersect(Union(box, lid), RoundRect(64, 80, 9, 40, 2)), Vertical(Palette.GoldLight, Palette.Gold, 42, 114));
        r.Fill(Circle(64, 38, 9), Vertical(Palette.GoldLight, Palette.GoldDeep, 29, 47));
        Shine(r, lid, 48, 46, 30, 5, 0.3f);
        return r.ToTexture("icon_gift");
    }

    /// <summary>A basketball with its seams, as an icon.</summary>
    public static Texture2D Ball(string name = "ballUI")
    {
        var r = new Raster(Size, Size);
        DrawBall(r, 64, 62, 50);
        return r.ToTexture(name);
    }

    internal static void DrawBall(Raster r, float cx, float cy, float rad)
    {
        var ball = Circle(cx, cy, rad);
        r.Fill(Offset(Grow(ball, 3), 0, 5), Palette.Shadow, soft: 4f);
        r.Fill(Grow(ball, 3), Palette.Shade(Palette.OrangeDeep, -0.45f));
        r.Fill(ball, Radial(Palette.Shade(Palette.Orange, 0.25f), Palette.OrangeDeep, cx - rad * 0.35f, cy - rad * 0.4f, rad * 1.7f));
        float w = MathF.Max(1.6f, rad * 0.045f);
        var seams = Union(Union(Segment(cx, cy - rad, cx, cy + rad, w), Segment(cx - rad, cy, cx + rad, cy, w)),
            Union(Ring(cx - rad * 1.25f, cy, rad * 0.95f, w), Ring(cx + rad * 1.25f, cy, rad * 0.95f, w)));
        r.Fill(Intersect(seams, ball), Palette.BallSeam);
        Shine(r, ball, cx - rad * 0.3f, cy - rad * 0.5f, rad * 0.55f, rad * 0.3f, 0.3f);
    }

    /// <summary>A small green "+" badge in the lower right corner.</summary>
    static void PlusBadge(Raster r)
    {
        var badge = Circle(100, 100, 20);
        Body(r, badge, Palette.Green, Palette.GreenDeep, Palette.Shade(Palette.GreenDeep, -0.4f), 80, 120, 3f);
        r.Fill(Union(Segment(90, 100, 110, 100, 4), Segment(100, 90, 100, 110, 4)), Palette.White);
    }

    public static Texture2D ExtraBall()
    {
        var r = new Raster(Size, Size);
        DrawBall(r, 58, 58, 44);
        PlusBadge(r);
        return r.ToTexture("item_1");
    }

    public static Texture2D ExtraTime()
    {
        var r = new Raster(Size, Size);
        var face = Circle(60, 62, 46);
        Body(r, face, Palette.Blue, Palette.BlueDeep, Palette.Shade(Palette.BlueDeep, -0.45f), 16, 108);
        r.Fill(Circle(60, 62, 36), Vertical(Palette.White, Palette.Shade(Palette.White, -0.12f), 26, 98));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            float k = i % 3 == 0 ? 26f : 29f;
            r.Fill(Segment(60 + MathF.Cos(a) * k, 62 + MathF.Sin(a) * k, 60 + MathF.Cos(a) * 32, 62 + MathF.Sin(a) * 32, 1.6f), Palette.Ink);
        }
        r.Fill(Segment(60, 62, 60, 38, 3.5f), Palette.Ink);
        r.Fill(Segment(60, 62, 77, 70, 3f), Palette.Red);
        r.Fill(Circle(60, 62, 5), Palette.Ink);
        Shine(r, face, 46, 34, 26, 10, 0.3f);
        PlusBadge(r);
        return r.ToTexture("item_2");
    }

    public static Texture2D AimDots()
    {
        var r = new Raster(Size, Size);
        var disc = RoundRect(64, 64, 52, 52, 22);
        Body(r, disc, Palette.Purple, Palette.Shade(Palette.Purple, -0.35f), Palette.Shade(Palette.Purple, -0.6f), 12, 116);
        // An arc of dots rising from the lower left, shrinking as they go.
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            float x = 28 + 72 * t, y = 96 - 70 * t + 40 * t * t;
            float rad = 9f - 4.5f * t;
            r.Fill(Circle(x, y + 2, rad), Palette.Shadow.WithAlpha(0.3f));
            r.Fill(Circle(x, y, rad), Vertical(Palette.White, Palette.GemLight, y - rad, y + rad));
        }
        Shine(r, disc, 46, 26, 34, 10, 0.25f);
        return r.ToTexture("item_3");
    }

    public static Texture2D Hint()
    {
        var r = new Raster(Size, Size);
        for (int i = 0; i < 7; i++)
        {
            float a = MathF.PI + i * MathF.PI / 6f;
            r.Fill(Segment(64 + MathF.Cos(a) * 46, 52 + MathF.Sin(a) * 46, 64 + MathF.Cos(a) * 56, 52 + MathF.Sin(a) * 56, 3.5f), Palette.GoldLight);
        }
        var bulb = Union(Circle(64, 52, 32), RoundRect(64, 80, 16, 12, 6));
        Body(r, bulb, Palette.GoldLight, Palette.Gold, Palette.Shade(Palette.GoldDeep, -0.3f), 20, 92);
        var socket = RoundRect(64, 100, 17, 12, 5);
        Body(r, socket, Palette.Steel, Palette.SteelDeep, Palette.Shade(Palette.SteelDeep, -0.45f), 88, 112, 3f);
        r.Fill(Segment(50, 97, 78, 97, 1.5f), Palette.SteelDeep);
        r.Fill(Segment(50, 104, 78, 104, 1.5f), Palette.SteelDeep);
        r.Fill(Segment(56, 60, 64, 72, 2.5f), Palette.GoldDeep);
        r.Fill(Segment(72, 60, 64, 72, 2.5f), Palette.GoldDeep);
        Shine(r, bulb, 52, 36, 14, 10, 0.6f);
        return r.ToTexture("item_4");
    }

    public static Texture2D Shield()
    {
        var r = new Raster(Size, Size);
        var shield = Polygon(new(64, 14), new(108, 28), new(104, 70), new(64, 114), new(24, 70), new(20, 28));
        Body(r, shield, Palette.Blue, Palette.BlueDeep, Palette.Shade(Palette.BlueDeep, -0.45f), 14, 114);
        var inner = Polygon(new(64, 28), new(94, 38), new(91, 68), new(64, 98), new(37, 68), new(34, 38));
        r.Fill(inner, Vertical(Palette.Shade(Palette.Blue, 0.25f), Palette.Blue, 28, 98));
        r.Fill(Star(64, 62, 22, 9, 5, 2f), Palette.White);
        Shine(r, shield, 48, 30, 26, 10, 0.3f);
        return r.ToTexture("item_100");
    }

    public static Texture2D BoardMove()
    {
        var r = new Raster(Size, Size);
        var board = RoundRect(64, 54, 40, 28, 6);
        Body(r, board, Palette.White, Palette.Shade(Palette.White, -0.15f), Palette.SteelDeep, 26, 82);
        r.Fill(Subtract(RoundRect(64, 62, 14, 11, 2), RoundRect(64, 62, 10, 7, 1)), Palette.Rim);
        r.Fill(Ring(64, 80, 12, 3), Palette.Rim);
        var arrowL = Polygon(new(8, 104), new(28, 90), new(28, 118));
        var arrowR = Polygon(new(120, 104), new(100, 90), new(100, 118));
        var shaft = Segment(26, 104, 102, 104, 5);
        Body(r, Union(shaft, Union(arrowL, arrowR)), Palette.Green, Palette.GreenDeep, Palette.Shade(Palette.GreenDeep, -0.4f), 90, 118, 3f);
        return r.ToTexture("item_101");
    }

    public static Texture2D PoleHide()
    {
        var r = new Raster(Size, Size);
        var pole = Union(RoundRect(64, 84, 6, 34, 3), RoundRect(64, 38, 30, 20, 5));
        Body(r, pole, Palette.Steel, Palette.SteelDeep, Palette.Shade(Palette.SteelDeep, -0.45f), 18, 118);
        var no = Union(Ring(64, 64, 44, 6), Intersect(Segment(33, 33, 95, 95, 6), Circle(64, 64, 44)));
        r.Fill(Offset(no, 0, 3), Palette.Shadow, soft: 2f);
        r.Fill(no, Palette.Red);
        return r.ToTexture("item_102");
    }

    public static Texture2D Obstacle()
    {
        var r = new Raster(Size, Size);
        var cone = Polygon(new(56, 14), new(72, 14), new(96, 100), new(32, 100));
        Body(r, cone, Palette.Orange, Palette.OrangeDeep, Palette.Shade(Palette.OrangeDeep, -0.45f), 14, 100);
        r.Fill(Intersect(cone, (x, y) => MathF.Abs(y - 44f) - 7f), Palette.White);
        r.Fill(Intersect(cone, (x, y) => MathF.Abs(y - 74f) - 7f), Palette.White);
        var foot = RoundRect(64, 106, 46, 8, 4);
        Body(r, foot, Palette.OrangeDeep, Palette.Shade(Palette.OrangeDeep, -0.3f), Palette.Shade(Palette.OrangeDeep, -0.55f), 98, 114, 3f);
        return r.ToTexture("item_103");
    }
}
