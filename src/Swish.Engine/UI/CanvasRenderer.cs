/*
 * Turns a mesh into interface vertices, shading and depth-sorting it on the CPU so that it batches
 * like other graphics. The setters mark the vertices dirty, while NeedsRebuild catches changes
 * made to the mesh or the transform themselves by comparing versions. OnPopulateMesh records those
 * versions, sorts the triangles and writes them out in local units; CanvasGeometry later applies
 * the world matrix. Material 0 gives the texture and the base colour for the whole mesh.
 */
namespace Swish.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> inside a canvas (a ball or a trophy in a panel): the mesh's vertices in the object's
/// local units, coloured by its materials, its vertex colours and a light from the viewer's upper left.
/// Triangles are drawn far to near; the picture is built again when the mesh or the object's rotation changes.
/// </summary>
public sealed class CanvasRenderer : Graphic
{
    Mesh? mesh;
    int meshVersion = -1;
    int transformVersion = -1;
    Material?[] materials = [];
    int[] order = [];
    float[] depth = [];

    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 0.6f, -0.7f));

    /// <summary>
    /// CanvasSystem.Raycast skips it, so the pointer reaches the graphics behind.
    /// </summary>
    public CanvasRenderer() => RaycastTarget = false;

    public Mesh? Mesh => mesh;

    public void SetMesh(Mesh? value)
    {
        mesh = value;
        // Version numbers belong to each mesh: a new one at version 3 would look unchanged after
        // an old one at 3.
        meshVersion = -1;
        SetVerticesDirty();
    }

    public int MaterialCount
    {
        get => materials.Length;
        set
        {
            if (value != materials.Length)
                Array.Resize(ref materials, Math.Max(0, value));
            SetVerticesDirty();
        }
    }

    public Material? GetMaterial(int index) => index >= 0 && index < materials.Length ? materials[index] : null;

    public void SetMaterial(Material? material, int index)
    {
        if (index < 0 || index >= materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "set the material count first");
        materials[index] = material;
        SetVerticesDirty();
    }

    public override Texture2D? MainTexture => GetMaterial(0)?.Texture;

    protected override bool NeedsRebuild() =>
        (mesh is not null && mesh.Version != meshVersion) || Transform.Version != transformVersion;

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        transformVersion = Transform.Version;
        if (mesh is null)
            return;
        meshVersion = mesh.Version;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals;
        var uvs = mesh.UV;
        var colors = mesh.Colors;
        int count = tris.Length / 3;
        // The buffers only grow, so entries past count may be left from a larger mesh; the sort
        // below is limited to count.
        if (order.Length < count)
        {
            order = new int[count];
            depth = new float[count];
        }
        var rotation = Transform.Rotation;
        var world = Transform.LocalToWorldMatrix;
        for (int t = 0; t < count; t++)
        {
            order[t] = t;
            var centre = (verts[tris[t * 3]] + verts[tris[t * 3 + 1]] + verts[tris[t * 3 + 2]]) / 3f;
            // Negated because the sort is ascending: Z 5 gives -5 and comes before Z 2 at -2.
            depth[t] = -Vector3.Transform(centre, world).Z;
        }
        // +Z points away from the viewer: the farthest triangles go first.
        Array.Sort(depth, order, 0, count);
        var mat = GetMaterial(0);
        var baseColor = Color * (mat?.Color ?? Color.White);
        bool unlit = mat?.Unlit ?? false;
        for (int n = 0; n < count; n++)
        {
            int t = order[n];
            int first = -1;
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t * 3 + k];
                var c = baseColor;
                if (colors is not null && i < colors.Length)
                    c *= colors[i];
                if (!unlit && i < normals.Length)
                {
                    var nrm = Vector3.Normalize(Vector3.Transform(normals[i], rotation));
                    // Brightness runs from 0.45 facing away from the light to 1 facing it; a dot
                    // product of 0.5 gives 0.725. Alpha is left unlit.
                    float light = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(nrm, LightDirection));
                    c = new Color(c.R * light, c.G * light, c.B * light, c.A);
                }
                var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
                // CanvasGeometry flips V again, so 0.25 becomes 0.75 here and reaches the painter
                // as 0.25.
                var v = new UIVertex(new Vector2(verts[i].X, verts[i].Y), new Vector2(uv.X, 1f - uv.Y), Color32.From(c));
                // Depth must be kept, as the world matrix turns it into X and Y offsets once the
                // object is rotated.
                v.Position.Z = verts[i].Z;
                int index = vb.AddVertex(v);
                if (first < 0)
                    first = index;
            }
            // Corners are not shared between triangles, so the three indices are expected to be
            // consecutive.
            vb.AddTriangle(first, first + 1, first + 2);
        }
    }
}
