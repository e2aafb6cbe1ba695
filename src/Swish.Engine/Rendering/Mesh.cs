namespace Swish.Engine;

/// <summary>Triangles with positions, normals, texture coordinates and optional vertex colours.</summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = [];

    /// <summary>Bumped by <see cref="MarkChanged"/>; the drawing backend uploads the mesh again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>True for meshes whose vertices move every frame (nets): kept in a buffer that is updated in place.</summary>
    public bool Dynamic { get; set; }

    public int VertexCount => Vertices.Length;

    public void MarkChanged() => Version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Recomputes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].Normalized();
        Normals = n;
        MarkChanged();
    }
}
