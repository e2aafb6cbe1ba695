namespace Swish.Engine;

/// <summary>
/// One graphic's triangles in window pixels, as the canvas draws them: three vertices a triangle, tinted and faded.
/// Kept from frame to frame and worked out again only when the graphic's vertices, its placement, its tint or
/// the view of its canvas changed.
/// </summary>
internal sealed class CanvasGeometry
{
    /// <summary>The graphic this belongs to (a copy made from a template takes one of its own).</summary>
    internal object? Owner;

    public Vector2[] Positions = [];
    public Vector2[] Uvs = [];
    public Color[] Colors = [];

    /// <summary>Vertices to draw (none when the graphic is fully transparent).</summary>
    public int Count;

    /// <summary>How many times this graphic's window geometry was worked out.</summary>
    public int Builds;

    int meshVersion = -1, transformVersion = -1, viewStamp = -1;
    Canvas? canvas;
    Color tint;

    /// <summary>Brings the geometry up to date; true when it had to be worked out again.</summary>
    public bool Update(Graphic g, Canvas on, float alpha, int pass)
    {
        var vb = g.GetVertices();
        var t = g.StateTint;
        t.A *= alpha;
        int view = on.ViewStamp(pass);
        int version = g.Transform.Version;
        if (g.MeshVersion == meshVersion && version == transformVersion && view == viewStamp && t == tint &&
            ReferenceEquals(on, canvas))
            return false;
        meshVersion = g.MeshVersion;
        transformVersion = version;
        viewStamp = view;
        tint = t;
        canvas = on;
        Builds++;
        Build(vb, g.Transform.LocalToWorldMatrix, on, t);
        return true;
    }

    void Build(VertexBuffer vb, Matrix4x4 m, Canvas on, Color t)
    {
        int n = vb.IndexCount;
        if (t.A <= 0f || n == 0)
        {
            Count = 0;
            return;
        }
        if (Positions.Length < n)
        {
            int size = Math.Max(n, Positions.Length * 2);
            Positions = new Vector2[size];
            Uvs = new Vector2[size];
            Colors = new Color[size];
        }
        var verts = vb.Vertices;
        var idx = vb.Indices;
        bool flat = on.IsScreenSpace;
        for (int k = 0; k < n; k++)
        {
            ref readonly var v = ref verts[idx[k]];
            var w = Vector3.Transform(v.Position, m);
            Positions[k] = flat ? new Vector2(w.X, w.Y) : on.WorldToScreen(w);
            Uvs[k] = new Vector2(v.Uv0.X, 1f - v.Uv0.Y);
            Colors[k] = v.Color.ToColor() * t;
        }
        Count = n;
    }

    public void CopyTo(int offset, Vector2[] positions, Vector2[] uvs, Color[] colors)
    {
        Positions.AsSpan(0, Count).CopyTo(positions.AsSpan(offset));
        Uvs.AsSpan(0, Count).CopyTo(uvs.AsSpan(offset));
        Colors.AsSpan(0, Count).CopyTo(colors.AsSpan(offset));
    }
}
