namespace Swish.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>An image in memory, RGBA 8 bits a channel, row 0 at the top. Drawn after <see cref="Apply"/>.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public bool Repeat { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads the pixels again when it changes.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size, "solid");
        t.Fill(c);
        t.Apply();
        return t;
    }

    static Texture2D? white;
    public static Texture2D White => white ??= Solid(Color.White);
}
