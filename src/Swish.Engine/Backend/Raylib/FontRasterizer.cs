using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>
/// Rasterises a TrueType font on the CPU (no window needed), so that the headless host measures text
/// exactly as the window draws it.
/// </summary>
internal static unsafe class FontRasterizer
{
    public readonly record struct Glyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="pixelSize"/> pixels a line; null when the font cannot be read.</summary>
    public static Glyph[]? Rasterize(byte[] fontFile, int pixelSize, int[] codepoints)
    {
        R.GlyphInfo* glyphs;
        // Glyphs a little taller than the line (accented capitals) are expected; keep the log quiet about them.
        RL.SetTraceLogLevel(R.TraceLogLevel.Error);
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, fontFile.Length, pixelSize, cps, codepoints.Length, R.FontType.Default);
        RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
        if (glyphs == null)
            return null;
        var result = new Glyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            int w = g.Image.Width, h = g.Image.Height;
            var coverage = new byte[Math.Max(0, w * h)];
            if (g.Image.Data != null && w > 0 && h > 0)
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
            result[i] = new Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, Math.Max(0, w), Math.Max(0, h), coverage);
        }
        RL.UnloadFontData(glyphs, codepoints.Length);
        return result;
    }
}
