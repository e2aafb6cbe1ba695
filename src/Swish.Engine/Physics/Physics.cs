namespace Swish.Engine;

/// <summary>The physics of the running host: gravity, the layer matrix and the queries.</summary>
public static class Physics
{
    /// <summary>The layer that ray queries skip unless asked for it.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld World => PhysicsWorld.Require();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Gravity of flat (2D) calculations; the 3D world does not use it.</summary>
    public static Vector2 Gravity2D { get; set; } = new(0f, -9.81f);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        bool hitTriggers = true) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, true);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, true);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>The same query into a list the caller keeps (no allocation).</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, hitTriggers);

    /// <summary>The mask of the given layer numbers.</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if ((uint)l <= 31)
                mask |= 1 << l;
        return mask;
    }
}
