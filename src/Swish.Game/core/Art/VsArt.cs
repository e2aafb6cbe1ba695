using System.Globalization;
using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The versus screens' art: the neutral avatar 0 at the head of the matching column, the battle mode's tile, the
/// stake level trophies "Sprites/ui/vs_level_" 1 to 5 and the level cards' backgrounds "Sprites/ui/game_bg_" + colour.
/// </summary>
public static class VsArt
{
    public const int Levels = 5;

    public static readonly (string name, Color light, Color deep)[] Backgrounds =
    [
        ("orange", Palette.Orange, Palette.OrangeDeep), ("green", Palette.Green, Palette.GreenDeep),
        ("blue", Palette.Blue, Palette.BlueDeep), ("purple", Palette.Purple, Palette.Shade(Palette.Purple, -0.4f)),
    ];

    /// <summary>Trophy colours from the first stake level up: bronze, silver, gold, gem, ruby.</summary>
    static readonly Color[] Trophies = [Color.FromHex("#C9844A"), Color.FromHex("#C8D2E0"), Palette.Gold, Palette.Gem, Palette.Red];

    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        yield return ("Sprites/avatars/0", () => Icon(NeutralAvatar()));
        yield return ("Sprites/ui/9709", () => Icon(MenuArt.ModeIcon(9709)));
        for (int level = 1; level <= Levels; level++)
        {
            int l = level;
            yield return ("Sprites/ui/vs_level_" + l.ToString(CultureInfo.InvariantCulture), () => Icon(Trophy(l)));
        }
        foreach (var (name, light, deep) in Backgrounds)
        {
            var (n, a, b) = (name, light, deep);
            yield return ("Sprites/ui/game_bg_" + n, () => Panels.Panel("game_bg_" + n, a, b, 128, 30f, 40));
        }
    }

    static Sprite Icon(Texture2D t) => new(t, t.Name, Icons.Size);

    /// <summary>A grey badge with a question mark: nobody yet.</summary>
    public static Texture2D NeutralAvatar()
    {
        var r = new Raster(Icons.Size, Icons.Size);
        r.Fill(Circle(64, 66, 58), Palette.Shadow, soft: 3f);
        r.Fill(Circle(64, 64, 58), Vertical(Palette.Steel, Palette.SteelDeep, 6, 122));
        r.Fill(Circle(64, 50, 20), Palette.White.WithAlpha(0.85f));
        r.Fill(Intersect(Circle(64, 120, 44), Circle(64, 64, 58)), Palette.White.WithAlpha(0.85f));
        return r.ToTexture("avatar_0");
    }

    /// <summary>A cup on a stand, in the level's metal, with the level's count of stars on its face.</summary>
    public static Texture2D Trophy(int level)
    {
        var metal = Trophies[Math.Clamp(level - 1, 0, Trophies.Length - 1)];
        var deep = Palette.Shade(metal, -0.45f);
        var r = new Raster(Icons.Size, Icons.Size);
        var cup = Union(Intersect(Circle(64, 30, 40), (x, y) => y - 30f), RoundRect(64, 30, 40, 6, 4));
        var handles = Union(Ring(26, 44, 12, 4), Ring(102, 44, 12, 4));
        var stem = Union(RoundRect(64, 84, 8, 14, 3), RoundRect(64, 104, 28, 10, 5));
        var all = Union(Union(cup, handles), stem);
        r.Fill(Offset(all, 0, 3), Palette.Shadow, soft: 2f);
        r.Fill(all, Vertical(metal, deep, 20, 116));
        r.Fill(Intersect(cup, Ellipse(50, 46, 12, 20)), Palette.White.WithAlpha(0.35f));
        for (int i = 0; i < level; i++)
        {
            float x = 64 + (i - (level - 1) / 2f) * 13f;
            r.Fill(Star(x, 48, 7, 3), Palette.White.WithAlpha(0.9f));
        }
        return r.ToTexture("vs_level_" + level.ToString(CultureInfo.InvariantCulture));
    }
}
