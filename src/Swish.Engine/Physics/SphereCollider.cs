using Jitter2.Collision.Shapes;

namespace Swish.Engine;

/// <summary>A ball-shaped collider; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: sphere radius {value} refused; kept {radius}");
                return;
            }
            radius = value;
            Changed();
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => radius * MaxAbs(Transform.LossyScale);

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override bool TryBuildShape(Vector3 scale, out RigidBodyShape shape, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        shape = null!;
        float r = radius * MaxAbs(scale);
        if (!ValidSize(r, "radius", Name))
            return false;
        shape = new SphereShape(r);
        return true;
    }
}
