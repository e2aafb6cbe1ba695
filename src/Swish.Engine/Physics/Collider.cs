using Jitter2.Collision.Shapes;

namespace Swish.Engine;

/// <summary>
/// A shape that takes part in contacts. A collider under a live <see cref="Rigidbody"/> (on its object or a
/// descendant) joins that body; any other collider is static. A trigger reports overlaps but pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    PhysicsMaterial? material;

    [NonSerialized] internal PhysicsWorld.ColliderEntry? entry;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Numbers.IsFinite(value))
            {
                Log.Warning($"{Name}: collider centre {value} refused");
                return;
            }
            center = value;
            Changed();
        }
    }

    /// <summary>Bounciness and friction; none takes the default surface. Read when assigned.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (IsLive)
                entry!.World.SurfaceChanged(this);
        }
    }

    internal PhysicsMaterial Surface => material ?? PhysicsMaterial.Default;

    /// <summary>The body this collider belongs to, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => IsLive ? entry!.BodyComponent : null;

    internal bool IsLive => entry is not null && entry.Owner == this;

    /// <summary>The shape at the given world scale, in the object's local frame but for <see cref="Center"/>;
    /// false (after a warning) when the size cannot make a shape.</summary>
    internal abstract bool TryBuildShape(Vector3 scale, out RigidBodyShape shape, out Quaternion rotation);

    protected override void OnEnable() => PhysicsWorld.Require().AddCollider(this);

    protected override void OnDisable()
    {
        if (IsLive)
            entry!.World.RemoveCollider(this);
    }

    internal void LayerChanged()
    {
        if (IsLive)
            entry!.World.Triggers.Probe(entry);
    }

    /// <summary>Rebuilds the shape after a change of size, centre or kind.</summary>
    protected void Changed()
    {
        if (IsLive)
            entry!.World.Rebuild(this);
        else if (entry is not null)
            PhysicsWorld.DropSpare(entry);
    }

    internal static bool ValidSize(float value, string what, string owner)
    {
        if (float.IsFinite(value) && value > 0f)
            return true;
        Log.Warning($"{owner}: collider {what} {value} is not a positive number; the collider takes no part");
        return false;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
