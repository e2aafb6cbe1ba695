namespace Swish.Engine;

/// <summary>
/// A value that changes over time: a <see cref="Tweener"/> moves one property, a <see cref="Sequence"/>
/// plays tweens and callbacks on one timeline. Tweens run on game time unless set to real time, start
/// after their delay, and end on their own (returned to a pool), when killed, or when their target object
/// is destroyed. A finished tween object goes back to a pool and is reused by a later tween: keep a reference
/// past its end only to a tween set with <see cref="TweenSettings.SetRecyclable{T}"/> (false).
/// </summary>
public abstract class Tween
{
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = DefaultEase;
    internal AnimationCurve? curve;
    internal bool realTime;
    internal bool paused;
    internal bool active;
    internal bool started;
    internal bool completed;
    internal bool autoKill = true;
    internal bool recyclable = true;
    internal bool relative;
    internal object? target;
    internal EngineObject? link;
    internal Sequence? parent;
    internal float delayElapsed;
    internal float elapsed;
    internal int completedLoops;
    internal float parentTime = -1f;
    internal Action? onStart, onUpdate, onComplete, onStepComplete, onKill;

    /// <summary>The easing of new tweens.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Running (or paused), not yet ended or killed.</summary>
    public bool IsActive => active;
    public bool IsPlaying => active && !paused;
    public bool IsComplete => completed;
    public object? Target => target;

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float Duration => duration;
    public float Delay => delay;
    public int Loops => loops;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => elapsed;

    /// <summary>The whole time on a parent's timeline: delay and every loop (infinite for endless loops).</summary>
    internal float Span => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!active)
            return;
        if (parent is not null)
        {
            parent.Kill(complete);
            return;
        }
        if (complete && !completed)
            Complete();
        Deactivate();
    }

    /// <summary>Jumps to the end of the last loop (the end of the current loop when it loops for ever).</summary>
    public void Complete()
    {
        if (!active || completed)
            return;
        EnsureStarted();
        float end = loops < 0 ? (completedLoops + 1) * duration : duration * loops;
        Goto(end, forceComplete: true);
        if (completed && autoKill && parent is null)
            Deactivate();
    }

    internal void Deactivate()
    {
        if (!active)
            return;
        active = false;
        var k = onKill;
        onKill = null;
        k?.Invoke();
    }

    /// <summary>Whether the linked object was destroyed (ending the tween).</summary>
    internal virtual bool LinkLost => link is not null && link.destroyed;

    /// <summary>Moves a top-level tween on by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay)
                return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        Goto(elapsed + dt, forceComplete: false);
    }

    /// <summary>Places a tween inside a sequence at <paramref name="time"/> seconds from its insertion point.</summary>
    internal void SetTimeInParent(float time)
    {
        if (!started && time < delay)
            return;
        // A tween already at this time is left alone: re-applying a finished tween would overwrite what a
        // later tween of the same property has set since (the whole vector of a move, say).
        if (started && time == parentTime)
            return;
        parentTime = time;
        Goto(MathF.Max(0f, time - delay), forceComplete: false);
    }

    void EnsureStarted()
    {
        if (started)
            return;
        started = true;
        Startup();
        onStart?.Invoke();
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds after its delay, running the callbacks it crosses.</summary>
    internal void Goto(float time, bool forceComplete)
    {
        EnsureStarted();
        if (!active && parent is null)
            return;
        elapsed = time;
        bool finished;
        int loop;
        float local;
        if (duration <= 0f)
        {
            finished = true;
            loop = Math.Max(0, loops - 1);
            local = 0f;
        }
        else if (forceComplete || (loops >= 0 && time >= duration * loops))
        {
            finished = true;
            loop = loops < 0 ? completedLoops : loops - 1;
            local = duration;
        }
        else
        {
            finished = false;
            loop = (int)(time / duration);
            local = time - loop * duration;
        }

        if (completed && !finished)
            completed = false;
        if (loop > completedLoops)
        {
            while (completedLoops < loop)
            {
                LoopEnded(IsReversed(completedLoops));
                completedLoops++;
                onStepComplete?.Invoke();
                if (!active && parent is null)
                    return;
            }
        }
        else if (loop < completedLoops)
        {
            completedLoops = loop;
        }

        float t = IsReversed(loop) ? (duration - local) : local;
        Apply(t, !IsReversed(loop));
        onUpdate?.Invoke();
        if (finished && !completed)
        {
            completed = true;
            onStepComplete?.Invoke();
            onComplete?.Invoke();
        }
    }

    bool IsReversed(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    internal float EaseAt(float t)
    {
        if (duration <= 0f)
            return 1f;
        float p = t / duration;
        return curve is not null ? curve.Evaluate(p) : Easing.Evaluate(ease, p);
    }

    /// <summary>Reads start values (first frame after the delay).</summary>
    internal abstract void Startup();

    /// <summary>Applies the state at <paramref name="t"/> seconds into one loop.</summary>
    internal abstract void Apply(float t, bool forward);

    /// <summary>Called when a loop ends and the next begins (a sequence completes what it holds).</summary>
    internal virtual void LoopEnded(bool wasReversed) { }

    /// <summary>Back to a blank state for the pool.</summary>
    internal virtual void Reset()
    {
        delay = duration = delayElapsed = elapsed = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = DefaultEase;
        curve = null;
        realTime = paused = active = started = completed = relative = false;
        autoKill = recyclable = true;
        target = null;
        link = null;
        parent = null;
        completedLoops = 0;
        parentTime = -1f;
        onStart = onUpdate = onComplete = onStepComplete = onKill = null;
    }

    internal void SetTarget(object? value)
    {
        target = value;
        link = value switch
        {
            Component c => c,
            EngineObject o => o,
            _ => link,
        };
    }

    // The factory: custom getter and setter tweens, sequences, and ending tweens by target.

    /// <summary>A tween of a number from its getter's value to <paramref name="end"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        TweenSystem.Current.Spawn().SetupFloat(getter, setter, end, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        TweenSystem.Current.Spawn().SetupVector2(getter, setter, end, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        TweenSystem.Current.Spawn().SetupVector3(getter, setter, end, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        TweenSystem.Current.Spawn().SetupColor(getter, setter, end, duration);

    /// <summary>A tween that only waits <paramref name="seconds"/> (then runs its completion).</summary>
    public static Tweener Wait(float seconds) => TweenSystem.Current.Spawn().SetupWait(seconds);

    /// <summary>An empty sequence to fill with Append, Join and Insert.</summary>
    public static Sequence Sequence() => TweenSystem.Current.SpawnSequence();

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; answers how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        TweenSystem.Find()?.KillTarget(target, complete) ?? 0;

    public static int KillAll(bool complete = false) => TweenSystem.Find()?.KillAllTweens(complete) ?? 0;

    public static bool IsTweening(object target) => TweenSystem.Find()?.IsTweening(target) ?? false;

    /// <summary>Running top-level tweens and sequences.</summary>
    public static int PlayingCount => TweenSystem.Find()?.Count ?? 0;
}
