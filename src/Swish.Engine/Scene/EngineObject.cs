namespace Swish.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null
/// at once, so callers can test "does it still exist" with <c>x != null</c> or <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    internal bool destroyed;

    public int InstanceId { get; private set; } = Interlocked.Increment(ref nextId);

    internal void NewIdentity()
    {
        InstanceId = Interlocked.Increment(ref nextId);
        destroyed = false;
    }

    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone)
            return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    /// <summary>True when the reference is null or destroyed.</summary>
    public static bool IsNone(EngineObject? o) => o is null || o.destroyed;

    /// <summary>Destroys an object or a component at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed)
            return;
        var host = Host.Require();
        if (delay > 0f)
            host.Lifecycle.DestroyLater(target, delay);
        else
            host.Lifecycle.Destroy(target, immediate: false);
    }

    /// <summary>Destroys an object or component now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.destroyed)
            return;
        Host.Require().Lifecycle.Destroy(target, immediate: true);
    }

    /// <summary>Copies a template (or any object) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Templates.Instantiate(template, null, null, parent, worldPositionStays: false);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Instantiate(template, position, rotation, parent, worldPositionStays: true);

    /// <summary>Copies the object that holds <paramref name="component"/> and answers the copy's component of the same place.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Templates.Instantiate(component.SceneObject, null, null, parent, worldPositionStays: false);
        return (T)Templates.Counterpart(component.SceneObject, copy, component);
    }

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Templates.Instantiate(component.SceneObject, position, rotation, parent, worldPositionStays: true);
        return (T)Templates.Counterpart(component.SceneObject, copy, component);
    }
}
