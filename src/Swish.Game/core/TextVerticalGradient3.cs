using Swish.Engine;

namespace MyUI.Extension;

/// <summary>
/// Colours every glyph of a text with a three-colour vertical gradient: <see cref="colorTop"/> at its top edge,
/// <see cref="colorCenter"/> across its middle and <see cref="colorBottom"/> at its bottom edge, optionally
/// multiplied with the text's own vertex colours. Each glyph quad becomes an upper and a lower quad.
/// </summary>
public sealed class TextVerticalGradient3 : Component, IVertexModifier
{
    public Color colorTop = new(1f, 0f, 0f, 1f);
    public Color colorCenter = new(0f, 0f, 1f, 1f);
    public Color colorBottom = new(0f, 1f, 0f, 1f);
    public bool MultiplyTextColor;

    readonly List<UIVertex> read = new();

    void MarkGraphic() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => MarkGraphic();
    protected override void OnDisable() => MarkGraphic();

    public void ModifyMesh(VertexBuffer vh)
    {
        if (!IsActiveAndEnabled)
            return;
        ModifyVertices(vh);
    }

    void ModifyVertices(VertexBuffer vh)
    {
        // Six vertices a glyph: top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        vh.GetTriangleStream(read);
        vh.Clear();
        var v = read;
        for (int i = 0; i + 5 < v.Count; i += 6)
        {
            var tl = multiplyColor(v[i], colorTop);
            var tr = multiplyColor(v[i + 1], colorTop);
            var br = multiplyColor(v[i + 3], colorBottom);
            var bl = multiplyColor(v[i + 4], colorBottom);
            var cl = calcCenterVertex(v[i], v[i + 4]);
            var cr = calcCenterVertex(v[i + 1], v[i + 2]);
            vh.AddVertex(tl);
            vh.AddVertex(tr);
            vh.AddVertex(cr);
            vh.AddVertex(cr);
            vh.AddVertex(cl);
            vh.AddVertex(tl);
            vh.AddVertex(cl);
            vh.AddVertex(cr);
            vh.AddVertex(br);
            vh.AddVertex(br);
            vh.AddVertex(bl);
            vh.AddVertex(cl);
        }
        for (int b = 0; b < vh.VertexCount; b += 12)
        {
            vh.AddTriangle(b, b + 1, b + 2);
            vh.AddTriangle(b + 3, b + 4, b + 5);
            vh.AddTriangle(b + 6, b + 7, b + 8);
            vh.AddTriangle(b + 9, b + 10, b + 11);
        }
    }

    UIVertex multiplyColor(UIVertex vertex, Color color)
    {
        var c = Color32.From(color);
        vertex.Color = MultiplyTextColor ? Multiply(vertex.Color, c) : c;
        return vertex;
    }

    UIVertex calcCenterVertex(UIVertex top, UIVertex bottom)
    {
        var center = new UIVertex
        {
            Position = (top.Position + bottom.Position) * 0.5f,
            Normal = (top.Normal + bottom.Normal) * 0.5f,
            Tangent = (top.Tangent + bottom.Tangent) * 0.5f,
            Uv0 = (top.Uv0 + bottom.Uv0) * 0.5f,
            Uv1 = (top.Uv1 + bottom.Uv1) * 0.5f,
        };
        var mid = Color32.From(colorCenter);
        if (MultiplyTextColor)
        {
            Color a = top.Color.ToColor(), b = bottom.Color.ToColor();
            var m = Color32.From(new Color(
                a.R + (b.R - a.R) * 0.5f, a.G + (b.G - a.G) * 0.5f, a.B + (b.B - a.B) * 0.5f, a.A + (b.A - a.A) * 0.5f));
            mid = Multiply(m, mid);
        }
        center.Color = mid;
        return center;
    }

    /// <summary>Channel by channel (a × b) / 256, truncated: 255 × 255 gives 254.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R) >> 8), (byte)((a.G * b.G) >> 8), (byte)((a.B * b.B) >> 8), (byte)((a.A * b.A) >> 8));
}
