namespace Swish.Engine;

/// <summary>A point where two colliders touch, with the normal pointing towards the receiving side.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Separation { get; }
}

/// <summary>
/// What one side of a contact learns about the other. The world reuses one instance per side and callback:
/// read it during the callback, copy what must be kept.
/// </summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts = new(4);

    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other side relative to this side at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The contact points at the moment of impact (none on exit).</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    internal List<ContactPoint> ContactList => contacts;

    public override string ToString() => $"collision with {Collider.Name} at {RelativeVelocity.Length():0.##} m/s";
}
