namespace Swish.Engine;

/// <summary>Something a routine can wait for: it resumes once <see cref="IsDone"/> answers true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>A wait a routine yields. Instances hold no state and can be cached and yielded again.</summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new WaitFrame();

    /// <summary>The end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>The next fixed step.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();
}

public sealed class WaitFrame : Wait;

public sealed class WaitEndOfFrame : Wait;

public sealed class WaitFixedStep : Wait;

/// <summary>Waits game seconds: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
