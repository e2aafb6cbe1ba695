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

    /// <summary>
    /// Game seconds, from a pool: the routine runner takes the wait back as soon as it has read it, so yield it
    /// at once (<c>yield return Wait.ForSeconds(0.5f)</c>) and do not keep it.
    /// </summary>
    public static WaitSeconds ForSeconds(float seconds) => WaitSeconds.Rent(seconds);

    /// <summary>Real seconds, from a pool, like <see cref="ForSeconds"/>.</summary>
    public static WaitRealSeconds ForRealSeconds(float seconds) => WaitRealSeconds.Rent(seconds);
}

public sealed class WaitFrame : Wait;

public sealed class WaitEndOfFrame : Wait;

public sealed class WaitFixedStep : Wait;

/// <summary>A wait of some seconds. Those from <see cref="Wait.ForSeconds"/> and <see cref="Wait.ForRealSeconds"/> are pooled.</summary>
public abstract class SecondsWait : Wait
{
    private protected SecondsWait(float seconds) => Seconds = seconds;

    public float Seconds { get; private set; }

    SecondsWait? next;
    bool pooled;

    // One free list per type and thread, as routines run on the main thread.
    private protected static T Rent<T>(ref T? free, float seconds, Func<float, T> make) where T : SecondsWait
    {
        var w = free;
        if (w is null)
        {
            w = make(seconds);
            w.pooled = true;
            return w;
        }
        free = (T?)w.next;
        w.next = null;
        w.Seconds = seconds;
        return w;
    }

    private protected static void Return<T>(ref T? free, T w) where T : SecondsWait
    {
        if (!w.pooled)
            return;
        w.next = free;
        free = w;
    }
}

/// <summary>Waits game seconds: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : SecondsWait(seconds)
{
    [ThreadStatic] static WaitSeconds? free;

    internal static WaitSeconds Rent(float seconds) => Rent(ref free, seconds, static s => new WaitSeconds(s));

    /// <summary>Called by the routine runner once it has read the wait.</summary>
    internal void Return() => Return(ref free, this);
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : SecondsWait(seconds)
{
    [ThreadStatic] static WaitRealSeconds? free;

    internal static WaitRealSeconds Rent(float seconds) => Rent(ref free, seconds, static s => new WaitRealSeconds(s));

    internal void Return() => Return(ref free, this);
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
