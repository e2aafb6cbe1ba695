using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The achievements' icons (a medallion in the family's colour with its mark) and the leaderboards' art: the
/// medals of the first three places and the levels icon of the stage rows.
/// </summary>
public static class AchieveRankArt
{
    /// <summary>Every icon the achievements table names, with its colour and mark.</summary>
    public static readonly (string icon, Color colour, Mark mark)[] AchieveIcons =
    [
        ("achieve_arcade", Palette.Blue, Mark.Ball), ("achieve_time", Palette.Green, Mark.Clock), ("achieve_distance", Palette.Purple, Mark.Ball),
        ("achieve_peri", Palette.Orange, Mark.Ball), ("achieve_three", Palette.Red, Mark.Ball), ("achieve_free", Palette.Gem, Mark.Ball),
        ("achieve_dunk", Palette.RedDeep, Mark.Ball), ("achieve_level", Palette.Gold, Mark.Star), ("achieve_goal", Palette.Orange, Mark.Hoop),
        ("achieve_revive", Palette.Green, Mark.Plus), ("achieve_lucky", Palette.Green, Mark.Star), ("achieve_pyramid", Palette.GoldDeep, Mark.Hoop),
        ("achieve_drop", Palette.Purple, Mark.Hoop), ("achieve_stair", Palette.BlueDeep, Mark.Hoop),
    ];

    public enum Mark { Ball, Star, Hoop, Plus, Clock }

    static readonly Color[] MedalColours = [Palette.Gold, Palette.Steel, Color.FromHex("#D08A4E")];

    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        foreach (var (icon, colour, mark) in AchieveIcons)
        {
            var (i, c, m) = (icon, colour, mark);
            yield return ("Sprites/ui/" + i, () => Sprite(Achieve(i, c, m)));
        }
        for (int rank = 1; rank <= 3; rank++)
        {
            int r = rank;
            yield return ("Sprites/medal_" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Sprite(Medal(r)));
        }
        yield return ("Sprites/ui/icon_levels", () => Sprite(Levels()));
    }

    static Sprite Sprite(Texture2D t) => new(t, t.Name, Icons.Size);

    static void Disc(Raster r, Sdf disc, Color colour)
    {
        r.Fill(Offset(Grow(disc, 5), 0, 5), Palette.Shadow, soft: 4f);
        r.Fill(Grow(disc, 5), Palette.Shade(colour, -0.45f));
        r.Fill(disc, Vertical(Palette.Shade(colour, 0.25f), Palette.Shade(colour, -0.2f), 14, 114));
    }

    public static Texture2D Achieve(string name, Color colour, Mark mark)
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var disc = Circle(64, 62, 50);
        Disc(r, disc, colour);
        r.Fill(Ring(64, 62, 42, 2.5f), Palette.White.WithAlpha(0.5f));
        switch (mark)
        {
            case Mark.Ball:
                Icons.DrawBall(r, 64, 62, 28);
                break;
            case Mark.Star:
                r.Fill(Star(64, 65, 32, 14, 5, 3f), Vertical(Palette.GoldLight, Palette.Gold, 33, 97));
                break;
            case Mark.Hoop:
                r.Fill(Ring(64, 50, 24, 5f), Palette.Orange);
                r.Fill(Union(Segment(44, 54, 56, 92, 2.5f), Union(Segment(84, 54, 72, 92, 2.5f), Segment(64, 56, 64, 92, 2.5f))), Palette.White);
                break;
            case Mark.Plus:
                r.Fill(Union(Segment(42, 62, 86, 62, 9f), Segment(64, 40, 64, 84, 9f)), Palette.White);
                break;
            case Mark.Clock:
                r.Fill(Circle(64, 62, 28), Palette.White);
                r.Fill(Union(Segment(64, 62, 64, 42, 3.5f), Segment(64, 62, 78, 70, 3.5f)), Palette.Ink);
                break;
        }
        r.Fill(Intersect(disc, Ellipse(52, 32, 30, 14)), Palette.White.WithAlpha(0.22f));
        return r.ToTexture(name);
    }

    /// <summary>A medal on its ribbon, gold, silver or bronze, with its place marked by as many pips.</summary>
    public static Texture2D Medal(int rank)
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var ribbon = Color.FromHex(rank == 1 ? "#EF4A5A" : rank == 2 ? "#4A8CF0" : "#4CCB6A");
        r.Fill(Polygon(new(34, 4), new(58, 4), new(72, 52), new(50, 58)), Palette.Shade(ribbon, -0.2f));
        r.Fill(Polygon(new(94, 4), new(70, 4), new(56, 52), new(78, 58)), ribbon);
        var disc = Circle(64, 80, 40);
        Disc(r, disc, MedalColours[rank - 1]);
        r.Fill(Ring(64, 80, 31, 2.5f), Palette.White.WithAlpha(0.55f));
        for (int i = 0; i < rank; i++)
        {
            float x = 64 + (i - (rank - 1) / 2f) * 22f;
            r.Fill(Star(x, 82, 12, 5, 5, 1f), Palette.White);
        }
        return r.ToTexture("medal_" + rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The levels icon: a flag on a pole.</summary>
    public static Texture2D Levels()
    {
        var r = new Raster(Icons.Size, Icons.Size);
        r.Fill(Offset(Segment(36, 14, 36, 116, 7), 0, 4), Palette.Shadow, soft: 3f);
        r.Fill(Segment(36, 14, 36, 116, 6), Palette.Steel);
        var flag = Polygon(new(40, 18), new(108, 34), new(40, 68));
        r.Fill(Grow(flag, 3), Palette.RedDeep);
        r.Fill(flag, Vertical(Palette.Red, Palette.RedDeep, 18, 68));
        r.Fill(Star(62, 42, 11, 5, 5, 1f), Palette.GoldLight);
        return r.ToTexture("icon_levels");
    }
}
