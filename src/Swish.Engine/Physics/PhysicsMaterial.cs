namespace Swish.Engine;

/// <summary>
/// Surface of a collider: how much it bounces and how much it grips. Two touching surfaces take the larger
/// of the two values (the solver's rule); the solid colliders of one body share the largest of theirs.
/// </summary>
public sealed class PhysicsMaterial
{
    float bounciness;
    float friction = 0.6f;

    public PhysicsMaterial(string name = "material") => Name = name;

    public string Name { get; set; }

    /// <summary>Restitution from 0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Clamp01(value, nameof(Bounciness), bounciness);
    }

    /// <summary>Friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{Name}: friction {value} refused; kept {friction}");
                return;
            }
            friction = value;
        }
    }

    float Clamp01(float value, string what, float kept)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"{Name}: {what} {value} refused; kept {kept}");
            return kept;
        }
        return Math.Clamp(value, 0f, 1f);
    }

    internal static readonly PhysicsMaterial Default = new("default");
}
