namespace Swish.Engine;

/// <summary>Two spheres a net keeps out of: a capsule between them, or one sphere when the second is none.</summary>
public struct ClothSphereColliderPair
{
    public ClothSphereColliderPair(SphereCollider? first, SphereCollider? second = null)
    {
        First = first;
        Second = second;
    }

    public SphereCollider? First;
    public SphereCollider? Second;
}

/// <summary>
/// A hanging net: rings of particles below a top ring that follows the object, pulled by gravity, held by
/// distance constraints and pushed out of the spheres in <see cref="SphereColliders"/>. The particles are
/// simulated in world space each fixed step (Verlet, a fixed number of passes, so every run is the same) and
/// written into <see cref="Mesh"/> in the object's local space for a renderer to draw.
/// </summary>
public sealed class Cloth : Component
{
    float topRadius = 0.225f;
    float bottomRadius = 0.15f;
    float depth = 0.4f;
    int rings = 6;
    int segments = 16;
    float damping = 2f;
    int iterations = 8;
    ClothSphereColliderPair[] sphereColliders = [];

    [NonSerialized] Vector3[] positions = [], previous = [], rest = [];
    [NonSerialized] int[] edgeA = [], edgeB = [];
    [NonSerialized] float[] edgeLength = [];
    [NonSerialized] Mesh? mesh;
    [NonSerialized] bool built;
    [NonSerialized] PhysicsWorld? world;

    /// <summary>The net's surface, updated after each step (built on first use).</summary>
    public Mesh Mesh
    {
        get
        {
            if (mesh is null)
                Build();
            return mesh!;
        }
    }

    public float TopRadius { get => topRadius; set => SetShape(ref topRadius, value); }
    public float BottomRadius { get => bottomRadius; set => SetShape(ref bottomRadius, value); }
    public float Depth { get => depth; set => SetShape(ref depth, value); }
    public int Rings { get => rings; set { rings = Math.Clamp(value, 1, 64); built = false; } }
    public int Segments { get => segments; set { segments = Math.Clamp(value, 3, 128); built = false; } }

    /// <summary>Share of particle speed lost per second.</summary>
    public float Damping { get => damping; set => damping = float.IsFinite(value) && value >= 0f ? value : damping; }

    public int Iterations { get => iterations; set => iterations = Math.Clamp(value, 1, 64); }

    /// <summary>The spheres the net collides with; slots may be empty. The array is kept, so later changes to it count.</summary>
    public ClothSphereColliderPair[] SphereColliders
    {
        get => sphereColliders;
        set => sphereColliders = value ?? [];
    }

    public int ParticleCount => positions.Length;

    /// <summary>Where particle <paramref name="i"/> is, in world space.</summary>
    public Vector3 ParticlePosition(int i) => positions[i];

    /// <summary>Where particle <paramref name="i"/> hangs at rest, in world space.</summary>
    public Vector3 RestPosition(int i) => Transform.TransformPoint(rest[i]);

    /// <summary>The largest distance of a particle from its rest place.</summary>
    public float MaxDisplacement()
    {
        float max = 0f;
        for (int i = 0; i < positions.Length; i++)
            max = MathF.Max(max, Vector3.Distance(positions[i], RestPosition(i)));
        return max;
    }

