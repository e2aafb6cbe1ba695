using System.Globalization;
using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>
/// The versus HUD's art: the six emoji faces "Sprites/emoji/emoji_" 1 to 6 (laugh, smile, naughty, shock,
/// thumb, cry), the speech bubble "Sprites/ui/emoji_bubble" they pop in, and the result panel's fanfare for a won
/// match "Sounds/vs/victory".
/// </summary>
public static class VsHudArt
{
    public const int Emojis = 6;

    public static string EmojiPath(int id) => "Sprites/emoji/emoji_" + id.ToString(CultureInfo.InvariantCulture);

    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        for (int id = 1; id <= Emojis; id++)
        {
            int e = id;
            yield return (EmojiPath(e), () => Icon(Emoji(e)));
        }
        yield return ("Sprites/ui/emoji_bubble", () => Icon(Bubble()));
        yield return ("Sounds/vs/victory", Victory);
    }

    /// <summary>Three quick rising notes, then the major chord held.</summary>
    public static AudioClip Victory()
    {
        var s = new Synth(1.4f, 61);
        float[] run = [523.3f, 659.3f, 784f];
        for (int i = 0; i < run.Length; i++)
            s.Tone(i * 0.11f, 0.16f, run[i], run[i], 0.35f, 0.003f, 0.06f, Synth.Wave.Triangle);
        foreach (float f in (ReadOnlySpan<float>)[523.3f, 659.3f, 784f, 1046.5f])
            s.Tone(0.36f, 0.9f, f, f, 0.22f, 0.01f, 0.45f, Synth.Wave.Triangle);
        return AudioClip.Create("victory", Synth.Normalize(s.Samples, 0.7f), 1, Synth.Rate);
    }

    static Sprite Icon(Texture2D t) => new(t, t.Name, Icons.Size);

    static readonly Color Face = Color.FromHex("#FFD23F");
    static readonly Color FaceDeep = Color.FromHex("#F29A1E");
    static readonly Color Feature = Color.FromHex("#5A2E12");
    static readonly Color Tear = Color.FromHex("#5EC8FF");

    /// <summary>A round yellow face with the expression of <paramref name="id"/>; 5 is a thumb over a smile.</summary>
    public static Texture2D Emoji(int id)
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var head = Circle(64, 64, 54);
        r.Fill(Offset(Grow(head, 3f), 0, 5), Palette.Shadow, soft: 4f);
        r.Fill(Grow(head, 3f), Palette.Shade(FaceDeep, -0.3f));
        r.Fill(head, Vertical(Face, FaceDeep, 12, 118));
        r.Fill(Intersect(head, Ellipse(48, 34, 26, 14)), Palette.White.WithAlpha(0.35f));
        switch (id)
        {
            case Const.EMOJI_LAUGH:
                r.Fill(Segment(36, 50, 50, 44, 3.5f), Feature);
                r.Fill(Segment(36, 50, 50, 56, 3.5f), Feature);
                r.Fill(Segment(92, 50, 78, 44, 3.5f), Feature);
                r.Fill(Segment(92, 50, 78, 56, 3.5f), Feature);
                r.Fill(Intersect(Circle(64, 70, 32), (x, y) => 70f - y), Feature);
                r.Fill(Intersect(Circle(64, 70, 32), Ellipse(64, 96, 18, 8)), Palette.Red);
                break;
            case Const.EMOJI_SMILE:
                Eyes(r, 8f);
                r.Fill(Intersect(Ring(64, 64, 30, 4f), (x, y) => 72f - y), Feature);
                break;
            case Const.EMOJI_NAUGHTY:
                r.Fill(Segment(36, 50, 52, 50, 3.5f), Feature);
                r.Fill(Circle(84, 48, 8), Feature);
                r.Fill(Intersect(Ring(64, 66, 26, 4f), (x, y) => 76f - y), Feature);
                r.Fill(RoundRect(72, 94, 10, 12, 9), Palette.Red);
                break;
            case Const.EMOJI_SHOCK:
                r.Fill(Circle(44, 48, 11), Palette.White);
                r.Fill(Circle(84, 48, 11), Palette.White);
                Eyes(r, 5f);
                r.Fill(Ellipse(64, 88, 12, 16), Feature);
                break;
            case Const.EMOJI_THUMB:
                Eyes(r, 7f);
                r.Fill(Intersect(Ring(64, 60, 26, 4f), (x, y) => 68f - y), Feature);
                var thumb = Union(RoundRect(90, 100, 18, 16, 6), RoundRect(84, 78, 7, 14, 6));
                r.Fill(Grow(thumb, 3f), Palette.Shade(FaceDeep, -0.3f));
                r.Fill(thumb, Vertical(Face, FaceDeep, 62, 118));
                break;
            default:
                r.Fill(Segment(36, 44, 52, 50, 3f), Feature);
                r.Fill(Segment(92, 44, 76, 50, 3f), Feature);
                Eyes(r, 6f);
                r.Fill(Intersect(Ring(64, 102, 20, 4f), (x, y) => y - 100f), Feature);
                r.Fill(Union(Ellipse(42, 74, 6, 12), Ellipse(86, 74, 6, 12)), Tear);
                break;
        }
        return r.ToTexture("emoji_" + id.ToString(CultureInfo.InvariantCulture));
    }

    static void Eyes(Raster r, float size)
    {
        r.Fill(Ellipse(44, 50, size, size * 1.3f), Feature);
        r.Fill(Ellipse(84, 50, size, size * 1.3f), Feature);
    }

    /// <summary>A white rounded bubble with its tail at the top left, toward the box it hangs under.</summary>
    public static Texture2D Bubble()
    {
        var r = new Raster(Icons.Size, Icons.Size);
        var body = Union(RoundRect(64, 72, 56, 46, 26), Polygon(new(22, 44), new(46, 32), new(14, 6)));
        r.Fill(Offset(body, 0, 4), Palette.Shadow, soft: 4f);
        r.Fill(Grow(body, 3f), Palette.Steel);
        r.Fill(body, Vertical(Palette.White, Color.FromHex("#E8EEF8"), 10, 120));
        return r.ToTexture("emoji_bubble");
    }
}
