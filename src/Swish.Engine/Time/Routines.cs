namespace Swish.Engine;

/// <summary>
/// Resumes routines at their points of the frame: after the per-frame callbacks, at the end of the
/// frame, or after a fixed step. A wait on a task resumes on the main thread once the task is done.
/// </summary>
internal sealed class Routines
{
    readonly List<Routine> all = new(128);
    // Routines waiting for the end of the frame or a fixed step, so the other passes skip the rest.
    List<Routine> endOfFrame = new(), endOfFrameRunning = new();
    List<Routine> fixedStep = new(), fixedStepRunning = new();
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

    /// <summary>Resumes the routines waiting for the end of the frame or a fixed step.</summary>
    public void Resume(Routine.WaitKind point)
    {
        if (point == Routine.WaitKind.Frame)
        {
            ResumeFrame();
            return;
        }
        ref var waiting = ref point == Routine.WaitKind.EndOfFrame ? ref endOfFrame : ref fixedStep;
        ref var running = ref point == Routine.WaitKind.EndOfFrame ? ref endOfFrameRunning : ref fixedStepRunning;
        if (waiting.Count == 0)
            return;
        (waiting, running) = (running, waiting);
        foreach (var r in running)
        {
            if (r.stopped || r.kind != point)
                continue;
            if (r.owner.destroyed)
            {
                r.stopped = true;
                dirty = true;
                continue;
            }
            Step(r);
        }
        running.Clear();
        Compact();
    }

    /// <summary>Resumes every routine whose frame, time, condition or task wait is over.</summary>
    void ResumeFrame()
    {
        int frame = Time.FrameCount;
        double game = Time.gameTime, real = Time.realTime;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.stopped || r.running)
                continue;
            bool ready;
            switch (r.kind)
            {
                case Routine.WaitKind.GameTime:
                    ready = game >= r.resumeAt;
                    break;
                case Routine.WaitKind.RealTime:
                    ready = real >= r.resumeAt;
                    break;
                case Routine.WaitKind.Frame:
                case Routine.WaitKind.None:
                    ready = frame >= r.resumeFrame;
                    break;
                case Routine.WaitKind.Condition:
                    ready = frame >= r.resumeFrame && Check(r, true);
                    break;
                case Routine.WaitKind.ConditionWhile:
                    ready = frame >= r.resumeFrame && !Check(r, true);
                    break;
                case Routine.WaitKind.Waitable:
                    ready = r.waitable!.IsDone;
                    break;
                case Routine.WaitKind.Task:
                    ready = r.task!.IsCompleted;
                    break;
                default:
                    continue;
            }
            if (!ready)
                continue;
            if (r.owner.destroyed)
            {
                r.stopped = true;
                dirty = true;
                continue;
            }
            Step(r);
        }
        Compact();
    }

    void Compact()
    {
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
    bool Arm(Routine r, object? yielded)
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
                s.Return();
                return true;
            case WaitRealSeconds s:
                r.kind = Routine.WaitKind.RealTime;
                r.resumeAt = Time.realTime + s.Seconds;
                s.Return();
                return true;
            case WaitEndOfFrame:
                r.kind = Routine.WaitKind.EndOfFrame;
                endOfFrame.Add(r);
                return true;
            case WaitFixedStep:
                r.kind = Routine.WaitKind.FixedStep;
                fixedStep.Add(r);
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

    public void Clear()
    {
        all.Clear();
        endOfFrame.Clear();
        fixedStep.Clear();
    }
}
