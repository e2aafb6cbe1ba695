namespace Swish.Engine;

/// <summary>A rectangle of a texture with a pivot and, for sliced drawing, borders in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "sprite", float pixelsPerUnit = 100f)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name) { }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "sprite")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels from the texture's top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top borders in pixels that do not stretch in sliced drawing.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>A rectangle: position of its lower-left (or top-left, for texture rectangles) corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public readonly Vector2 Size => new(Width, Height);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
