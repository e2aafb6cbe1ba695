using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>The daily challenges' level-row icon, the mission flag (the combo row wears the store's flame tab icon).</summary>
public static class ChallengeArt
{
    public const string LevelsPath = "Sprites/ui/icon_levels";
    /// <summary>The combo row's icon is the store's flame tab icon.</summary>
    public const string ComboPath = "Sprites/ui/shop_tab_12";

    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        yield return (LevelsPath, () => Sprite(Levels()));
    }

    static Sprite Sprite(Texture2D t) => new(t, t.Name, Icons.Size);

    static void Tile(Raster r, Color light, Color deep)
    {
        var tile = RoundRect(64, 64, 58, 58, 22);
        r.Fill(Offset(tile, 0, 4), Palette.Shadow, soft: 3f);
        r.Fill(tile, Vertical(light, deep, 6, 122));
    }

    /// <summary>A flag on a pole over three steps.</summary>
    public static Texture2D Levels()
    {
        var r = new Raster(Icons.Size, Icons.Size);
        Tile(r, Palette.Orange, Palette.OrangeDeep);
        var steps = Union(RoundRect(40, 98, 20, 10, 2), Union(RoundRect(64, 88, 20, 20, 2), RoundRect(88, 78, 20, 30, 2)));
        r.Fill(steps, Palette.White.WithAlpha(0.9f));
        r.Fill(Segment(88, 46, 88, 16, 3f), Palette.White);
        r.Fill(Polygon(new(90, 16), new(114, 24), new(90, 32)), Palette.Red);
        return r.ToTexture("icon_levels");
    }
}
