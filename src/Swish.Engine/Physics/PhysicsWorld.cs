using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Swish.Engine;

/// <summary>
/// The simulation of the loaded scenes: one deterministic world stepped by the host's fixed step. Bodies and
/// colliders join it when enabled and leave it when disabled or destroyed, so a scene's objects leave with the
/// scene and objects kept across loads keep their bodies. Contacts are turned into the components' trigger and
/// collision callbacks after each step, one enter and one exit per pair of colliders.
/// </summary>
public sealed class PhysicsWorld : HostSystem
{
    /// <summary>Longest simulated interval of one world step; a fixed step of 0.02 s runs as two.</summary>
    public const float MaxSubstep = 1f / 60f;

    /// <summary>Farthest a body may travel in one world step before the step is split further (a ball's radius, in feet).</summary>
    public const float MaxTravelPerSubstep = 0.39f;

    const int MaxSubsteps = 12;

    readonly JWorld world = new();
    readonly List<BodyEntry> bodies = new();
    readonly List<ColliderEntry> colliders = new();
    readonly List<ColliderEntry> triggers = new();
    readonly Dictionary<ulong, ColliderEntry> byShape = new();
    readonly ContactTracker contacts;
    readonly TriggerTracker triggerPairs;
    internal readonly List<HingeJoint> hinges = new();
    internal readonly List<Cloth> cloths = new();
    readonly uint[] ignoreLayers = new uint[32];
    int nextColliderId = 1;
    bool stepping;

    public PhysicsWorld()
    {
        world.SolveMode = SolveMode.Deterministic;
        world.SubstepCount = 1;
        world.BroadPhaseFilter = new PairFilter(this);
        contacts = new ContactTracker(this);
        triggerPairs = new TriggerTracker(this);
        raycastPre = RaycastPre;
    }

    /// <summary>The running host's world, made on first use.</summary>
    public static PhysicsWorld Require() => Host.Require().GetSystem<PhysicsWorld>();

    internal JWorld Jitter => world;
    internal ContactTracker ContactsForTriggers => contacts;

