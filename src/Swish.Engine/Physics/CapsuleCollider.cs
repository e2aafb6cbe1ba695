using Jitter2.Collision.Shapes;

namespace Swish.Engine;

/// <summary>A capsule collider: <see cref="Height"/> is the full length including both caps, along
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z of the object).</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: capsule radius {value} refused; kept {radius}");
                return;
            }
            radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: capsule height {value} refused; kept {height}");
                return;
            }
            height = value;
            Changed();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warning($"{Name}: capsule direction {value} is not 0, 1 or 2; kept {direction}");
                return;
            }
            direction = value;
            Changed();
        }
    }

    internal override bool TryBuildShape(Vector3 scale, out RigidBodyShape shape, out Quaternion rotation)
    {
        shape = null!;
        var a = Vector3.Abs(scale);
        float along = direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float across = direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = radius * across;
        float h = height * along;
        rotation = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        if (!ValidSize(r, "radius", Name) || !ValidSize(h, "height", Name))
            return false;
        shape = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        return true;
    }
}
