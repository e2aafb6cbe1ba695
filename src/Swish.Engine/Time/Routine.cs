namespace Swish.Engine;

/// <summary>
/// A running routine: an iterator that yields waits. It belongs to a component, stops with its object,
/// and can be waited for by another routine.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, EndOfFrame, FixedStep, Condition, ConditionWhile, Waitable, Task }

    internal readonly Component owner;
    internal IEnumerator current;
    internal Stack<IEnumerator>? outer;
    internal WaitKind kind;
    internal int resumeFrame;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal IWaitable? waitable;
    internal Task? task;
    internal bool stopped;
    internal bool running;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        current = body;
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone => stopped;

    public Component Owner => owner;

    public void Stop() => stopped = true;
}
