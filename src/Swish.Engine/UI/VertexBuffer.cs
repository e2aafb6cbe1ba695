namespace Swish.Engine;

/// <summary>A colour of four bytes, as interface vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Each channel clamped to [0, 1], times 255, rounded to the nearest (halves to even).</summary>
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    public static Color32 White => new(255, 255, 255, 255);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}

/// <summary>One vertex of an interface graphic, in the graphic's local units.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = new Vector3(position, 0f);
        Normal = -Vector3.UnitZ;
        Tangent = new Vector4(1f, 0f, 0f, -1f);
        Color = color;
        Uv0 = new Vector4(uv, 0f, 0f);
        Uv1 = Uv2 = Uv3 = default;
    }
}

/// <summary>
/// The vertices and triangles of one graphic, rebuilt only when the graphic changes.
/// Text writes four vertices a glyph (top-left, top-right, bottom-right, bottom-left) and the triangles
/// (0, 1, 2) and (2, 3, 0), so its triangle stream is six vertices a glyph: TL, TR, BR, BR, BL, TL.
/// </summary>
public sealed class VertexBuffer
{
    UIVertex[] vertices = new UIVertex[16];
    int[] indices = new int[24];

    /// <summary>The graphic that builds into this buffer.</summary>
    internal object? Owner;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public UIVertex GetVertex(int i) => i < VertexCount ? vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetVertex(int i, UIVertex v)
    {
        if (i >= VertexCount)
            throw new ArgumentOutOfRangeException(nameof(i));
        vertices[i] = v;
    }

    public int AddVertex(UIVertex v)
    {
        if (VertexCount == vertices.Length)
            Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount] = v;
        return VertexCount++;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color32 color) => AddVertex(new UIVertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length)
            Array.Resize(ref indices, indices.Length * 2);
        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>A quad from its corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl)
    {
        int s = AddVertex(tl);
        AddVertex(tr);
        AddVertex(br);
        AddVertex(bl);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>An axis-aligned quad over <paramref name="rect"/> with texture coordinates <paramref name="uv"/> (min at the bottom-left).</summary>
    public void AddRect(Rect rect, Rect uv, Color32 color) => AddQuad(
        new UIVertex(new Vector2(rect.X, rect.YMax), new Vector2(uv.X, uv.YMax), color),
        new UIVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMax), color),
        new UIVertex(new Vector2(rect.XMax, rect.Y), new Vector2(uv.XMax, uv.Y), color),
        new UIVertex(new Vector2(rect.X, rect.Y), new Vector2(uv.X, uv.Y), color));

    /// <summary>Writes every triangle's three vertices in order into <paramref name="stream"/> (cleared first).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < IndexCount; i++)
            stream.Add(vertices[indices[i]]);
    }

    /// <summary>Replaces the contents with a triangle list, three vertices a triangle.</summary>
    public void AddTriangleStream(List<UIVertex> stream)
    {
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            int s = AddVertex(stream[i]);
            AddVertex(stream[i + 1]);
            AddVertex(stream[i + 2]);
            AddTriangle(s, s + 1, s + 2);
        }
    }
}

/// <summary>A component beside a graphic that changes its vertices each time the graphic rebuilds them.</summary>
public interface IVertexModifier
{
    void ModifyMesh(VertexBuffer buffer);
}
