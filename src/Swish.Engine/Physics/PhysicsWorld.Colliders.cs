using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swish.Engine;

// Colliders: a shape on the nearest live body above it, or a static body of its own.
public sealed partial class PhysicsWorld
{
    internal sealed class ColliderEntry
    {
        public Collider? Owner;
        public required PhysicsWorld World;
        public int Id;
        public BodyEntry? Rigidbody;
        public JBody? Body;
        public RigidBodyShape? Shape;
        public bool OwnsBody;
        public bool IsTrigger;
        public int SyncedVersion = -1;
        public Vector3 BuiltScale;
        public Vector3 RelativePosition;
        public Quaternion RelativeRotation = Quaternion.Identity;
        public Rigidbody? BodyComponent => Rigidbody?.Owner;

        /// <summary>The trigger pass that last looked around this collider by itself.</summary>
        public long ProbedPass = -1;
        public bool ProbeQueued;

        /// <summary>The shape it had when it was last disabled, taken back when it is enabled again in the same place
        /// on the same body (a pooled ball's sphere); dropped when the collider's size changes.</summary>
        public RigidBodyShape? Spare;
        public BodyEntry? SpareHolder;
        public Vector3 SpareScale, SparePosition;
        public Quaternion SpareRotation;
    }

    internal void AddCollider(Collider c)
    {
        ColliderEntry entry;
        if (c.entry is { Owner: null } kept && kept.World == this)
        {
            entry = kept;
            entry.Owner = c;
            entry.Id = nextColliderId++;
            entry.ProbedPass = -1;
        }
        else
        {
            entry = new ColliderEntry { Owner = c, World = this, Id = nextColliderId++ };
            c.entry = entry;
        }
        colliders.Add(entry);
        // A pooled ball's collider is enabled just before its body: it waits for the body, which takes it back
        // with its kept shape, instead of standing in as a static collider for a moment.
        if (entry.Spare is not null && entry.SpareHolder is { Parked: true, Keeper: { } rb } && rb.enabledSelf && !rb.live
            && rb.SceneObject.activeInHierarchy && HolderOf(c) is null)
        {
            waiting.Add(entry);
            return;
        }
        Attach(entry);
    }

