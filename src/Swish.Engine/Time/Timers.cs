/*
 * Keeps a list of delayed calls, each owned by a component, and fires the due ones whenever Run is
 * called. Add stores an absolute due time on either the game or the real clock, and Run compares
 * it with that same clock. Cancelling only marks entries and sets the dirty flag; Run removes them
 * at its end, so indexes stay valid while callbacks add or cancel timers.
 */
namespace Swish.Engine;

/// <summary>Delayed and repeating calls of components, in game or real time.</summary>
internal sealed class Timers
{
    sealed class Entry
    {
        public required Component Owner;
        public Action? Action;
        public string? Method;
        public double Due;
        public float Period;
        public bool RealTime;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    bool dirty;

    public void Add(Component owner, Action? action, string? method, float delay, float period, bool realTime)
    {
        if (owner.destroyed)
            return;
        entries.Add(new Entry
        {
            Owner = owner,
            Action = action,
            Method = method,
            Due = (realTime ? Time.realTime : Time.gameTime) + Math.Max(0f, delay),
            Period = period,
            RealTime = realTime,
        });
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method))
            {
                e.Cancelled = true;
                dirty = true;
            }
    }

    public void CancelAllOf(SceneObject o)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner.SceneObject, o))
            {
                e.Cancelled = true;
                dirty = true;
            }
    }

    public bool IsInvoking(Component owner, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method))
                return true;
        return false;
    }

    public void Run()
    {
        // Entries that callbacks add during this pass lie beyond n, so even a zero delay waits for
        // the next Run.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled)
                continue;
            if (e.Owner.destroyed)
            {
                e.Cancelled = true;
                dirty = true;
                continue;
            }
            double now = e.RealTime ? Time.realTime : Time.gameTime;
            // A due timer whose owner is inactive stays listed and fires once the owner is enabled
            // again.
            if (now < e.Due || !e.Owner.IsActiveAndEnabled)
                continue;
            // Rescheduling comes before the call, so a throwing callback is not retried at the
            // same due time. Late timers catch up one call per Run: due 1.0, period 0.5, now 2.2
            // gives calls in three successive Runs.
            if (e.Period > 0f)
                e.Due += e.Period;
            else
            {
                e.Cancelled = true;
                dirty = true;
            }
            try
            {
                if (e.Action is not null)
                    e.Action();
                else if (!Messages.Deliver(e.Owner, e.Method!, null))
                    Log.Warning($"{e.Owner.GetType().Name} has no method {e.Method} to invoke");
            }
            catch (Exception ex)
            {
                Log.Exception(e.Owner.GetType().Name, e.Method ?? "Invoke", ex);
            }
        }
        if (dirty)
        {
            entries.RemoveAll(static e => e.Cancelled);
            dirty = false;
        }
    }
}
