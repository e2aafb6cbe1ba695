using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The six hoops the store sells ("pole_1" … "pole_6"): each a court hoop with its own paints (colour 1 first),
/// the decals offered on its board and its post (materials "decal_&lt;id&gt;"), and where its small model sits in a
/// store cell; and the decal pictures "UI/Modify/decals/decal_&lt;id&gt;" the decoration cells and materials show.
/// </summary>
public static class HoopArt
{
    public const string DecalPath = "UI/Modify/decals/decal_";

    /// <summary>Decal ids 1 … <see cref="DecalCount"/> have a picture.</summary>
    public const int DecalCount = 8;

    /// <summary>A cell is 240 × 300; a hoop about 14 feet high fills it at 16 units a foot, its foot near the cell's bottom.</summary>
    public const float CellScale = 16f;
    public static readonly Vector3 CellPos = new(20f, -125f, 0f);

    sealed record HoopLook(int Id, string[] Paints, int[] BoardDecals, int[] PoleDecals);

    static readonly HoopLook[] Looks =
    [
        new(1, ["#E8561E", "#2E9E5B", "#D6A72F", "#8A3FD1"], [1, 2, 3], [1, 5]),
        new(2, ["#2F6FD6", "#E8561E", "#2E9E5B", "#D6A72F", "#E03C8A"], [1, 4, 6], [2, 5]),
        new(3, ["#2E9E5B", "#1F2740", "#F2F2F2", "#E8561E"], [3, 7, 8], [1]),
        new(4, ["#D6A72F", "#B02340", "#1F2740", "#F2F2F2", "#3FD3F5"], [4, 1, 6, 2], [4, 6]),
        new(5, ["#8A3FD1", "#FF3FA4", "#3FD3F5", "#FFC83D", "#4CCB6A", "#F2F2F2"], [5, 6, 8], [3, 7]),
        new(6, ["#1B1F2A", "#EF4A5A", "#F2F2F2", "#4A8CF0"], [2, 3, 7], [8, 4]),
    ];

    public static int Count => Looks.Length;

    /// <summary>The hoop templates in id order, made from the court's hoop and dressed here.</summary>
    public static SceneObject[] Poles()
    {
        var poles = new SceneObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
            poles[i] = Pole(Looks[i]);
        return poles;
    }

    static SceneObject Pole(HoopLook s)
    {
        var paints = s.Paints.Select(Color.FromHex).ToArray();
        var root = CourtKit.Pole(s.Id, paints[0]);
        var colors = root.GetComponent<PoleColorsConfig>()!;
        colors.colors = paints.Select((c, i) => new PoleColorsConfig.PoleColorConfigItem { id = i + 1, color = c }).ToArray();
        var cfg = root.GetComponent<PoleConfig>()!;
        cfg.scale = CellScale;
        cfg.pos = CellPos;
        foreach (var d in cfg.decals)
            d.materials = (d.pos == PoleDecalPosType.BOARD ? s.BoardDecals : s.PoleDecals).Select(DecalMaterial).ToArray();
        return root;
    }

    static Material DecalMaterial(int id)
    {
        var name = "decal_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var picture = Resources.Load<Sprite>(DecalPath + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new Material(Color.White, picture?.Texture, name) { Transparent = true };
    }

    /// <summary>The art kit's jobs: one decal picture per id.</summary>
    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        for (int id = 1; id <= DecalCount; id++)
        {
            int d = id;
            yield return (DecalPath + d.ToString(System.Globalization.CultureInfo.InvariantCulture), () => new Sprite(Decal(d), "decal_" + d, Icons.Size));
        }
    }

    /// <summary>A sticker: a white-edged badge with one emblem, readable at 64 pixels.</summary>
    public static Texture2D Decal(int id)
    {
        const int n = Icons.Size;
        var r = new Raster(n, n);
        var badge = Circle(64, 64, 54);
        var (light, deep) = id switch
        {
            1 => (Palette.Gold, Palette.GoldDeep),
            2 => (Palette.Orange, Palette.RedDeep),
            3 => (Palette.Blue, Palette.BlueDeep),
            4 => (Palette.Purple, Palette.Ink),
            5 => (Palette.Red, Palette.RedDeep),
            6 => (Palette.Gem, Palette.GemDeep),
            7 => (Palette.Green, Palette.GreenDeep),
            _ => (Palette.Steel, Palette.SteelDeep),
        };
        r.Fill(Offset(Grow(badge, 5f), 0f, 4f), Palette.Shadow, soft: 4f);
        r.Fill(Grow(badge, 5f), Palette.White);
        r.Fill(badge, Vertical(light, deep, 10, 118));
        r.Fill(Emblem(id), Palette.White);
        return r.ToTexture("decal_" + id);
    }

    static Sdf Emblem(int id) => id switch
    {
        1 => Star(64, 66, 36, 15),
        2 => Union(Circle(64, 76, 22), Polygon(new(44, 72), new(64, 22), new(84, 72))),
        3 => Polygon(new(72, 18), new(40, 70), new(60, 70), new(52, 110), new(88, 52), new(68, 52)),
        4 => Polygon(new(30, 88), new(30, 42), new(48, 62), new(64, 34), new(80, 62), new(98, 42), new(98, 88)),
        5 => Union(Union(Circle(50, 56, 18), Circle(78, 56, 18)), Polygon(new(33, 64), new(95, 64), new(64, 100))),
        6 => Subtract(Circle(64, 64, 36), Union(Circle(64, 64, 24), Segment(64, 20, 64, 108, 5))),
        7 => Union(Segment(40, 88, 88, 40, 9), Segment(40, 40, 88, 88, 9)),
        _ => Polygon(new(64, 22), new(100, 64), new(64, 106), new(28, 64)),
    };
}
