using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swish.Engine;

/// <summary>
/// A simulated body. Its colliders are those on its object and descendants that have no body of their own.
/// After each fixed step the object's transform follows the body; setting the transform from code teleports it.
/// Drag is per second: a body with drag d keeps exp(−d·t) of its speed after t seconds, whatever the step.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    RigidbodyConstraints constraints;
    CollisionDetectionMode detection;
    Vector3 velocity, angularVelocity;

    [NonSerialized] internal PhysicsWorld.BodyEntry? entry;

    internal bool IsLive => entry is not null && entry.Owner == this;
    JBody? Body => IsLive ? entry!.Body : null;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: mass {value} refused; kept {mass}");
                return;
            }
            mass = value;
            if (IsLive)
                entry!.World.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set => drag = NonNegative(value, "drag", drag);
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = NonNegative(value, "angular drag", angularDrag);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b)
                b.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code (or <see cref="MovePosition"/>) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (IsLive)
                entry!.World.ApplyMotionType(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (IsLive)
                entry!.World.ApplyConstraints(this);
        }
    }

    /// <summary>Kept for the game's settings; fast bodies are always sub-stepped by the world.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set => detection = value;
    }

    public Vector3 Velocity
    {
        // A kinematic body reports the speed it was carried at, so a body that follows another peer's reads as moving.
        get => Body is { } b ? isKinematic ? entry!.FollowVelocity : ToV(b.Velocity) + entry!.GravityOffset(entry.World.Gravity) : velocity;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{Name}: velocity {value} refused");
                return;
            }
            velocity = value;
            if (Body is { } b && !isKinematic)
            {
                b.Velocity = ToJ(value);
                entry!.Anchored = false;
                entry.Reanchor = true;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? ToV(b.AngularVelocity) : angularVelocity;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{Name}: angular velocity {value} refused");
                return;
            }
            angularVelocity = value;
            if (Body is { } b && !isKinematic)
                b.AngularVelocity = ToJ(value);
        }
    }

    /// <summary>The body's position in the simulation (the transform's after each step).</summary>
    public Vector3 Position => Body is { } b ? ToV(b.Position) : Transform.Position;

    public Quaternion Rotation => Body is { } b ? ToQ(b.Orientation) : Transform.Rotation;

    /// <summary>A body at rest that the world no longer simulates until something touches or pushes it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Numbers.IsFinite(force))
        {
            Log.Warning($"{Name}: force {force} refused");
            return;
        }
        if (Body is not { } b || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                entry!.PendingForce += force;
                break;
            case ForceMode.Acceleration:
                entry!.PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                b.Velocity = ToJ(ToV(b.Velocity) + force / mass);
                break;
            default:
                b.Velocity = ToJ(ToV(b.Velocity) + force);
                break;
        }
        b.SetActivationState(true);
    }

    /// <summary>A torque (world axes). Force and Acceleration act over the next fixed step, the others at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Numbers.IsFinite(torque))
        {
            Log.Warning($"{Name}: torque {torque} refused");
            return;
        }
        if (Body is null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force:
                entry!.PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                entry!.PendingTorque += torque * mass;
                break;
            case ForceMode.Impulse:
                entry!.World.ApplyAngularImpulse(this, torque);
                break;
            default:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next fixed step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Numbers.IsFinite(position))
        {
            Log.Warning($"{Name}: move target {position} refused");
            return;
        }
        if (!IsLive || !isKinematic)
        {
            Transform.Position = position;
            return;
        }
        entry!.MoveTarget = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!Numbers.IsFinite(rotation))
        {
            Log.Warning($"{Name}: move rotation {rotation} refused");
            return;
        }
        if (!IsLive || !isKinematic)
        {
            Transform.Rotation = rotation;
            return;
        }
        entry!.RotateTarget = Quaternion.Normalize(rotation);
    }

    protected override void OnEnable() => PhysicsWorld.Require().AddBody(this);

    protected override void OnDisable()
    {
        if (IsLive)
            entry!.World.RemoveBody(this);
        velocity = angularVelocity = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        if (entry is { Parked: true } e)
            e.World.ForgetBody(this);
    }

    float NonNegative(float value, string what, float kept)
    {
        if (float.IsFinite(value) && value >= 0f)
            return value;
        Log.Warning($"{Name}: {what} {value} refused; kept {kept}");
        return kept;
    }

    internal Vector3 InitialVelocity => velocity;
    internal Vector3 InitialAngularVelocity => angularVelocity;

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
