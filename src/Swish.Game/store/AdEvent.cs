namespace Swish.Game;

/// <summary>
/// One event of an advert object: its handlers are called in the order they were added, and a handler is
/// removed by passing one of the same target and method. A handler takes (sender, arguments) or nothing.
/// Raising allocates nothing while the handlers stay the same.
/// </summary>
public sealed class AdEvent<T>
{
    readonly List<Delegate> handlers = new();
    Delegate[] snapshot = [];
    bool changed;

    public int Count => handlers.Count;

    public bool Contains(Delegate handler) => handlers.Contains(handler);

    public void Add(EventHandler<T> handler) => AddHandler(handler);

    public void Add(Action handler) => AddHandler(handler);

    internal void AddHandler(Delegate handler)
    {
        if (handler is not (Action or EventHandler<T>))
            throw new ArgumentException($"an advert handler takes (sender, {typeof(T).Name}) or nothing", nameof(handler));
        handlers.Add(handler);
        changed = true;
    }

    /// <summary>Removes the first handler of the same target and method; false when there was none.</summary>
    public bool Remove(Delegate handler)
    {
        if (!handlers.Remove(handler))
            return false;
        changed = true;
        return true;
    }

    public void Clear()
    {
        handlers.Clear();
        changed = true;
    }

    /// <summary>Calls the handlers there were when the event was raised, in add order.</summary>
    public void Raise(object sender, T args)
    {
        if (changed)
        {
            snapshot = handlers.ToArray();
            changed = false;
        }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is Action plain)
                plain();
            else
                ((EventHandler<T>)list[i])(sender, args);
        }
    }
}
