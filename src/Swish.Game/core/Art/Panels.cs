using Swish.Engine;
using static Swish.Game.Art.Shapes;

namespace Swish.Game.Art;

/// <summary>Rounded panels, buttons and bars with soft shadows, made to be drawn sliced (their borders do not stretch).</summary>
public static class Panels
{
    /// <summary>A card: soft shadow, a thin edge, a body lit from the top.</summary>
    public static Sprite Panel(string name, Color body, Color edge, int size = 128, float radius = 28f, int border = 44)
    {
        var r = new Raster(size, size);
        float c = size / 2f, half = size / 2f - 10f;
        var shape = RoundRect(c, c - 2f, half, half - 2f, radius);
        r.Fill(Offset(shape, 0f, 5f), Palette.Shadow, soft: 6f);
        r.Fill(Grow(shape, 0.5f), edge);
        r.Fill(Grow(shape, -3f), Vertical(Palette.Shade(body, 0.06f), Palette.Shade(body, -0.04f), 8, size - 8));
        r.Fill(Intersect(Grow(shape, -3f), (_, y) => y - (c - half + 8f)), new Color(1f, 1f, 1f, 0.12f));
        return Sliced(r.ToTexture(name), name, border);
    }

    /// <summary>A raised pill button: a darker lip under a lit face with a gloss band.</summary>
    public static Sprite Button(string name, Color face, Color lip, int width = 128, int height = 96, int border = 40)
    {
        var r = new Raster(width, height);
        float cx = width / 2f, hw = width / 2f - 8f, hh = height / 2f - 14f, rad = hh;
        var top = RoundRect(cx, height / 2f - 4f, hw, hh, rad);
        var under = Offset(top, 0f, 6f);
        r.Fill(Offset(under, 0f, 3f), Palette.Shadow, soft: 4f);
        r.Fill(under, lip);
        r.Fill(top, Vertical(Palette.Shade(face, 0.18f), face, height / 2f - 4f - hh, height / 2f - 4f + hh));
        r.Fill(Intersect(Grow(top, -4f), RoundRect(cx, height / 2f - 4f - hh * 0.45f, hw - 10f, hh * 0.35f, hh * 0.35f)), new Color(1f, 1f, 1f, 0.28f));
        return Sliced(r.ToTexture(name), name, border);
    }

    /// <summary>A pill for progress bars: the trough or the fill.</summary>
    public static Sprite Bar(string name, Color light, Color deep, bool trough)
    {
        const int w = 64, h = 32;
        var r = new Raster(w, h);
        var pill = RoundRect(w / 2f, h / 2f, w / 2f - 2f, h / 2f - 3f, h / 2f - 3f);
        if (trough)
        {
            r.Fill(pill, Vertical(Palette.Shade(deep, -0.2f), deep, 3, h - 3));
            r.Fill(Subtract(pill, Offset(pill, 0f, 3f)), new Color(0f, 0f, 0f, 0.25f));
        }
        else
        {
            r.Fill(pill, Vertical(light, deep, 3, h - 3));
            r.Fill(Intersect(Grow(pill, -3f), (_, y) => y - h * 0.42f), new Color(1f, 1f, 1f, 0.3f));
        }
        return Sliced(r.ToTexture(name), name, 15);
    }

    static Sprite Sliced(Texture2D texture, string name, int border) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, name)
        {
            Border = new Vector4(border, border, border, border),
        };
}