    void SetShape(ref float field, float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            Log.Warning($"{Name}: net size {value} refused");
            return;
        }
        field = value;
        built = false;
    }

    protected override void OnEnable()
    {
        world = PhysicsWorld.Require();
        world.cloths.Add(this);
        Build();
        ResetToRest();
    }

    protected override void OnDisable()
    {
        world?.cloths.Remove(this);
        world = null;
    }

    void Build()
    {
        int columns = segments;
        int rows = rings + 1;
        int n = columns * rows;
        rest = new Vector3[n];
        for (int r = 0; r < rows; r++)
        {
            float f = r / (float)rings;
            float radius = topRadius + (bottomRadius - topRadius) * f;
            for (int c = 0; c < columns; c++)
            {
                float a = c * MathF.Tau / columns;
                rest[r * columns + c] = new Vector3(MathF.Cos(a) * radius, -depth * f, MathF.Sin(a) * radius);
            }
        }
        var ea = new List<int>();
        var eb = new List<int>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                ea.Add(i); eb.Add(r * columns + (c + 1) % columns);
                if (r + 1 < rows)
                {
                    // Diamond mesh of a net: each knot ties to the two below it.
                    ea.Add(i); eb.Add((r + 1) * columns + c);
                    ea.Add(i); eb.Add((r + 1) * columns + (c + 1) % columns);
                }
            }
        }
        edgeA = ea.ToArray();
        edgeB = eb.ToArray();
        edgeLength = new float[edgeA.Length];
        for (int e = 0; e < edgeA.Length; e++)
            edgeLength[e] = Vector3.Distance(rest[edgeA[e]], rest[edgeB[e]]);

        positions = new Vector3[n];
        previous = new Vector3[n];
        for (int i = 0; i < n; i++)
            positions[i] = previous[i] = rest[i];

        mesh ??= new Mesh(Name + " net") { Dynamic = true };
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int c = 0; c < columns; c++)
            {
                int i0 = r * columns + c, i1 = r * columns + (c + 1) % columns;
                int j0 = (r + 1) * columns + c, j1 = (r + 1) * columns + (c + 1) % columns;
                tris.AddRange([i0, j0, i1, i1, j0, j1, i0, i1, j0, i1, j1, j0]);
            }
        var uv = new Vector2[n];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                uv[r * columns + c] = new Vector2(c / (float)columns, r / (float)rings);
        mesh.Vertices = (Vector3[])rest.Clone();
        mesh.Normals = new Vector3[n];
        for (int i = 0; i < n; i++)
            mesh.Normals[i] = Vector3.Normalize(new Vector3(rest[i].X, 0f, rest[i].Z) + new Vector3(0f, 1e-3f, 0f));
        mesh.UV = uv;
        mesh.Triangles = tris.ToArray();
        mesh.MarkChanged();
        built = true;
    }

    /// <summary>Puts every particle at its rest place under the object.</summary>
    public void ResetToRest()
    {
        if (!built)
            Build();
        var t = Transform;
        for (int i = 0; i < positions.Length; i++)
            positions[i] = previous[i] = t.TransformPoint(rest[i]);
    }

    /// <summary>One fixed step of the net.</summary>
    internal void Simulate(float dt)
    {
        if (!built)
            ResetToRest();
        var t = Transform;
        var gravity = world!.Gravity;
        float keep = MathF.Exp(-damping * dt);
        int columns = segments;
        for (int i = 0; i < positions.Length; i++)
        {
            if (i < columns)
                continue;
            var p = positions[i];
            var v = (p - previous[i]) * keep;
            previous[i] = p;
            positions[i] = p + v + gravity * (dt * dt);
        }
        for (int it = 0; it < iterations; it++)
        {
            // The top ring is tied to the hoop.
            for (int c = 0; c < columns; c++)
                positions[c] = previous[c] = t.TransformPoint(rest[c]);
            for (int e = 0; e < edgeA.Length; e++)
            {
                int a = edgeA[e], b = edgeB[e];
                var d = positions[b] - positions[a];
                float len = d.Length();
                if (len < 1e-9f)
                    continue;
                // Net strings pull but do not push.
                if (len <= edgeLength[e])
                    continue;
                var corr = d * ((len - edgeLength[e]) / len);
                bool pa = a < columns, pb = b < columns;
                if (pa && pb)
                    continue;
                if (pa)
                    positions[b] -= corr;
                else if (pb)
                    positions[a] += corr;
                else
                {
                    positions[a] += corr * 0.5f;
                    positions[b] -= corr * 0.5f;
                }
            }
            PushOutOfSpheres(columns);
        }
        for (int i = 0; i < positions.Length; i++)
        {
            if (!Numbers.IsFinite(positions[i]))
                positions[i] = previous[i] = t.TransformPoint(rest[i]);
        }
        var verts = mesh!.Vertices;
        for (int i = 0; i < positions.Length; i++)
            verts[i] = t.InverseTransformPoint(positions[i]);
        mesh.MarkChanged();
    }

    void PushOutOfSpheres(int pinned)
    {
        var slots = sphereColliders;
        for (int s = 0; s < slots.Length; s++)
        {
            var first = slots[s].First;
            if (first is null || !first.IsActiveAndEnabled)
                continue;
            var a = first.WorldCenter;
            float ra = first.WorldRadius;
            var second = slots[s].Second;
            bool capsule = second is not null && second.IsActiveAndEnabled;
            var b = capsule ? second!.WorldCenter : a;
            float rb = capsule ? second!.WorldRadius : ra;
            var ab = b - a;
            float abLen2 = ab.LengthSquared();
            for (int i = pinned; i < positions.Length; i++)
            {
                var p = positions[i];
                float f = abLen2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f) : 0f;
                var c = a + ab * f;
                float r = ra + (rb - ra) * f;
                var d = p - c;
                float dist2 = d.LengthSquared();
                if (dist2 >= r * r)
                    continue;
                float dist = MathF.Sqrt(dist2);
                positions[i] = dist > 1e-6f ? c + d * (r / dist) : c + new Vector3(0f, -r, 0f);
            }
        }
    }
}
