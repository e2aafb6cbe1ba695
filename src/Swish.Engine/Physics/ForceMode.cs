namespace Swish.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next fixed step (velocity += F / mass × dt).</summary>
    Force,
    /// <summary>An acceleration acting over the next fixed step, whatever the mass (velocity += a × dt).</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, at once (velocity += J / mass).</summary>
    Impulse,
    /// <summary>A change of velocity, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along which a body may not move or about which it may not turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How hard the world works to keep a fast body from passing through thin geometry.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
}
