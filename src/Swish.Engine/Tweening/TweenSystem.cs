namespace Swish.Engine;

/// <summary>
/// Runs the tweens after the per-frame callbacks and routines, on game or real time each. Tween objects are
/// pooled, so a running set of tweens updates without allocating.
/// </summary>
public sealed class TweenSystem : HostSystem
{
    readonly List<Tween> running = new(256);
    readonly Stack<Tweener> tweeners = new();
    readonly Stack<Sequence> sequences = new();
    bool updating;

    internal static TweenSystem Current => Host.Require().GetSystem<TweenSystem>();

    internal static TweenSystem? Find() => Host.Current?.FindSystem<TweenSystem>();

    /// <summary>Running top-level tweens and sequences.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
                if (running[i].active && running[i].parent is null)
                    n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool.</summary>
    public int Pooled => tweeners.Count + sequences.Count;

    /// <summary>Fills the pool up to this many tweens and sequences, so a scene's first effects make none in play.</summary>
    public void Reserve(int tweens, int sequenceCount)
    {
        while (tweeners.Count < tweens)
            tweeners.Push(new Tweener());
        while (sequences.Count < sequenceCount)
            sequences.Push(new Sequence());
    }

    internal Tweener Spawn()
    {
        var t = tweeners.Count > 0 ? tweeners.Pop() : new Tweener();
        t.active = true;
        running.Add(t);
        return t;
    }

    internal Sequence SpawnSequence()
    {
        var s = sequences.Count > 0 ? sequences.Pop() : new Sequence();
        s.active = true;
        running.Add(s);
        return s;
    }

    public override void AfterUpdate()
    {
        float game = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        updating = true;
        // Tweens started by callbacks during this pass wait for the next frame.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.active || t.parent is not null)
                continue;
            if (t.LinkLost)
            {
                t.Deactivate();
                continue;
            }
            if (t.paused)
                continue;
            try
            {
                t.Advance(t.realTime ? real : game);
                if (t.completed && t.autoKill)
                    t.Deactivate();
            }
            catch (Exception e)
            {
                Log.Exception("TweenSystem", "AfterUpdate", e);
                t.Deactivate();
            }
        }
        updating = false;
        Compact();
    }

    /// <summary>Removes ended tweens and those taken by sequences, keeping the order of the rest.</summary>
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.active && t.parent is null)
            {
                running[w++] = t;
                continue;
            }
            if (!t.active && t.parent is null)
                Recycle(t);
        }
        running.RemoveRange(w, running.Count - w);
    }

    internal void Recycle(Tween t)
    {
        if (!t.recyclable)
            return;
        if (t is Sequence s)
            s.ReleaseChildren(this);
        t.Reset();
        if (t is Tweener tw)
            tweeners.Push(tw);
        else if (t is Sequence sq)
            sequences.Push(sq);
    }

    internal int KillTarget(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active || t.parent is not null || !ReferenceEquals(t.target, target))
                continue;
            t.Kill(complete);
            killed++;
        }
        if (!updating)
            Compact();
        return killed;
    }

    internal int KillAllTweens(bool complete)
    {
        int killed = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.active || t.parent is not null)
                continue;
            t.Kill(complete);
            killed++;
        }
        if (!updating)
            Compact();
        return killed;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.active && t.parent is null && !t.paused && ReferenceEquals(t.target, target))
                return true;
        }
        return false;
    }

    /// <summary>Ends the tweens of objects that went with their scene.</summary>
    public override void SceneUnloaded(Scene scene)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].active && running[i].LinkLost)
                running[i].Deactivate();
        if (!updating)
            Compact();
    }

    public override void Dispose()
    {
        running.Clear();
        tweeners.Clear();
        sequences.Clear();
    }
}
