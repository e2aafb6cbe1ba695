using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The player portraits and the guide hand, drawn in code at the icon size: each avatar is a player's head
/// and jersey on a round badge, told apart by badge, skin, hair and jersey colours and the hair style.
/// </summary>
public static class Avatars
{
    /// <summary>How many avatars the kit draws (ids 1 to Count).</summary>
    public const int Count = 16;

    const int Size = Icons.Size;

    static readonly Color[] Badges =
        [Palette.Blue, Palette.Orange, Palette.Green, Palette.Purple, Palette.Red, Palette.Gem, Palette.Gold, Palette.CourtPaint];

    static readonly Color[] Skins =
        [Color.FromHex("#F6D2B0"), Color.FromHex("#D9A47A"), Color.FromHex("#A8704A"), Color.FromHex("#6E4529")];

    static readonly Color[] Hairs =
        [Color.FromHex("#2A1A12"), Color.FromHex("#6B3B1F"), Color.FromHex("#E3B34C"), Color.FromHex("#1F2740"), Color.FromHex("#C2521A")];

    static readonly Color[] Jerseys =
        [Palette.Red, Palette.White, Palette.Gold, Palette.Blue, Palette.Green, Palette.Orange];

    /// <summary>The portrait of avatar <paramref name="id"/> (1 to <see cref="Count"/>; other ids wrap round).</summary>
    public static Texture2D Avatar(int id)
    {
        int i = Math.Max(0, id - 1);
        var badgeColor = Badges[i % Badges.Length];
        var skin = Skins[i * 3 % Skins.Length];
        var hair = Hairs[i * 7 % Hairs.Length];
        var jersey = Jerseys[(i * 5 + 1) % Jerseys.Length];
        if (jersey == badgeColor)
            jersey = Palette.White;

        var r = new Raster(Size, Size);
        var badge = Circle(64, 64, 58);
        r.Fill(Offset(Grow(badge, 4), 0, 4), Palette.Shadow, soft: 4f);
        r.Fill(Grow(badge, 4), Palette.Shade(badgeColor, -0.45f));
        r.Fill(badge, Radial(Palette.Shade(badgeColor, 0.3f), Palette.Shade(badgeColor, -0.15f), 64, 30, 90));

        // Everything of the player stays inside the badge.
        Sdf Inside(Sdf s) => Intersect(s, badge);
        var outline = Palette.Shade(skin, -0.55f);
        var shoulders = Inside(RoundRect(64, 118, 44, 28, 22));
        r.Fill(Inside(Grow(shoulders, 3)), Palette.Shade(jersey, -0.5f));
        r.Fill(shoulders, Vertical(jersey, Palette.Shade(jersey, -0.2f), 90, 124));
        r.Fill(Inside(Segment(44, 92, 44, 128, 3)), Palette.Shade(jersey, -0.3f));
        r.Fill(Inside(Segment(84, 92, 84, 128, 3)), Palette.Shade(jersey, -0.3f));
        var neck = RoundRect(64, 88, 10, 10, 4);
        r.Fill(neck, Palette.Shade(skin, -0.15f));

        var head = Ellipse(64, 58, 25, 28);
        r.Fill(Grow(head, 3), outline);
        r.Fill(Circle(38, 60, 6), skin);
        r.Fill(Circle(90, 60, 6), skin);
        r.Fill(head, Vertical(Palette.Shade(skin, 0.1f), Palette.Shade(skin, -0.08f), 30, 86));
        Hair(r, i % 4, hair, head);

        // Eyes, brows and a smile.
        r.Fill(Circle(54, 60, 3.4f), Palette.Ink);
        r.Fill(Circle(74, 60, 3.4f), Palette.Ink);
        r.Fill(Circle(55, 59, 1.1f), Palette.White);
        r.Fill(Circle(75, 59, 1.1f), Palette.White);
        r.Fill(Segment(49, 52, 58, 51, 1.6f), Palette.Shade(hair, -0.1f));
        r.Fill(Segment(70, 51, 79, 52, 1.6f), Palette.Shade(hair, -0.1f));
        r.Fill(Intersect(Ring(64, 66, 10, 1.8f), (x, y) => 72f - y), Palette.Shade(skin, -0.6f));
        r.Fill(Circle(50, 70, 4), Palette.Red.WithAlpha(0.18f));
        r.Fill(Circle(78, 70, 4), Palette.Red.WithAlpha(0.18f));

        r.Fill(Intersect(Grow(badge, -4), Ellipse(50, 26, 34, 14)), Palette.White.WithAlpha(0.22f));
        return r.ToTexture("avatar_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void Hair(Raster r, int style, Color hair, Sdf head)
    {
        var deep = Palette.Shade(hair, -0.35f);
        Sdf shape = style switch
        {
            // Short crop over the crown.
            0 => Intersect(Ellipse(64, 50, 28, 26), (x, y) => y - 46f),
            // A flat top.
            1 => Union(RoundRect(64, 33, 24, 10, 4), Intersect(Ellipse(64, 48, 27, 24), (x, y) => y - 42f)),
            // A headband over short hair.
            2 => Intersect(Ellipse(64, 50, 28, 26), (x, y) => y - 44f),
            // Curls.
            _ => Union(Union(Circle(46, 38, 11), Circle(64, 31, 12)), Union(Circle(82, 38, 11), Intersect(Ellipse(64, 48, 27, 22), (x, y) => y - 42f))),
        };
        r.Fill(Grow(shape, 2.5f), deep);
        r.Fill(shape, Vertical(Palette.Shade(hair, 0.2f), hair, 24, 50));
        if (style == 2)
            r.Fill(Intersect(Grow(head, 1.5f), (x, y) => MathF.Abs(y - 42f) - 4f), Palette.White);
    }

    /// <summary>A gloved hand pointing up, the finger tip near the top centre: the hand that shows a drag.</summary>
    public static Texture2D GuideHand()
    {
        var r = new Raster(Size, Size);
        var finger = Segment(58, 18, 58, 64, 10);
        var palm = RoundRect(68, 84, 26, 26, 12);
        var knuckles = Union(Union(Segment(72, 60, 72, 72, 9), Segment(88, 64, 88, 74, 8)), Segment(74, 72, 90, 72, 7));
        var thumb = Segment(36, 80, 48, 96, 9);
        var hand = Union(Union(finger, palm), Union(knuckles, thumb));
        var outline = Palette.Ink;
        r.Fill(Offset(Grow(hand, 4), 2, 5), Palette.Shadow, soft: 4f);
        r.Fill(Grow(hand, 4), outline);
        r.Fill(hand, Vertical(Palette.White, Palette.Shade(Palette.White, -0.16f), 18, 110));
        // Creases between the folded fingers and a cuff at the wrist.
        r.Fill(Segment(72, 70, 72, 80, 1.3f), Palette.SteelDeep);
        r.Fill(Segment(86, 72, 86, 80, 1.3f), Palette.SteelDeep);
        var cuff = RoundRect(68, 112, 24, 8, 4);
        r.Fill(Grow(cuff, 3), outline);
        r.Fill(cuff, Vertical(Palette.Orange, Palette.OrangeDeep, 104, 120));
        r.Fill(Intersect(Grow(finger, -3), Ellipse(54, 28, 4, 10)), Palette.White.WithAlpha(0.7f));
        return r.ToTexture("guide_hand");
    }
}
