namespace Swish.Engine;

/// <summary>Plain sprites made in code for interface work: rounded rectangles to nine-slice and discs.</summary>
public static class UISprites
{
    static Sprite? rounded, disc;

    /// <summary>A white rounded rectangle with corners of 24 pixels, bordered for sliced drawing.</summary>
    public static Sprite RoundedRect => rounded ??= MakeRounded(24);

    /// <summary>A white disc 128 pixels across.</summary>
    public static Sprite Disc => disc ??= MakeDisc(128);

    /// <summary>A white rounded rectangle with corners of <paramref name="radius"/> pixels (border = radius).</summary>
    public static Sprite MakeRounded(int radius)
    {
        int size = radius * 2 + 4;
        var t = new Texture2D(size, size, "rounded rect") { Filter = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the inner rectangle, with a soft edge one pixel wide.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return new Sprite(t, "rounded rect") { Border = new Vector4(radius, radius, radius, radius) };
    }

    public static Sprite MakeDisc(int diameter)
    {
        var t = new Texture2D(diameter, diameter, "disc") { Filter = FilterMode.Bilinear };
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return new Sprite(t, "disc");
    }
}
