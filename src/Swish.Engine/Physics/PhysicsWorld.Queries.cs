/*
 * Answers ray and sphere questions against the collider shapes in the solver's tree. Each query
 * checks its input, calls SyncTransforms with moving off so that transforms changed since the last
 * step count, and then maps tree proxies back to colliders through EntryOf, dropping those with
 * the wrong layer or trigger flag. Raycast filters during the tree walk; RaycastAll and
 * OverlapSphere gather candidates first and filter afterwards. The filter fields and the candidate
 * list are shared by the whole world, so one query must finish before the next begins.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Swish.Engine;

// Queries: rays and spheres against the colliders, through the world's tree.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Raycast sets this and queryTriggers just before the tree walk, because the filter callback
    /// receives only a proxy.
    /// </summary>
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre raycastPre;
    readonly List<IDynamicTreeProxy> candidates = new(64);

    bool RaycastPre(IDynamicTreeProxy proxy)
    {
        var e = EntryOf(proxy);
        // Layer n is bit n of the mask: layer 3 tests 1 << 3 = 8, so a mask of 8 accepts layer 3
        // alone.
        return e is not null && (queryTriggers || !e.IsTrigger) && (queryMask & (1 << e.Owner!.SceneObject.Layer)) != 0;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        // A direction shorter than 1e-6 (squared, 1e-12) has no usable heading to normalize.
        if (!Numbers.IsFinite(origin) || !Numbers.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
            return false;
        SyncTransforms(0f, moving: false);
        var dir = Vector3.Normalize(direction);
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        // An unlimited ray still hands the tree a finite length.
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), max, raycastPre, null, out var proxy, out var normal, out var lambda))
            return false;
        var e = EntryOf(proxy!);
        if (e is null)
            return false;
        // Since dir has unit length, lambda is the distance in world units, whatever the length of
        // the direction passed in.
        hit = new RaycastHit(e.Owner!, origin + dir * lambda, Rigidbody.ToV(normal), lambda);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!Numbers.IsFinite(origin) || !Numbers.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
            return [];
        SyncTransforms(0f, moving: false);
        var dir = Vector3.Normalize(direction);
        candidates.Clear();
        // This tree query takes no length, so candidates may lie beyond maxDistance; the exact ray
        // test on each shape below applies the limit.
        world.DynamicTree.Query(candidates, Rigidbody.ToJ(origin), Rigidbody.ToJ(dir));
        var hits = new List<RaycastHit>();
        var jo = Rigidbody.ToJ(origin);
        var jd = Rigidbody.ToJ(dir);
        foreach (var proxy in candidates)
        {
            var e = EntryOf(proxy);
            if (e is null || (!hitTriggers && e.IsTrigger) || (layerMask & (1 << e.Owner!.SceneObject.Layer)) == 0)
                continue;
            if (proxy is IRayCastable rc && rc.RayCast(jo, jd, out var normal, out var lambda) && lambda <= maxDistance)
                hits.Add(new RaycastHit(e.Owner!, origin + dir * lambda, Rigidbody.ToV(normal), lambda));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Colliders that overlap a sphere, in no particular order; each collider once.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        // Cleared before the input check, so a refused query also leaves the list empty and
        // matches its count of 0.
        results.Clear();
        if (!Numbers.IsFinite(center) || !float.IsFinite(radius) || radius <= 0f)
        {
            Log.Warning($"sphere query at {center} with radius {radius} refused");
            return 0;
        }
        SyncTransforms(0f, moving: false);
        candidates.Clear();
        // The box is only a coarse net: with radius 1 its corners are about 1.73 from the centre,
        // so each candidate still needs the exact overlap test.
        var box = new JBoundingBox(Rigidbody.ToJ(center - new Vector3(radius)), Rigidbody.ToJ(center + new Vector3(radius)));
        world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var jc = Rigidbody.ToJ(center);
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            var e = EntryOf(proxy);
            if (e is null || (!hitTriggers && e.IsTrigger) || (layerMask & (1 << e.Owner!.SceneObject.Layer)) == 0)
                continue;
            var shape = (RigidBodyShape)proxy;
            var body = e.Body!;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, bo, jc, bp) && !results.Contains(e.Owner!))
                results.Add(e.Owner!);
        }
        return results.Count;
    }
}
