namespace Swish.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> adds at the end, <see cref="Join"/> alongside the
/// last appended one, <see cref="Insert"/> at a given time. The tweens it holds belong to it from then on.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    Item[] items = new Item[8];
    int count;

    // The objects the held tweens belong to: the sequence ends, without completing, when one is destroyed.
    EngineObject[] links = new EngineObject[4];
    int linkCount;
    float lastAppendStart;
    float lastTime;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        lastAppendStart = duration;
        return Add(duration, tween);
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween) => Add(lastAppendStart, tween);

    /// <summary>Adds a tween that starts at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Add(MathF.Max(0f, time), tween);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        lastAppendStart = duration;
        duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a pause before everything added so far.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        for (int i = 0; i < count; i++)
            items[i].Start += seconds;
        duration += seconds;
        lastAppendStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        Grow();
        items[count++] = new Item { Start = MathF.Max(0f, time), Callback = callback };
        SortLast();
        return this;
    }

    Sequence Add(float at, Tween tween)
    {
        if (started)
            throw new InvalidOperationException("a sequence cannot take tweens once it has started");
        if (tween == this || tween.parent is not null)
            throw new InvalidOperationException("the tween already belongs to a sequence");
        if (tween.loops < 0)
            tween.loops = 1;
        tween.parent = this;
        AddLink(tween);
        Grow();
        items[count++] = new Item { Start = at, Tween = tween };
        SortLast();
        duration = MathF.Max(duration, at + tween.Span);
        return this;
    }

    void AddLink(Tween tween)
    {
        if (tween is Sequence inner)
        {
            for (int i = 0; i < inner.linkCount; i++)
                AddLink(inner.links[i]);
        }
        if (tween.link is { } l)
            AddLink(l);
    }

    void AddLink(EngineObject l)
    {
        for (int i = 0; i < linkCount; i++)
            if (ReferenceEquals(links[i], l))
                return;
        if (linkCount == links.Length)
            Array.Resize(ref links, linkCount * 2);
        links[linkCount++] = l;
    }

    internal override bool LinkLost
    {
        get
        {
            if (base.LinkLost)
                return true;
            for (int i = 0; i < linkCount; i++)
                if (links[i].destroyed)
                    return true;
            return false;
        }
    }

    void Grow()
    {
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
    }

    // Items stay ordered by start time (stable), so playing forwards visits them in time order.
    void SortLast()
    {
        for (int i = count - 1; i > 0 && items[i - 1].Start > items[i].Start; i--)
            (items[i - 1], items[i]) = (items[i], items[i - 1]);
    }

    internal override void Startup() => lastTime = 0f;

    internal override void Apply(float t, bool forward)
    {
        if (t >= lastTime)
        {
            for (int i = 0; i < count; i++)
            {
                ref var item = ref items[i];
                if (item.Callback is not null)
                {
                    if (!item.Fired && t >= item.Start)
                    {
                        item.Fired = true;
                        item.Callback();
                    }
                }
                else if (t >= item.Start || item.Tween!.started)
                {
                    item.Tween!.SetTimeInParent(Numbers.Clamp(t - item.Start, 0f, item.Tween.Span));
                }
                if (!active)
                    return;
            }
        }
        else
        {
            for (int i = count - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                if (item.Tween is { started: true } tw)
                    tw.SetTimeInParent(Numbers.Clamp(t - item.Start, 0f, tw.Span));
            }
        }
        lastTime = t;
    }

    internal override void LoopEnded(bool wasReversed)
    {
        // Finish the loop that ended before the next one starts, so every tween reaches its end (or start).
        Apply(wasReversed ? 0f : duration, !wasReversed);
        if (loopType == LoopType.Restart)
        {
            for (int i = 0; i < count; i++)
                items[i].Fired = false;
            lastTime = duration;
            // Playing back to the start puts every tween at its start value for the new loop.
            Apply(0f, false);
            for (int i = 0; i < count; i++)
                items[i].Fired = false;
            lastTime = 0f;
        }
    }

    internal override void Reset()
    {
        base.Reset();
        for (int i = 0; i < count; i++)
            items[i] = default;
        count = 0;
        Array.Clear(links, 0, linkCount);
        linkCount = 0;
        lastAppendStart = lastTime = 0f;
    }

    /// <summary>The tweens this holds, for the pool.</summary>
    internal void ReleaseChildren(TweenSystem system)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i].Tween is { } t)
            {
                t.active = false;
                system.Recycle(t);
            }
        }
    }
}
