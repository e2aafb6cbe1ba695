using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// What the hoop calls out: the goal words, the miss word and the combo words as outlined, slanted word art,
/// and the spark and flame images of the goal and fire particles.
/// </summary>
public static class GoalArt
{
    public const int WordWidth = 384, WordHeight = 120;

    /// <summary>Word art is drawn at this many pixels a unit: a word is 4 units across before the court sizes it.</summary>
    public const float WordPixelsPerUnit = 96f;

    /// <summary>The goal calls by the index the driver plays (goals mod 3): the third goal, the first, the second.</summary>
    public static readonly string[] GoalWords = ["GREAT!", "YEAH!", "COOL!"];

    public const string MissWord = "MISS";

    /// <summary>The combo calls: entry k is a run of k + 2 goals, the last one for every longer run.</summary>
    public static readonly string[] ComboWords = ["DOUBLE!", "TRIPLE!", "ON FIRE!"];

    public static string GoalPath(int i) => "Sprites/fx/goal_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ComboPath(int i) => "Sprites/fx/combo_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string MissPath = "Sprites/fx/miss";

    static readonly Color Gloss = new(1f, 1f, 1f, 0.35f);
    public const string SparkPath = "Textures/fx/spark";
    public const string FlamePath = "Textures/fx/flame";

    /// <summary>Every picture of the kit by its path, to make.</summary>
    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        for (int i = 0; i < GoalWords.Length; i++)
        {
            string word = GoalWords[i];
            yield return (GoalPath(i), () => WordSprite("goal_" + word, word, Palette.GoldLight, Palette.GoldDeep, Palette.Ink));
        }
        yield return (MissPath, () => WordSprite("miss", MissWord, Palette.Shade(Palette.Red, 0.35f), Palette.RedDeep, Palette.Ink));
        for (int i = 0; i < ComboWords.Length; i++)
        {
            string word = ComboWords[i];
            yield return (ComboPath(i), () => WordSprite("combo_" + word, word, Palette.Gold, Palette.OrangeDeep, Palette.RedDeep));
        }
        yield return (SparkPath, () => Spark());
        yield return (FlamePath, () => Flame());
    }

    static Sprite WordSprite(string name, string text, Color light, Color deep, Color edge) =>
        new(Word(name, text, light, deep, edge), name, WordPixelsPerUnit);

    /// <summary>A word with a soft shadow, a deep outline, a fill lit from above and a gloss on its upper half.</summary>
    public static Texture2D Word(string name, string text, Color light, Color deep, Color edge)
    {
        const int w = WordWidth, h = WordHeight;
        float cap = MathF.Min(78f, (w - 22f) / StrokeFont.Measure(text));
        float stroke = StrokeFont.Weight * cap;
        float outline = stroke + 0.1f * cap;
        var field = StrokeFont.DistanceField(text, w, h, cap, outline + 10f);
        float top = (h - cap) * 0.5f, glossTo = top + cap * 0.4f;
        var (x0, y0, x1, y1) = InkBox(field, w, h, outline + 12f);
        var r = new Raster(w, h);
        // One pass of the four layers (shadow, outline, lit fill, gloss), each with an anti-aliased edge.
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float d = field[y * w + x];
                float shadow = Numbers.Clamp01((outline + 3f - field[Math.Clamp(y - 5, 0, h - 1) * w + Math.Clamp(x - 2, 0, w - 1)]) / 6f);
                if (shadow > 0f)
                    r.Blend(x, y, Palette.Shadow, shadow);
                float rim = Numbers.Clamp01(outline + 0.5f - d);
                if (rim <= 0f)
                    continue;
                r.Blend(x, y, edge, rim);
                float fill = Numbers.Clamp01(stroke + 0.5f - d);
                if (fill <= 0f)
                    continue;
                r.Blend(x, y, Color.Lerp(light, deep, (y + 0.5f - top) / cap), fill);
                if (y + 0.5f < glossTo)
                    r.Blend(x, y, Gloss, Numbers.Clamp01(stroke * 0.5f + 0.5f - d));
            }
        }
        return r.ToTexture(name);
    }

    /// <summary>The pixel box of the field's values under <paramref name="within"/> (where anything of the word is drawn).</summary>
    static (int x0, int y0, int x1, int y1) InkBox(float[] field, int w, int h, float within)
    {
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (field[y * w + x] < within)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x + 1);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y + 1);
                }
        return (x0, y0, x1, y1);
    }

    /// <summary>A four-pointed white glint with a soft glow, for sparks.</summary>
    static Texture2D Spark()
    {
        const int n = 64;
        var r = new Raster(n, n);
        r.Fill(Circle(32f, 32f, 10f), new Color(1f, 1f, 1f, 0.55f), soft: 12f);
        r.Fill(Star(32f, 32f, 30f, 5f, 4), Color.White, soft: 1.5f);
        r.Fill(Circle(32f, 32f, 6f), Color.White, soft: 2f);
        return r.ToTexture("spark");
    }

    /// <summary>A soft white tongue of flame, wide at the bottom; the particles tint it.</summary>
    static Texture2D Flame()
    {
        const int n = 64;
        var r = new Raster(n, n);
        var body = Union(Circle(32f, 40f, 16f), Polygon(new(17f, 36f), new(32f, 4f), new(47f, 36f)));
        r.Fill(body, new Color(1f, 1f, 1f, 0.5f), soft: 6f);
        r.Fill(Grow(body, -5f), Color.White, soft: 4f);
        return r.ToTexture("flame");
    }
}
