namespace Swish.Engine;

/// <summary>
/// The components that receive one per-frame callback. Removal leaves a hole that is closed at the end of
/// the frame, so adding and removing while the list is being walked is safe and allocates nothing.
/// </summary>
internal sealed class ComponentList
{
    Component?[] items = new Component?[64];
    int count;
    int holes;

    /// <summary>Walks under way. A walk reads the array it started with; when the list grows meanwhile,
    /// that array is kept in step with removals until the walk ends.</summary>
    internal int walking;
    Component?[]? previous;
    readonly Func<Component, int> getSlot;
    readonly Action<Component, int> setSlot;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;
    public Component?[] Items => items;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0)
            return;
        if (count == items.Length)
        {
            var bigger = new Component?[items.Length * 2];
            Array.Copy(items, bigger, count);
            if (walking > 0)
                previous ??= items;
            items = bigger;
        }
        items[count] = c;
        setSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0)
            return;
        items[slot] = null;
        if (previous is not null && slot < previous.Length)
            previous[slot] = null;
        setSlot(c, -1);
        holes++;
    }

    internal void EndWalk()
    {
        if (--walking == 0)
            previous = null;
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null)
                continue;
            items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
