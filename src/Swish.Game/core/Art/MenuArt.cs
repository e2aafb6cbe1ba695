using System.Globalization;
using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The home screen's art: a tile per mode code ("Sprites/ui/9901" ...) in its family's colour with a ball and the
/// mode's mark, the five tab icons, the logo and the network mark.
/// </summary>
public static class MenuArt
{
    public static readonly int[] ModeCodes =
        [9901, 9902, 9903, 9904, 9905, 9906, 9907, 9911, 9912, 9913, 9801, 9802, 9803, 9804, 9805, 9806, 9811, 9701, 9702, 9704, 9706];

    public const string LogoPath = "Sprites/ui/logo";
    public const string NetPath = "Sprites/ui/net_off";

    public static string ModePath(int code) => "Sprites/ui/" + code.ToString(CultureInfo.InvariantCulture);

    public static string TabPath(string tab) => "Sprites/ui/tab_" + tab;

    public static readonly string[] Tabs = ["single", "levels", "mini", "vs", "friends"];

    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        foreach (var code in ModeCodes)
        {
            int c = code;
            yield return (ModePath(c), () => Sprite(ModeIcon(c)));
        }
        foreach (var tab in Tabs)
        {
            string t = tab;
            yield return (TabPath(t), () => Sprite(TabIcon(t)));
        }
        yield return (LogoPath, () => new Sprite(GoalArt.Word("logo", "SWISH", Palette.GoldLight, Palette.Orange, Palette.Ink), "logo", 128f));
        yield return (NetPath, () => Sprite(NetOff()));
    }

    static Sprite Sprite(Texture2D t) => new(t, t.Name, Icons.Size);

    static (Color light, Color deep) Family(int code) => code switch
    {
        >= 9911 and <= 9913 => (Palette.Purple, Palette.Shade(Palette.Purple, -0.4f)),
        >= 9801 and <= 9812 => (Palette.Green, Palette.GreenDeep),
        >= 9700 and <= 9709 => (Palette.Red, Palette.RedDeep),
        _ => (Palette.Blue, Palette.BlueDeep),
    };

    static void Tile(Raster r, Color light, Color deep)
    {
        var tile = RoundRect(64, 64, 58, 58, 22);
        r.Fill(Offset(tile, 0, 4), Palette.Shadow, soft: 3f);
        r.Fill(tile, Vertical(light, deep, 6, 122));
        r.Fill(Intersect(tile, Ellipse(64, 20, 70, 30)), Palette.White.WithAlpha(0.18f));
    }

    /// <summary>The mode's tile: a ball and the mark that tells the modes apart.</summary>
    public static Texture2D ModeIcon(int code)
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var (light, deep) = Family(code);
        Tile(r, light, deep);
        var mark = Palette.White;
        switch (code % 100)
        {
            case 1: // arcade, lucky, versus arcade: the hoop over the ball
                r.Fill(Ring(64, 38, 26, 4), Palette.Rim);
                break;
            case 2: // time, long shot: a clock face
                r.Fill(Ring(98, 30, 18, 4), mark);
                r.Fill(Union(Segment(98, 30, 98, 18, 3), Segment(98, 30, 106, 34, 3)), mark);
                break;
            case 3: // distance, pyramid: steps of dots
                for (int i = 0; i < 3; i++)
                    r.Fill(Circle(28 + 14 * i, 36 - 0 * i, 5), mark);
                r.Fill(Circle(42, 22, 5), mark);
                r.Fill(Circle(35, 29, 5), mark);
                break;
            case 4: // perimeter, stair: an arc around the ball
                r.Fill(Intersect(Ring(64, 70, 50, 4), (x, y) => y - 70f), mark);
                break;
            case 5: // free, drop-ball: an arrow down
                r.Fill(Union(Segment(100, 14, 100, 44, 4), Union(Segment(100, 46, 90, 34, 4), Segment(100, 46, 110, 34, 4))), mark);
                break;
            case 6: // three points, pinball: the number
                r.Fill(Union(Segment(90, 16, 108, 16, 4), Union(Segment(108, 16, 98, 30, 4), Union(Segment(98, 30, 108, 40, 4), Segment(108, 40, 92, 48, 4)))), mark);
                break;
            case 7: // dunk: a flash over the rim
                r.Fill(Polygon(new(96, 10), new(84, 34), new(96, 34), new(88, 54), new(112, 26), new(100, 26), new(108, 10)), Palette.Gold);
                break;
            case 11: // mobile, roulette: two arrows side to side
                r.Fill(Union(Segment(14, 24, 40, 24, 4), Union(Segment(14, 24, 22, 16, 4), Segment(14, 24, 22, 32, 4))), mark);
                r.Fill(Union(Segment(88, 24, 114, 24, 4), Union(Segment(114, 24, 106, 16, 4), Segment(114, 24, 106, 32, 4))), mark);
                break;
            case 12: // reverse: a turn-back arrow
                r.Fill(Intersect(Ring(96, 34, 16, 4), (x, y) => -(x - 92f)), mark);
                r.Fill(Union(Segment(96, 18, 88, 12, 4), Segment(96, 18, 88, 24, 4)), mark);
                break;
            case 13: // the funky dunk: a double flash
                r.Fill(Polygon(new(96, 10), new(84, 34), new(96, 34), new(88, 54), new(112, 26), new(100, 26), new(108, 10)), Palette.Gold);
                r.Fill(Polygon(new(26, 10), new(14, 34), new(26, 34), new(18, 54), new(42, 26), new(30, 26), new(38, 10)), Palette.Gold);
                break;
        }
        Icons.DrawBall(r, 64, 78, code % 100 is 4 ? 26 : 32);
        return r.ToTexture("mode_" + code.ToString(CultureInfo.InvariantCulture));
    }

    public static Texture2D TabIcon(string tab)
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var ink = Palette.White;
        switch (tab)
        {
            case "single":
                Icons.DrawBall(r, 64, 64, 44);
                break;
            case "levels":
                for (int i = 0; i < 3; i++)
                    r.Fill(Star(28 + 36 * i, 90 - 22 * i, 20, 9, 5, 2f), Vertical(Palette.GoldLight, Palette.GoldDeep, 40, 110));
                break;
            case "mini":
                r.Fill(RoundRect(64, 72, 40, 34, 8), Vertical(Palette.Red, Palette.RedDeep, 38, 106));
                r.Fill(RoundRect(64, 36, 46, 10, 4), Palette.Gold);
                r.Fill(Segment(64, 26, 64, 106, 6), Palette.Gold);
                break;
            case "vs":
                r.Fill(Segment(22, 22, 106, 106, 8), ink);
                r.Fill(Segment(106, 22, 22, 106, 8), ink);
                r.Fill(Circle(64, 64, 16), Palette.Red);
                break;
            default: // friends
                r.Fill(Circle(44, 40, 18), ink);
                r.Fill(Ellipse(44, 92, 30, 24), ink);
                r.Fill(Circle(88, 46, 15), ink.WithAlpha(0.8f));
                r.Fill(Ellipse(88, 94, 25, 20), ink.WithAlpha(0.8f));
                break;
        }
        return r.ToTexture("tab_" + tab);
    }

    /// <summary>The no-network mark: a grey signal with a red bar across.</summary>
    public static Texture2D NetOff()
    {
        var r = new Raster(Icons.Size, Icons.Size);
        for (int i = 0; i < 3; i++)
            r.Fill(Intersect(Ring(64, 100, 26 + 24 * i, 6), (x, y) => y - 100f + MathF.Abs(x - 64f) * 0.4f - 8f), Palette.White);
        r.Fill(Circle(64, 100, 8), Palette.White);
        r.Fill(Segment(24, 24, 104, 104, 7), Palette.Red);
        return r.ToTexture("net_off");
    }
}
