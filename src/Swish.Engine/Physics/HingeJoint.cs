using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Swish.Engine;

/// <summary>A spring pulling the hinge towards <see cref="TargetPosition"/> degrees.</summary>
public struct JointSpring
{
    /// <summary>Torque per radian of error.</summary>
    public float Spring;
    /// <summary>Torque per radian per second of hinge speed.</summary>
    public float Damper;
    /// <summary>Rest angle in degrees.</summary>
    public float TargetPosition;
}

/// <summary>A motor turning the hinge at <see cref="TargetVelocity"/> degrees per second with at most <see cref="Force"/> of torque.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
}

/// <summary>The hinge's range in degrees from its starting pose.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
}

/// <summary>
/// Holds the object's body to <see cref="ConnectedBody"/> (or to the world) at <see cref="Anchor"/> and lets it turn
/// about <see cref="Axis"/> only (both in the object's local space), with optional limits, a spring and a motor.
/// The pose when the joint is made is angle 0.
/// </summary>
public sealed class HingeJoint : Component
{
    Vector3 anchor;
    Vector3 axis = Vector3.UnitY;
    Rigidbody? connectedBody;
    bool useLimits, useSpring, useMotor;
    JointLimits limits;
    JointSpring spring;
    JointMotor motor;

    [NonSerialized] Made? made;

    sealed class Made
    {
        public required HingeJoint Owner;
        public required Rigidbody Body;
        public required JBody Jitter, Other;
        public required BallSocket Socket;
        public required HingeAngle Angle;
        public required AngularMotor Motor;
        public required Vector3 LocalAxis;

        /// <summary>The hinge axis in world space; it turns with the body.</summary>
        public Vector3 CurrentAxis => Vector3.Normalize(Vector3.Transform(LocalAxis, Rigidbody.ToQ(Jitter.Orientation)));
    }

    public Vector3 Anchor { get => anchor; set { anchor = Finite(value, anchor); Remake(); } }
    public Vector3 Axis { get => axis; set { axis = value.LengthSquared() > 1e-12f && Numbers.IsFinite(value) ? value : Refuse(axis); Remake(); } }
    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Remake(); } }
    public bool UseLimits { get => useLimits; set { useLimits = value; ApplyLimits(); } }
    public JointLimits Limits { get => limits; set { limits = value; ApplyLimits(); } }
    public bool UseSpring { get => useSpring; set => useSpring = value; }
    public JointSpring Spring { get => spring; set => spring = value; }
    public bool UseMotor { get => useMotor; set { useMotor = value; ApplyMotor(); } }
    public JointMotor Motor { get => motor; set { motor = value; ApplyMotor(); } }

    /// <summary>The hinge angle in degrees from the starting pose.</summary>
    public float Angle => Live is { } m ? (float)m.Angle.Angle * (180f / MathF.PI) : 0f;

    /// <summary>Hinge speed in degrees per second.</summary>
    public float Velocity => Live is { } m ? RelativeSpin(m) * (180f / MathF.PI) : 0f;

    Made? Live => made is not null && made.Owner == this ? made : null;

    protected override void OnEnable() => Make();

    protected override void OnDisable() => Unmake();

    void Remake()
    {
        if (!IsActiveAndEnabled)
            return;
        Unmake();
        Make();
    }

    void Make()
    {
        made = null;
        var rb = GetComponent<Rigidbody>();
        if (rb is null || !rb.IsLive)
        {
            Log.Warning($"{Name}: a hinge needs a live rigid body on its object");
            return;
        }
        var world = rb.entry!.World;
        var jw = world.Jitter;
        var body = rb.entry.Body;
        var other = connectedBody is { IsLive: true } cb ? cb.entry!.Body : jw.NullBody;
        var t = Transform;
        var worldAnchor = Rigidbody.ToJ(t.TransformPoint(anchor));
        var worldAxis = Vector3.Normalize(Vector3.Transform(axis, t.Rotation));
        var socket = jw.CreateConstraint<BallSocket>(other, body);
        socket.Initialize(worldAnchor);
        var angle = jw.CreateConstraint<HingeAngle>(other, body);
        angle.Initialize(Rigidbody.ToJ(worldAxis), AngularLimit.Full);
        var m = jw.CreateConstraint<AngularMotor>(other, body);
        m.Initialize(Rigidbody.ToJ(worldAxis));
        var localAxis = Vector3.Transform(worldAxis, Quaternion.Inverse(Rigidbody.ToQ(body.Orientation)));
        made = new Made { Owner = this, Body = rb, Jitter = body, Other = other, Socket = socket, Angle = angle, Motor = m, LocalAxis = localAxis };
        world.hinges.Add(this);
        ApplyLimits();
        ApplyMotor();
    }

    void Unmake()
    {
        if (Live is not { } m)
            return;
        var world = m.Body.entry?.World;
        if (world is not null && m.Body.IsLive)
        {
            var jw = world.Jitter;
            jw.Remove(m.Socket);
            jw.Remove(m.Angle);
            jw.Remove(m.Motor);
        }
        world?.hinges.Remove(this);
        made = null;
    }

    /// <summary>The body is leaving the world, taking its constraints with it.</summary>
    internal void BodyLeaving(Rigidbody rb)
    {
        if (Live is { } m && (m.Body == rb || connectedBody == rb))
        {
            var world = rb.entry!.World;
            var jw = world.Jitter;
            jw.Remove(m.Socket);
            jw.Remove(m.Angle);
            jw.Remove(m.Motor);
            world.hinges.Remove(this);
            made = null;
        }
    }

    void ApplyLimits()
    {
        if (Live is not { } m)
            return;
        m.Angle.Limit = useLimits
            ? AngularLimit.FromDegree(MathF.Min(limits.Min, limits.Max), MathF.Max(limits.Min, limits.Max))
            : AngularLimit.Full;
    }

    void ApplyMotor()
    {
        if (Live is not { } m)
            return;
        m.Motor.TargetVelocity = useMotor ? motor.TargetVelocity * (MathF.PI / 180f) : 0f;
        m.Motor.MaximumTorque = useMotor ? MathF.Max(0f, motor.Force) : 0f;
        m.Jitter.SetActivationState(true);
    }

    static float RelativeSpin(Made m)
    {
        var w = Rigidbody.ToV(m.Jitter.AngularVelocity) - Rigidbody.ToV(m.Other.AngularVelocity);
        return Vector3.Dot(w, m.CurrentAxis);
    }

    /// <summary>The spring: a torque towards the rest angle, applied as an angular impulse before each step.</summary>
    internal void BeforeStep(float dt)
    {
        if (!useSpring || Live is not { } m || m.Body.IsKinematic)
            return;
        float angle = (float)m.Angle.Angle;
        float target = spring.TargetPosition * (MathF.PI / 180f);
        float torque = spring.Spring * (target - angle) - spring.Damper * RelativeSpin(m);
        if (!float.IsFinite(torque) || torque == 0f)
            return;
        m.Body.entry!.World.ApplyAngularImpulse(m.Body, m.CurrentAxis * (torque * dt));
    }

    Vector3 Finite(Vector3 v, Vector3 kept) => Numbers.IsFinite(v) ? v : Refuse(kept);

    Vector3 Refuse(Vector3 kept)
    {
        Log.Warning($"{Name}: hinge value refused");
        return kept;
    }
}
