namespace Swish.Engine;

/// <summary>A shape that takes part in contacts. The physics world gives it its body and shapes.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but pushes nothing.</summary>
    public bool IsTrigger { get; set; }
}