    /// <summary>Colliders still waiting for a body that did not come join the world as they stand.</summary>
    void AttachWaiting()
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var e = waiting[i];
            if (e.Owner is not null && e.Shape is null && e.Rigidbody is null)
                Attach(e);
        }
        waiting.Clear();
    }

    internal void RemoveCollider(Collider c)
    {
        var entry = c.entry!;
        KeepSpare(entry);
        Detach(entry);
        colliders.Remove(entry);
        entry.Owner = null;
    }

    static void KeepSpare(ColliderEntry e)
    {
        e.Spare = e.Shape;
        e.SpareHolder = e.Rigidbody;
        e.SpareScale = e.BuiltScale;
        e.SparePosition = e.RelativePosition;
        e.SpareRotation = e.RelativeRotation;
    }

    /// <summary>The collider's size, centre or kind changed: a kept shape no longer fits.</summary>
    internal static void DropSpare(ColliderEntry e) => e.Spare = null;

    RigidBodyShape? ShapeFor(ColliderEntry e)
    {
        var spare = e.Spare;
        e.Spare = null;
        if (spare is not null && spare.RigidBody is null && e.SpareHolder == e.Rigidbody && e.SpareScale == e.BuiltScale
            && (e.Rigidbody is null || e.SparePosition == e.RelativePosition && e.SpareRotation == e.RelativeRotation))
            return spare;
        return BuildShape(e);
    }

    internal void Rebuild(Collider c)
    {
        var entry = c.entry!;
        DropSpare(entry);
        Detach(entry);
        Attach(entry);
    }

    /// <summary>Colliders under a newly live body move onto it.</summary>
    void ReattachBelow(SceneObject root)
    {
        foreach (var c in colliders)
        {
            if (c.Owner is null)
                continue;
            var holder = HolderOf(c.Owner);
            if (holder != c.Rigidbody && IsUnder(c.Owner.Transform, root.Transform))
            {
                Detach(c);
                Attach(c);
            }
        }
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x == root)
                return true;
        return false;
    }

    /// <summary>The nearest live body on the collider's object or its ancestors.</summary>
    static BodyEntry? HolderOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsLive)
                    return rb.entry;
        }
        return null;
    }

    void Attach(ColliderEntry e)
    {
        var c = e.Owner!;
        var t = c.Transform;
        var holder = HolderOf(c);
        e.Rigidbody = holder;
        e.IsTrigger = c.IsTrigger;
        e.BuiltScale = t.LossyScale;
        e.SyncedVersion = t.Version;
        if (holder is not null)
            RelativePose(t, holder.Owner!.Transform, out e.RelativePosition, out e.RelativeRotation);
        if (ShapeFor(e) is not { } shape)
            return;
        if (holder is null)
        {
            var body = world.CreateRigidBody();
            body.Position = Rigidbody.ToJ(t.Position);
            body.Orientation = Rigidbody.ToJ(t.Rotation);
            body.MotionType = MotionType.Static;
            body.Tag = e;
            ApplySurface(body, c);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            e.Body = body;
            e.OwnsBody = true;
            contacts.Watch(body);
        }
        else
        {
            holder.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!holder.Owner!.IsKinematic)
                holder.Body.SetMassInertia(holder.Owner.Mass);
            e.Body = holder.Body;
            e.OwnsBody = false;
        }
        e.Shape = shape;
        if (holder is not null)
            holder.Colliders.Add(e);
        if (e.IsTrigger)
            triggers.Add(e);
        if (holder is not null)
            ApplySurfaces(holder);
        triggerPairs.Probe(e);
    }

    /// <summary>A new shape of the collider as it stands, placed in its body's frame (a static body's frame is the
    /// collider's own); none when its size cannot make one.</summary>
    internal static RigidBodyShape? BuildShape(ColliderEntry e)
    {
        var c = e.Owner!;
        if (!c.TryBuildShape(e.BuiltScale, out var inner, out var shapeRotation))
            return null;
        var offset = c.Center * e.BuiltScale;
        return e.Rigidbody is null
            ? Place(inner, offset, shapeRotation)
            : Place(inner, e.RelativePosition + Vector3.Transform(offset, e.RelativeRotation), e.RelativeRotation * shapeRotation);
    }

    internal void SurfaceChanged(Collider c)
    {
        var e = c.entry!;
        if (e.OwnsBody)
            ApplySurface(e.Body!, c);
        else if (e.Rigidbody is { } holder)
            ApplySurfaces(holder);
    }

    /// <summary>A body's solid colliders share one surface in the solver: the liveliest and grippiest of them.</summary>
    void ApplySurfaces(BodyEntry holder)
    {
        float bounce = 0f, friction = 0f;
        bool any = false;
        foreach (var c in holder.Colliders)
        {
            if (c.IsTrigger)
                continue;
            var s = c.Owner!.Surface;
            bounce = any ? MathF.Max(bounce, s.Bounciness) : s.Bounciness;
            friction = any ? MathF.Max(friction, s.Friction) : s.Friction;
            any = true;
        }
        if (!any)
            return;
        holder.Body.Restitution = bounce;
        holder.Body.Friction = friction;
    }

    void Detach(ColliderEntry e)
    {
        if (e.Shape is null)
        {
            e.Rigidbody = null;
            e.Body = null;
            return;
        }
        contacts.Forget(e);
        triggerPairs.Forget(e);
        if (e.IsTrigger)
            triggers.Remove(e);
        e.Rigidbody?.Colliders.Remove(e);
        if (e.OwnsBody)
        {
            contacts.Unwatch(e.Body!);
            world.Remove(e.Body!);
        }
        else if (e.Rigidbody?.Owner is { } rb)
        {
            e.Body!.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
            if (!rb.IsKinematic)
                e.Body.SetMassInertia(rb.Mass);
        }
        e.Shape = null;
        e.Body = null;
        e.Rigidbody = null;
        e.OwnsBody = false;
    }

    static RigidBodyShape Place(RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation == Quaternion.Identity)
            return inner;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var jm = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
        return new TransformedShape(inner, Rigidbody.ToJ(offset), jm);
    }

    static void RelativePose(Transform t, Transform body, out Vector3 position, out Quaternion rotation)
    {
        var inv = Quaternion.Inverse(body.Rotation);
        position = Vector3.Transform(t.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
    }

    static void ApplySurface(JBody body, Collider c)
    {
        var s = c.Surface;
        body.Friction = s.Friction;
        body.Restitution = s.Bounciness;
    }

    /// <summary>The collider of a shape in the world, found through its body: a static body is one collider's,
    /// a moving body holds its few colliders in a list.</summary>
    internal static ColliderEntry? EntryOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s)
            return null;
        switch (s.RigidBody?.Tag)
        {
            case ColliderEntry own:
                return own.Shape == s ? own : null;
            case BodyEntry body:
                var list = body.Colliders;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Shape == s)
                        return list[i];
                return null;
            default:
                return null;
        }
    }

    /// <summary>The collider of the shape with this id on <paramref name="body"/>, as the solver's contacts name it.</summary>
    internal static ColliderEntry? EntryOf(JBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case ColliderEntry own:
                return own.Shape?.ShapeId == shapeId ? own : null;
            case BodyEntry entry:
                var list = entry.Colliders;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Shape!.ShapeId == shapeId)
                        return list[i];
                return null;
            default:
                return null;
        }
    }
}