    public Vector3 Gravity
    {
        get => Rigidbody.ToV(world.Gravity);
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"gravity {value} refused");
                return;
            }
            world.Gravity = Rigidbody.ToJ(value);
        }
    }

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>World steps of the last fixed step (more for fast bodies).</summary>
    public int LastSubsteps { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"layers {a}, {b} are outside 0..31");
            return;
        }
        if (ignore)
        {
            ignoreLayers[a] |= 1u << b;
            ignoreLayers[b] |= 1u << a;
        }
        else
        {
            ignoreLayers[a] &= ~(1u << b);
            ignoreLayers[b] &= ~(1u << a);
        }
        // Bodies wake so that the new rule is seen at once.
        foreach (var entry in bodies)
            entry.Body.SetActivationState(true);
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (ignoreLayers[a] & (1u << b)) != 0;

    internal bool LayersMeet(ColliderEntry a, ColliderEntry b) =>
        (ignoreLayers[a.Owner!.SceneObject.Layer] & (1u << b.Owner!.SceneObject.Layer)) == 0;

    // ---- bodies ----

    internal sealed class BodyEntry
    {
        public Rigidbody? Owner;
        public required PhysicsWorld World;
        public required JBody Body;
        public Vector3 PendingForce, PendingTorque;
        public Vector3? MoveTarget;
        public Quaternion? RotateTarget;
        public int SyncedVersion = -1;
        public Vector3 FrozenPosition;

        // The solver adds each world step's gravity at the start of the next one, and a body it has just started
        // gets none in its first world step. A body in free flight is kept half a world step's gravity behind its
        // true velocity, which puts it exactly on its parabola; Anchored says the offset is in place.
        public bool Fresh = true, Reanchor = true, Anchored;
        public float AnchorStep;

        public Vector3 GravityOffset(Vector3 g) => Anchored && Owner!.UseGravity ? g * (0.5f * AnchorStep) : Vector3.Zero;
    }

    internal void AddBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        body.Position = Rigidbody.ToJ(t.Position);
        body.Orientation = Rigidbody.ToJ(t.Rotation);
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        body.Tag = rb;
        var entry = new BodyEntry { Owner = rb, World = this, Body = body, SyncedVersion = t.Version, FrozenPosition = t.Position };
        rb.entry = entry;
        bodies.Add(entry);
        contacts.Watch(body);
        ApplyMass(rb);
        ApplyMotionType(rb);
        ApplyConstraints(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = Rigidbody.ToJ(rb.InitialVelocity);
            body.AngularVelocity = Rigidbody.ToJ(rb.InitialAngularVelocity);
        }
        ReattachBelow(rb.SceneObject);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var entry = rb.entry!;
        var attached = new List<ColliderEntry>();
        foreach (var c in colliders)
            if (c.Rigidbody == entry)
                attached.Add(c);
        foreach (var c in attached)
            Detach(c);
        for (int i = hinges.Count - 1; i >= 0; i--)
            hinges[i].BodyLeaving(rb);
        contacts.Unwatch(entry.Body);
        world.Remove(entry.Body);
        bodies.Remove(entry);
        entry.Owner = null;
        // Its colliders stay in the world: as static colliders or on a body further up.
        foreach (var c in attached)
            if (c.Owner is not null)
                Attach(c);
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.entry!.Body;
        body.SetMassInertia(rb.Mass);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var entry = rb.entry!;
        var body = entry.Body;
        var t = rb.Transform;
        body.Position = Rigidbody.ToJ(t.Position);
        body.Orientation = Rigidbody.ToJ(t.Rotation);
        entry.SyncedVersion = t.Version;
        entry.PendingForce = entry.PendingTorque = Vector3.Zero;
        entry.MoveTarget = null;
        entry.RotateTarget = null;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        if (!rb.IsKinematic)
            body.SetMassInertia(rb.Mass);
        body.SetActivationState(true);
        entry.Fresh = entry.Reanchor = true;
        entry.Anchored = false;
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var entry = rb.entry!;
        entry.FrozenPosition = rb.Transform.Position;
        entry.Body.AllowedMotion = Rigidbody.AllowedAxes(rb.Constraints);
    }

    /// <summary>Angular impulse L (world): two opposite impulses at opposite offsets give the torque without a push.</summary>
    internal void ApplyAngularImpulse(Rigidbody rb, Vector3 angularImpulse)
    {
        float len = angularImpulse.Length();
        if (len < 1e-12f)
            return;
        var body = rb.entry!.Body;
        var axis = angularImpulse / len;
        var u = Vector3.Normalize(MathF.Abs(axis.X) < 0.9f ? Vector3.Cross(axis, Vector3.UnitX) : Vector3.Cross(axis, Vector3.UnitY));
        var p = Vector3.Cross(angularImpulse, u) * 0.5f;
        var center = Rigidbody.ToV(body.Position);
        var at1 = Rigidbody.ToJ(center + u);
        var at2 = Rigidbody.ToJ(center - u);
        var j1 = Rigidbody.ToJ(p);
        var j2 = Rigidbody.ToJ(-p);
        body.ApplyImpulse(j1, at1);
        body.ApplyImpulse(j2, at2);
    }

    // ---- colliders ----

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
    }

    internal void AddCollider(Collider c)
    {
        var entry = new ColliderEntry { Owner = c, World = this, Id = nextColliderId++ };
        c.entry = entry;
        colliders.Add(entry);
        Attach(entry);
    }

    internal void RemoveCollider(Collider c)
    {
        var entry = c.entry!;
        Detach(entry);
        colliders.Remove(entry);
        entry.Owner = null;
    }

    internal void Rebuild(Collider c)
    {
        var entry = c.entry!;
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
        if (!c.TryBuildShape(e.BuiltScale, out var inner, out var shapeRotation))
            return;
        var offset = c.Center * e.BuiltScale;
        RigidBodyShape shape;
        if (holder is null)
        {
            shape = Place(inner, offset, shapeRotation);
            var body = world.CreateRigidBody();
            body.Position = Rigidbody.ToJ(t.Position);
            body.Orientation = Rigidbody.ToJ(t.Rotation);
            body.MotionType = MotionType.Static;
            body.Tag = c;
            ApplySurface(body, c);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            e.Body = body;
            e.OwnsBody = true;
            contacts.Watch(body);
        }
        else
        {
            var bt = holder.Owner!.Transform;
            RelativePose(t, bt, out e.RelativePosition, out e.RelativeRotation);
            shape = Place(inner, e.RelativePosition + Vector3.Transform(offset, e.RelativeRotation), e.RelativeRotation * shapeRotation);
            holder.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!holder.Owner.IsKinematic)
                holder.Body.SetMassInertia(holder.Owner.Mass);
            e.Body = holder.Body;
            e.OwnsBody = false;
        }
        e.Shape = shape;
        byShape[shape.ShapeId] = e;
        if (e.IsTrigger)
            triggers.Add(e);
        if (holder is not null)
            ApplySurfaces(holder);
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
        foreach (var c in colliders)
        {
            if (c.Rigidbody != holder || c.Shape is null || c.IsTrigger)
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
        byShape.Remove(e.Shape.ShapeId);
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

    internal ColliderEntry? EntryOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var e) ? e : null;

    internal ColliderEntry? EntryOf(ulong shapeId) => byShape.TryGetValue(shapeId, out var e) ? e : null;

    // ---- stepping ----

    public override void FixedStep(float dt) => Step(dt);

    /// <summary>Simulates <paramref name="dt"/> seconds, then raises the contact callbacks.</summary>
    public void Step(float dt)
    {
        if (stepping || dt <= 0f)
            return;
        stepping = true;
        try
        {
            SyncTransforms(dt, moving: true);
            for (int i = 0; i < hinges.Count; i++)
                hinges[i].BeforeStep(dt);
            ApplyPendingForces(dt);
            int n = SubstepsFor(dt);
            LastSubsteps = n;
            float h = dt / n;
            AnchorFlights(h);
            for (int i = 0; i < n; i++)
            {
                world.Step(h, multiThread: false);
                triggerPairs.Update(triggers);
            }
            AfterStep(dt);
            StepCount++;
            triggerPairs.RaiseStays();
            contacts.Dispatch();
            for (int i = 0; i < cloths.Count; i++)
                cloths[i].Simulate(dt);
        }
        finally
        {
            stepping = false;
        }
    }

    int SubstepsFor(float dt)
    {
        int n = (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f);
        float fastest = 0f;
        foreach (var b in bodies)
        {
            if (!b.Body.IsActive || b.Body.MotionType == MotionType.Static)
                continue;
            float speed = Rigidbody.ToV(b.Body.Velocity).Length();
            if (speed > fastest)
                fastest = speed;
        }
        int bySpeed = (int)MathF.Ceiling(fastest * dt / MaxTravelPerSubstep);
        return Math.Clamp(Math.Max(n, bySpeed), 1, MaxSubsteps);
    }

    /// <summary>Brings bodies and colliders up to date with transforms that code or an animator changed.</summary>
    void SyncTransforms(float dt, bool moving)
    {
        foreach (var b in bodies)
        {
            var rb = b.Owner!;
            var t = rb.Transform;
            if (t.Version != b.SyncedVersion)
            {
                var p = t.Position;
                var q = t.Rotation;
                b.Body.Position = Rigidbody.ToJ(p);
                b.Body.Orientation = Rigidbody.ToJ(q);
                b.SyncedVersion = t.Version;
                b.FrozenPosition = p;
                b.Body.SetActivationState(true);
            }
            if (moving && rb.IsKinematic)
            {
                var pos = Rigidbody.ToV(b.Body.Position);
                b.Body.Velocity = b.MoveTarget is { } target ? Rigidbody.ToJ((target - pos) / dt) : JVector.Zero;
                if (b.RotateTarget is { } rot)
                {
                    var delta = rot * Quaternion.Inverse(Rigidbody.ToQ(b.Body.Orientation));
                    if (delta.W < 0)
                        delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                    var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                    b.Body.AngularVelocity = Rigidbody.ToJ(axis * (angle / dt));
                }
                else
                    b.Body.AngularVelocity = JVector.Zero;
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            var c = e.Owner!;
            var t = c.Transform;
            if (t.Version == e.SyncedVersion)
                continue;
            e.SyncedVersion = t.Version;
            if (t.LossyScale != e.BuiltScale)
            {
                Rebuild(c);
                continue;
            }
            if (e.Shape is null)
                continue;
            if (e.OwnsBody)
            {
                e.Body!.Position = Rigidbody.ToJ(t.Position);
                e.Body.Orientation = Rigidbody.ToJ(t.Rotation);
            }
            else if (e.Rigidbody?.Owner is { } rb && rb.Transform != t)
            {
                RelativePose(t, rb.Transform, out var p, out var q);
                if (Vector3.DistanceSquared(p, e.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, e.RelativeRotation)) < 1f - 1e-7f)
                    Rebuild(c);
            }
        }
    }

    /// <summary>Puts bodies in free flight on the half-step offset that makes the solver's gravity exact.</summary>
    void AnchorFlights(float h)
    {
        var g = Gravity;
        foreach (var b in bodies)
        {
            var body = b.Body;
            var rb = b.Owner!;
            bool flying = !rb.IsKinematic && rb.UseGravity && body.IsActive && body.Contacts.Count == 0;
            if (!flying)
            {
                b.Anchored = false;
                b.Reanchor = false;
                b.Fresh = !body.IsActive || rb.IsKinematic;
                continue;
            }
            Vector3 shift;
            if (b.Reanchor)
                shift = b.Fresh ? g * (0.5f * h) : g * (-0.5f * h);
            else if (b.Anchored && b.AnchorStep != h)
                shift = g * (0.5f * (h - b.AnchorStep));
            else
                shift = Vector3.Zero;
            if (shift != Vector3.Zero)
                body.Velocity = Rigidbody.ToJ(Rigidbody.ToV(body.Velocity) + shift);
            if (b.Reanchor || b.Anchored)
            {
                b.Anchored = true;
                b.AnchorStep = h;
            }
            b.Reanchor = false;
            b.Fresh = false;
        }
    }

    void ApplyPendingForces(float dt)
    {
        foreach (var b in bodies)
        {
            if (b.PendingForce != Vector3.Zero)
            {
                var v = Rigidbody.ToV(b.Body.Velocity) + b.PendingForce * (dt / b.Owner!.Mass);
                b.Body.Velocity = Rigidbody.ToJ(v);
                b.PendingForce = Vector3.Zero;
            }
            if (b.PendingTorque != Vector3.Zero)
            {
                ApplyAngularImpulse(b.Owner!, b.PendingTorque * dt);
                b.PendingTorque = Vector3.Zero;
            }
        }
    }

    void AfterStep(float dt)
    {
        foreach (var b in bodies)
        {
            var rb = b.Owner!;
            var body = b.Body;
            if (rb.IsKinematic)
            {
                if (b.MoveTarget is { } target)
                    body.Position = Rigidbody.ToJ(target);
                if (b.RotateTarget is { } rot)
                    body.Orientation = Rigidbody.ToJ(rot);
                b.MoveTarget = null;
                b.RotateTarget = null;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (body.IsActive)
            {
                if (rb.Drag > 0f)
                    body.Velocity = Rigidbody.ToJ(Rigidbody.ToV(body.Velocity) * MathF.Exp(-rb.Drag * dt));
                if (rb.AngularDrag > 0f)
                    body.AngularVelocity = Rigidbody.ToJ(Rigidbody.ToV(body.AngularVelocity) * MathF.Exp(-rb.AngularDrag * dt));
                if ((rb.Constraints & RigidbodyConstraints.FreezePosition) != 0)
                    HoldFrozenAxes(b, rb.Constraints);
            }
            var pos = Rigidbody.ToV(body.Position);
            var q = Rigidbody.ToQ(body.Orientation);
            if (!Numbers.IsFinite(pos) || !Numbers.IsFinite(q))
            {
                Log.Warning($"{rb.Name}: the simulation produced a position that is not a number; the body is put back");
                var t0 = rb.Transform;
                body.Position = Rigidbody.ToJ(t0.Position);
                body.Orientation = Rigidbody.ToJ(t0.Rotation);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            var t = rb.Transform;
            if (t.Version != b.SyncedVersion || t.Position != pos || t.Rotation != q)
            {
                t.Position = pos;
                t.Rotation = q;
            }
            b.SyncedVersion = t.Version;
        }
    }

    static void HoldFrozenAxes(BodyEntry b, RigidbodyConstraints c)
    {
        var p = Rigidbody.ToV(b.Body.Position);
        var f = b.FrozenPosition;
        var held = new Vector3(
            (c & RigidbodyConstraints.FreezePositionX) != 0 ? f.X : p.X,
            (c & RigidbodyConstraints.FreezePositionY) != 0 ? f.Y : p.Y,
            (c & RigidbodyConstraints.FreezePositionZ) != 0 ? f.Z : p.Z);
        if (held != p)
            b.Body.Position = Rigidbody.ToJ(held);
    }

    // ---- queries ----

    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre raycastPre;
    readonly List<IDynamicTreeProxy> candidates = new(64);

    bool RaycastPre(IDynamicTreeProxy proxy)
    {
        var e = EntryOf(proxy);
        return e is not null && (queryTriggers || !e.IsTrigger) && (queryMask & (1 << e.Owner!.SceneObject.Layer)) != 0;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!Numbers.IsFinite(origin) || !Numbers.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
            return false;
        SyncTransforms(0f, moving: false);
        var dir = Vector3.Normalize(direction);
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), max, raycastPre, null, out var proxy, out var normal, out var lambda))
            return false;
        var e = EntryOf(proxy!);
        if (e is null)
            return false;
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
        results.Clear();
        if (!Numbers.IsFinite(center) || !float.IsFinite(radius) || radius <= 0f)
        {
            Log.Warning($"sphere query at {center} with radius {radius} refused");
            return 0;
        }
        SyncTransforms(0f, moving: false);
        candidates.Clear();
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

    // ---- scenes and disposal ----

    public override void SceneUnloaded(Scene scene)
    {
        // The scene's components left the world as they were destroyed; drop anything that did not.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i].Owner!;
            if (c.SceneObject.Scene == scene || c.SceneObject.Scene is null)
                RemoveCollider(c);
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i].Owner!;
            if (rb.SceneObject.Scene == scene || rb.SceneObject.Scene is null)
                RemoveBody(rb);
        }
        contacts.DropDead();
    }

    public override void Dispose()
    {
        foreach (var b in bodies)
            if (b.Owner is not null)
                b.Owner.entry = null;
        foreach (var c in colliders)
            if (c.Owner is not null)
                c.Owner.entry = null;
        bodies.Clear();
        colliders.Clear();
        world.Dispose();
    }

    /// <summary>Turns pairs away before the narrow phase: triggers (handled by the world itself), ignored layers,
    /// shapes of one body, and pairs where nothing moves.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ea = owner.EntryOf(a);
            var eb = owner.EntryOf(b);
            if (ea is null || eb is null)
                return ea is null && eb is null;
            if (ea.IsTrigger || eb.IsTrigger || ea.Body == eb.Body)
                return false;
            if (ea.Body!.MotionType != MotionType.Dynamic && eb.Body!.MotionType != MotionType.Dynamic)
                return false;
            return owner.LayersMeet(ea, eb);
        }
    }
}
