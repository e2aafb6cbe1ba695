namespace Swish.Engine;

/// <summary>Chained settings of tweens and sequences; each answers the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.started)
            t.delay = MathF.Max(0f, seconds);
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.curve = null;
        return t;
    }

    /// <summary>Eases by a curve over [0, 1] (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.curve = curve;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever; 0 counts as once).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.started)
            return t;
        t.loops = loops < 0 ? (t.parent is null ? -1 : 1) : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>Runs on real time (on through pauses and slow motion) instead of game time.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.realTime = realTime;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (!t.started)
            t.relative = relative;
        return t;
    }

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> finds this tween by; an engine object also ends it when destroyed.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.SetTarget(target);
        return t;
    }

    /// <summary>Ends the tween when <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject owner) where T : Tween
    {
        t.link = owner;
        return t;
    }

    /// <summary>Whether the tween ends and returns to the pool when complete (default true).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>
    /// With false, the tween object is not reused once it ends, so code that keeps it may still ask it
    /// (IsActive, IsComplete) or kill it later without touching another tween.
    /// </summary>
    public static T SetRecyclable<T>(this T t, bool recyclable) where T : Tween
    {
        t.recyclable = recyclable;
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.onStart += callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.onUpdate += callback;
        return t;
    }

    /// <summary>Runs once when the last loop ends (not when killed without completing).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onComplete += callback;
        return t;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onStepComplete += callback;
        return t;
    }

    /// <summary>Runs when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.onKill += callback;
        return t;
    }
}
