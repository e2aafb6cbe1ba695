using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>
/// The shipped font, rasterised once at a large size and scaled when drawn. It is made when the first text is
/// measured or drawn, so that a scene without text opens without it.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    public const string DefaultFontPath = "Fonts/Comfortaa-Bold.ttf";
    const int BaseSize = 64;
    const float Spacing = 0.04f;

    R.Font font;
    bool loaded, owned;

    void Load()
    {
        loaded = true;
        var path = Path.Combine(Resources.AssetsRoot, DefaultFontPath);
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            RL.SetTextureFilter(font.Texture, R.TextureFilter.Bilinear);
            owned = true;
        }
        else
        {
            Log.Warning($"no font at {path}; using the built-in one");
            font = RL.GetFontDefault();
        }
    }

    /// <summary>Latin letters with accents, digits, punctuation and the symbols the game's texts use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7]);
        return list.ToArray();
    }

    public Vector2 Measure(string text, float size)
    {
        if (!loaded)
            Load();
        return RL.MeasureTextEx(font, text, size, size * Spacing);
    }

    public void Draw(string text, Vector2 topLeft, float size, R.Color color)
    {
        if (!loaded)
            Load();
        RL.DrawTextEx(font, text, topLeft, size, size * Spacing, color);
    }

    public void Dispose()
    {
        if (owned)
            RL.UnloadFont(font);
    }
}
