namespace Swish.Engine;

/// <summary>
/// A service of the host that runs at fixed points of every frame (physics, interface, audio).
/// Made on first use by <see cref="Host.GetSystem{T}"/> and disposed with the host.
/// </summary>
public abstract class HostSystem : IDisposable
{
    /// <summary>Order among systems at each point of the frame; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>After the fixed-step callbacks of one step.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After input and fixed steps, before the per-frame callbacks (pointer events of the interface).</summary>
    public virtual void BeforeUpdate() { }

    /// <summary>After the per-frame callbacks and routines (tweens, animators).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the late-frame callbacks, before drawing (layout, audio).</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>After drawing, before destroyed objects are torn down.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>After the objects of a scene were destroyed by a load.</summary>
    public virtual void SceneUnloaded(Scene scene) { }

    public virtual void Dispose() { }
}
