/*
 * Builds each shape from lists of positions, normals and texture coordinates that run in parallel,
 * plus triangle indices into them; Build turns the lists into a Mesh, while Quad fills one
 * directly. Curved shapes and the plane are grids of rows whose cells are split into two
 * triangles. Loops over vertices run one step further than loops over cells, because each cell
 * also reads the next row and column.
 */
namespace Swish.Engine;

/// <summary>Procedural meshes: sphere, box, cylinder, torus, plane and quad, centred on the origin.</summary>
public static class MeshFactory
{
    /// <summary>
    /// Rows run from the +Y pole (v = 0) to the -Y pole. The last column repeats the first one's
    /// positions with u = 1 instead of 0, so the texture does not run backwards across the seam.
    /// The defaults give 33 * 21 = 693 vertices. Zero slices or stacks would divide 0 by 0 and give
    /// NaN positions.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 32, int stacks = 20)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int st = 0; st <= stacks; st++)
        {
            float v = st / (float)stacks;
            float phi = v * MathF.PI;
            for (int sl = 0; sl <= slices; sl++)
            {
                float u = sl / (float)slices;
                float theta = u * MathF.PI * 2f;
                // A unit vector, so it serves both as the normal and, scaled by the radius, as the
                // position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        int row = slices + 1;
        for (int st = 0; st < stacks; st++)
        {
            for (int sl = 0; sl < slices; sl++)
            {
                // b lies directly below a, one row on. With 32 slices, st = 1 and sl = 2 give a =
                // 35 and b = 68, hence triangles 35, 36, 68 and 36, 69, 68. In the pole rows one
                // triangle of each cell collapses to practically no area.
                int a = st * row + sl, b = a + row;
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return Build("sphere", verts, normals, uv, tris);
    }

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Adds four vertices of its own for a side, so that normals stay flat and edges hard. The
        // cross product of u and v must equal n, or the triangles would face into the box.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            // The products are taken per component, so each axis picks its own half size. For size
            // (2, 4, 6) the +X side has c = (1, 0, 0), du = (0, 0, -3) and dv = (0, 2, 0), and its
            // first corner is (1, -2, 3).
            var c = n * new Vector3(h.X, h.Y, h.Z);
            var du = u * h;
            var dv = v * h;
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Build("box", verts, normals, uv, tris);
    }

    /// <summary>An upright cylinder (axis Y) with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        float hh = height / 2f;
        // Each step adds a bottom vertex and then a top one, so even indices are bottom and odd
        // ones top. The wall must come first in the lists, because its indices are counted from 0.
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments;
            float a = u * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, -hh, 0));
            verts.Add(n * radius + new Vector3(0, hh, 0));
            normals.Add(n);
            normals.Add(n);
            uv.Add(new Vector2(u, 1));
            uv.Add(new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            tris.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        foreach (float y in new[] { -hh, hh })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            // Rim vertices follow the centre directly, which the fan's indices rely on. They are
            // separate from the wall's because their normals point along Y. With 24 segments the
            // wall has 50 vertices and each cap 26, 102 in all.
            int centre = verts.Count;
            verts.Add(new Vector3(0, y, 0));
            normals.Add(n);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                verts.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                normals.Add(n);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) / 2f, 0.5f + MathF.Sin(a) / 2f));
            }
            for (int i = 0; i < segments; i++)
                tris.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        }
        return Build("cylinder", verts, normals, uv, tris);
    }

    /// <summary>A ring lying flat in the XZ plane: <paramref name="radius"/> to the tube's centre.</summary>
    public static Mesh Torus(float radius = 0.25f, float tube = 0.02f, int radialSegments = 48, int tubularSegments = 12)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int i = 0; i <= radialSegments; i++)
        {
            float u = i / (float)radialSegments;
            float a = u * MathF.PI * 2f;
            var centre = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= tubularSegments; j++)
            {
                float v = j / (float)tubularSegments;
                float b = v * MathF.PI * 2f;
                // Turns from outward (b = 0) through +Y (a quarter turn) around the tube. With the
                // default sizes the ring reaches 0.25 + 0.02 = 0.27 from the axis.
                var n = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                verts.Add(centre + n * tube);
                normals.Add(n);
                uv.Add(new Vector2(u, v));
            }
        }
        int row = tubularSegments + 1;
        for (int i = 0; i < radialSegments; i++)
        {
            for (int j = 0; j < tubularSegments; j++)
            {
                // a + 1 is the next point around the tube and b the same point on the next ring.
                // Both directions repeat their first vertices at the end, so no index has to wrap
                // round.
                int a = i * row + j, b = a + row;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return Build("torus", verts, normals, uv, tris);
    }

    /// <summary>A flat plane in XZ facing up, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 1)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth));
                normals.Add(Vector3.UnitY);
                // V is flipped: the +Z edge gets 0 and the -Z edge 1.
                uv.Add(new Vector2(u, 1 - v));
            }
        }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                // One division gives a = 0 and b = 2, so the triangles are 0, 2, 1 and 1, 2, 3,
                // both facing +Y.
                int a = z * row + x, b = a + row;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return Build("plane", verts, normals, uv, tris);
    }

    /// <summary>A quad in the XY plane whose front faces -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, h = height / 2f;
        // Corners run counter-clockwise seen from +Z, so the indices take them in reverse to face
        // -Z, in agreement with the normals.
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        return mesh;
    }

    /// <summary>
    /// The first three lists must be equally long, as one index reads all of them. Vertex colours
    /// stay null.
    /// </summary>
    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t) => new(name)
    {
        Vertices = v.ToArray(),
        Normals = n.ToArray(),
        UV = uv.ToArray(),
        Triangles = t.ToArray(),
    };
}
