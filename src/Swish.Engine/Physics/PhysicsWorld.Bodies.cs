using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swish.Engine;

// Bodies: what a Rigidbody component is in the world, and the passes over them before and after the world steps.
public sealed partial class PhysicsWorld
{
    internal sealed class BodyEntry
    {
        public Rigidbody? Owner;
        public required PhysicsWorld World;
        public required JBody Body;
        public Vector3 PendingForce, PendingTorque;
        public Vector3? MoveTarget;
        public Quaternion? RotateTarget;

        /// <summary>A kinematic body's speed over its last step: how fast <see cref="Rigidbody.MovePosition"/> carried it.</summary>
        public Vector3 FollowVelocity;
        public int SyncedVersion = -1;
        public Vector3 FrozenPosition;

        /// <summary>The colliders whose shapes sit on this body.</summary>
        public readonly List<ColliderEntry> Colliders = new(2);

        /// <summary>Moved by hand since the trigger pass last looked (a body may move while asleep).</summary>
        public bool Nudged = true;
        public long MovingPass = -1;

        // The solver adds each world step's gravity at the start of the next one, and a body it has just started
        // gets none in its first world step. A body in free flight is kept half a world step's gravity behind its
        // true velocity, which puts it exactly on its parabola; Anchored says the offset is in place.
        public bool Fresh = true, Reanchor = true, Anchored;
        public float AnchorStep;

        /// <summary>Out of play: its component is disabled and the body waits, shapeless and static, to be taken back.</summary>
        public bool Parked;
        public Rigidbody? Keeper;

        public Vector3 GravityOffset(Vector3 g) => Anchored && Owner!.UseGravity ? g * (0.5f * AnchorStep) : Vector3.Zero;
    }

    internal void AddBody(Rigidbody rb)
    {
        var t = rb.Transform;
        BodyEntry entry;
        JBody body;
        if (rb.entry is { Owner: null, Parked: true } kept && kept.World == this)
        {
            // A pooled object enabled again takes back the body it left: no new body or handle in the world.
            entry = kept;
            body = entry.Body;
            entry.Parked = false;
            entry.Keeper = null;
            parked.Remove(entry);
            entry.Owner = rb;
            entry.SyncedVersion = t.Version;
            entry.FrozenPosition = t.Position;
            entry.Nudged = true;
            entry.MovingPass = -1;
            entry.AnchorStep = 0f;
        }
        else
        {
            body = world.CreateRigidBody();
            entry = new BodyEntry { Owner = rb, World = this, Body = body, SyncedVersion = t.Version, FrozenPosition = t.Position };
            body.Tag = entry;
            rb.entry = entry;
            contacts.Watch(body);
        }
        body.Position = Rigidbody.ToJ(t.Position);
        body.Orientation = Rigidbody.ToJ(t.Rotation);
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.UseGravity;
        bodies.Add(entry);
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
        var attached = detaching;
        attached.Clear();
        foreach (var c in colliders)
            if (c.Rigidbody == entry)
                attached.Add(c);
        foreach (var c in attached)
            Detach(c);
        for (int i = hinges.Count - 1; i >= 0; i--)
            hinges[i].BodyLeaving(rb);
        bodies.Remove(entry);
        entry.Owner = null;
        if (rb.destroyed)
            DropBody(entry);
        else
            Park(entry, rb);
        // Its colliders stay in the world: as static colliders or on a body further up.
        foreach (var c in attached)
            if (c.Owner is not null)
                Attach(c);
        attached.Clear();
    }

    /// <summary>A disabled body stays in the world without shapes, static and asleep, until its component is enabled
    /// again or destroyed: a pooled ball's throws then cost no new body.</summary>
    void Park(BodyEntry entry, Rigidbody rb)
    {
        var body = entry.Body;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        entry.PendingForce = entry.PendingTorque = Vector3.Zero;
        entry.MoveTarget = null;
        entry.RotateTarget = null;
        entry.Parked = true;
        entry.Keeper = rb;
        parked.Add(entry);
    }

    void DropBody(BodyEntry entry)
    {
        if (entry.Parked)
            parked.Remove(entry);
        entry.Parked = false;
        entry.Keeper = null;
        contacts.Unwatch(entry.Body);
        world.Remove(entry.Body);
    }

    /// <summary>The component is destroyed: a body it left parked leaves the world for good.</summary>
    internal void ForgetBody(Rigidbody rb)
    {
        if (rb.entry is { Owner: null, Parked: true } entry && entry.World == this)
            DropBody(entry);
        rb.entry = null;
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
        entry.FollowVelocity = Vector3.Zero;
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

    // ---- passes around the world steps ----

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
                if (b.MoveTarget is not null || b.RotateTarget is not null)
                    b.Nudged = true;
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
}
