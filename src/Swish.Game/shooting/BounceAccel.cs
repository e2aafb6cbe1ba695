using Swish.Engine;

namespace Swish.Game;

/// <summary>A bumper: a ball that leaves it upwards gets extra upward speed, held to <see cref="velMaxY"/>.</summary>
public sealed class BounceAccel : Component
{
    public Vector3 bounceAddForce;
    public float velMaxY = 10f;

    protected override void OnCollisionExit(Collision c)
    {
        Log.Info(c.SceneObject.Name);
        if (!c.SceneObject.CompareTag("ball"))
            return;
        if (c.Transform.Position.Y <= Transform.Position.Y)
            return;
        var rb = c.Rigidbody;
        if (rb != null)
            rb.Velocity = Boost(rb.Velocity, bounceAddForce.Y, velMaxY);
    }

    /// <summary>The velocity of a ball leaving the bumper.</summary>
    public static Vector3 Boost(Vector3 v, float addY, float maxY)
    {
        float w = MathF.Abs(v.X) < 0.1f ? 2f * v.X : v.X;
        return new Vector3(w, MathF.Min(v.Y + addY, maxY), v.Z);
    }
}
