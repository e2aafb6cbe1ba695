namespace Swish.Engine;

/// <summary>
/// Draws a graphic's vertices again, offset and in <see cref="EffectColor"/>, beneath the graphic
/// (a drop shadow under a title). <see cref="Outline"/> does it in four directions.
/// </summary>
public class Shadow : Component, IVertexModifier
{
    Color effectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 effectDistance = new(2f, -2f);

    public Color EffectColor
    {
        get => effectColor;
        set
        {
            effectColor = value;
            MarkGraphic();
        }
    }

    /// <summary>The offset in local units (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => effectDistance;
        set
        {
            effectDistance = value;
            MarkGraphic();
        }
    }

    /// <summary>The copy's alpha is the graphic's alpha times the effect's (on for a fading text).</summary>
    public bool UseGraphicAlpha = true;

    void MarkGraphic() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => MarkGraphic();
    protected override void OnDisable() => MarkGraphic();

    public virtual void ModifyMesh(VertexBuffer vb) => AddCopies(vb, [effectDistance]);

    /// <summary>Puts one tinted copy of the original vertices per offset in front of (under) them.</summary>
    protected void AddCopies(VertexBuffer vb, ReadOnlySpan<Vector2> offsets)
    {
        int vertexCount = vb.VertexCount, indexCount = vb.IndexCount;
        if (vertexCount == 0)
            return;
        var original = vb.Vertices.ToArray();
        var originalIndices = vb.Indices.ToArray();
        vb.Clear();
        var tint = Color32.From(effectColor);
        foreach (var offset in offsets)
        {
            int start = vb.VertexCount;
            for (int i = 0; i < vertexCount; i++)
            {
                var v = original[i];
                v.Position += new Vector3(offset, 0f);
                byte a = UseGraphicAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
                v.Color = new Color32(tint.R, tint.G, tint.B, a);
                vb.AddVertex(v);
            }
            for (int i = 0; i + 2 < indexCount; i += 3)
                vb.AddTriangle(start + originalIndices[i], start + originalIndices[i + 1], start + originalIndices[i + 2]);
        }
        int top = vb.VertexCount;
        for (int i = 0; i < vertexCount; i++)
            vb.AddVertex(original[i]);
        for (int i = 0; i + 2 < indexCount; i += 3)
            vb.AddTriangle(top + originalIndices[i], top + originalIndices[i + 1], top + originalIndices[i + 2]);
    }
}

/// <summary>An outline: four shadows, one to each diagonal.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexBuffer vb)
    {
        var d = EffectDistance;
        AddCopies(vb, [new Vector2(d.X, d.Y), new Vector2(-d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, -d.Y)]);
    }
}
