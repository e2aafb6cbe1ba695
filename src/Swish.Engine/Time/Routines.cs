namespace Swish.Engine;

/// <summary>
/// Resumes routines at their points of the frame: after the per-frame callbacks, at the end of the
/// frame, or after a fixed step. A wait on a task resumes on the main thread once the task is done.
/// </summary>
internal sealed class Routines
{
    readonly List<Routine> all = new(128);
    bool dirty;

    public int Count => all.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name} on {owner.SceneObject.Name} is not active; the routine does not start");
            r.stopped = true;
            return r;
        }
        all.Add(r);
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in all)
            if (r.owner == (object)owner)
            {
                r.stopped = true;
                dirty = true;
            }
    }

    public void StopAllOf(SceneObject o)
    {
        foreach (var r in all)
            if (ReferenceEquals(r.owner.SceneObject, o))
            {
                r.stopped = true;
                dirty = true;
            }
    }

    /// <summary>Resumes every routine whose wait is over, for one point of the frame.</summary>
    public void Resume(Routine.WaitKind point)
    {
        int frame = Time.FrameCount;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.stopped || r.running)
                continue;
            if (r.owner.destroyed)
            {
                r.stopped = true;
                dirty = true;
                continue;
            }
            bool ready;
            switch (r.kind)
            {
                case Routine.WaitKind.EndOfFrame:
                    ready = point == Routine.WaitKind.EndOfFrame;
                    break;
                case Routine.WaitKind.FixedStep:
                    ready = point == Routine.WaitKind.FixedStep;
                    break;
                default:
                    if (point != Routine.WaitKind.Frame)
                        continue;
                    ready = r.kind switch
                    {
                        Routine.WaitKind.Frame or Routine.WaitKind.None => frame >= r.resumeFrame,
                        Routine.WaitKind.GameTime => Time.gameTime >= r.resumeAt,
                        Routine.WaitKind.RealTime => Time.realTime >= r.resumeAt,
                        Routine.WaitKind.Condition => frame >= r.resumeFrame && Check(r, true),
                        Routine.WaitKind.ConditionWhile => frame >= r.resumeFrame && !Check(r, true),
                        Routine.WaitKind.Waitable => r.waitable!.IsDone,
                        Routine.WaitKind.Task => r.task!.IsCompleted,
                        _ => true,
                    };
                    break;
            }
            if (ready)
                Step(r);
        }
        if (dirty)
        {
            all.RemoveAll(static r => r.stopped);
            dirty = false;
        }
    }

    static bool Check(Routine r, bool fallback)
    {
        try
        {
            return r.condition!();
        }
        catch (Exception e)
        {
            Log.Exception(r.owner.GetType().Name, "routine condition", e);
            r.stopped = true;
            return fallback;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    void Step(Routine r)
    {
        r.running = true;
        try
        {
            while (true)
            {
                if (r.stopped)
                    break;
                bool more;
                try
                {
                    more = r.current.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(r.owner.GetType().Name, "routine", e);
                    r.stopped = true;
                    break;
                }
                if (!more)
                {
                    if (r.outer is { Count: > 0 })
                    {
                        r.current = r.outer.Pop();
                        continue;
                    }
                    r.stopped = true;
                    break;
                }
                if (Arm(r, r.current.Current))
                    break;
            }
        }
        finally
        {
            r.running = false;
            if (r.stopped)
                dirty = true;
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once (a nested iterator).</summary>
    static bool Arm(Routine r, object? yielded)
    {
        r.condition = null;
        r.waitable = null;
        r.task = null;
        switch (yielded)
        {
            case null:
            case WaitFrame:
                r.kind = Routine.WaitKind.Frame;
                r.resumeFrame = Time.FrameCount + 1;
                return true;
            case WaitSeconds s:
                r.kind = Routine.WaitKind.GameTime;
                r.resumeAt = Time.gameTime + s.Seconds;
                return true;
            case WaitRealSeconds s:
                r.kind = Routine.WaitKind.RealTime;
                r.resumeAt = Time.realTime + s.Seconds;
                return true;
            case WaitEndOfFrame:
                r.kind = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitFixedStep:
                r.kind = Routine.WaitKind.FixedStep;
                return true;
            case WaitUntil u:
                r.kind = Routine.WaitKind.Condition;
                r.condition = u.Condition;
                r.resumeFrame = Time.FrameCount + 1;
                return true;
            case WaitWhile w:
                r.kind = Routine.WaitKind.ConditionWhile;
                r.condition = w.Condition;
                r.resumeFrame = Time.FrameCount + 1;
                return true;
            case IWaitable wt:
                r.kind = Routine.WaitKind.Waitable;
                r.waitable = wt;
                return true;
            case Task t:
                r.kind = Routine.WaitKind.Task;
                r.task = t;
                return true;
            case IEnumerator nested:
                (r.outer ??= new Stack<IEnumerator>()).Push(r.current);
                r.current = nested;
                return false;
            default:
                Log.Warning($"{r.owner.GetType().Name} yielded {yielded.GetType().Name}, which is no wait; waiting one frame");
                r.kind = Routine.WaitKind.Frame;
                r.resumeFrame = Time.FrameCount + 1;
                return true;
        }
    }

    public void Clear() => all.Clear();
}
