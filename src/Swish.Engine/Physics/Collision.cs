namespace Swish.Engine;

/// <summary>What one side of a contact learns about the other.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;
}
