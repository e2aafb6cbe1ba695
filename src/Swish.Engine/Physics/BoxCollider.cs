using Jitter2.Collision.Shapes;

namespace Swish.Engine;

/// <summary>A box collider; <see cref="Size"/> is the full extent along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!Numbers.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Log.Warning($"{Name}: box size {value} refused; kept {size}");
                return;
            }
            size = value;
            Changed();
        }
    }

    internal override bool TryBuildShape(Vector3 scale, out RigidBodyShape shape, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        shape = null!;
        var s = size * Vector3.Abs(scale);
        if (!ValidSize(MathF.Min(s.X, MathF.Min(s.Y, s.Z)), "size", Name))
            return false;
        shape = new BoxShape(s.X, s.Y, s.Z);
        return true;
    }
}
