namespace Swish.Engine;

/// <summary>A list of listeners a control calls (a button's click). Invoking it does not allocate.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new(2);
    object? owner;

    /// <summary>
    /// The event of <paramref name="owner"/> held in <paramref name="field"/>: a copied component (instantiated
    /// from a template) gets its own event with the template's listeners instead of sharing the template's.
    /// </summary>
    public static UIEvent Own(ref UIEvent? field, object owner)
    {
        if (field is null)
            field = new UIEvent { owner = owner };
        else if (!ReferenceEquals(field.owner, owner))
        {
            var copy = new UIEvent { owner = owner };
            copy.listeners.AddRange(field.listeners);
            field = copy;
        }
        return field;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception("UIEvent", "Invoke", e);
            }
        }
    }
}

/// <summary>A list of listeners that receive a value (a slider's new value).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new(2);
    object? owner;

    /// <summary>As <see cref="UIEvent.Own"/>: one event per component, copies taking the template's listeners.</summary>
    public static UIEvent<T> Own(ref UIEvent<T>? field, object owner)
    {
        if (field is null)
            field = new UIEvent<T> { owner = owner };
        else if (!ReferenceEquals(field.owner, owner))
        {
            var copy = new UIEvent<T> { owner = owner };
            copy.listeners.AddRange(field.listeners);
            field = copy;
        }
        return field;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Log.Exception("UIEvent", "Invoke", e);
            }
        }
    }
}
