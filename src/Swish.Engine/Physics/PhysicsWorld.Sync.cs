/*
 * Carries transform changes into the solver by comparing each transform's Version with the one
 * last synced. Bodies go first, taking new poses and, when moving is set before a step, the
 * velocities that bring kinematic bodies to their targets. Colliders follow: static ones are
 * moved, while a new scale or a shifted place on a body means a rebuild.
 */
using Jitter2.LinearMath;

namespace Swish.Engine;

// Transforms into bodies: what code or an animator moved since the last step reaches the world before it steps,
// and before each query.
public sealed partial class PhysicsWorld
{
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
                // Moving a body by hand also moves the point its frozen axes are held at;
                // otherwise HoldFrozenAxes would pull it back.
                b.FrozenPosition = p;
                b.Body.SetActivationState(true);
                b.Nudged = true;
            }
            // Queries pass dt = 0 with moving off, so the divisions by dt below are reached only
            // with moving set.
            if (moving && rb.IsKinematic)
            {
                var pos = Rigidbody.ToV(b.Body.Position);
                // A target 0.1 away with dt 0.02 gives a speed of 5; AfterStep then sets the exact
                // target and zeroes the velocity.
                b.FollowVelocity = b.MoveTarget is { } target ? (target - pos) / dt : Vector3.Zero;
                b.Body.Velocity = Rigidbody.ToJ(b.FollowVelocity);
                if (b.RotateTarget is { } rot)
                {
                    var delta = rot * Quaternion.Inverse(Rigidbody.ToQ(b.Body.Orientation));
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // shorter way round, 90 degrees instead of 270.
                    if (delta.W < 0)
                        delta = -delta;
                    float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    // W is the cosine of half the angle and s its sine, which scales the axis;
                    // near zero there is no axis to divide out, so the spin is zero.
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
            // Tested before the missing-shape check, so a collider whose size could not make a
            // shape gets another try when its scale changes.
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
                // A static body never wakes: the trigger pass looks at it once where it now stands.
                triggerPairs.Probe(e);
            }
            else if (e.Rigidbody?.Owner is { } rb && rb.Transform != t)
            {
                RelativePose(t, rb.Transform, out var p, out var q);
                // Rounding alone must not trigger a rebuild: the position may drift by 1e-5
                // (squared, 1e-10), and Abs treats q and -q as equal.
                if (Vector3.DistanceSquared(p, e.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(q, e.RelativeRotation)) < 1f - 1e-7f)
                    Rebuild(c);
            }
        }
    }
}
