namespace Swish.Engine;

/// <summary>
/// Runs the component callbacks: activation, enabling, start, the per-frame lists and destruction.
/// A callback that throws is logged with its class and method, and the others of the frame still run.
/// </summary>
internal sealed class Lifecycle
{
    readonly Host host;
    readonly List<Component> startQueue = new(64);
    readonly List<EngineObject> destroyQueue = new(32);
    readonly List<(EngineObject target, double at)> delayedDestroys = new();
    internal readonly ComponentList updates = new(c => c.updateSlot, (c, i) => c.updateSlot = i);
    internal readonly ComponentList lateUpdates = new(c => c.lateSlot, (c, i) => c.lateSlot = i);
    internal readonly ComponentList fixedUpdates = new(c => c.fixedSlot, (c, i) => c.fixedSlot = i);

    public Lifecycle(Host host) => this.host = host;

    // ---- activation ----

    /// <summary>Brings an object's (and its descendants') active-in-hierarchy state up to date.</summary>
    public void RefreshActive(SceneObject o)
    {
        var scene = o.scene;
        bool parentActive = o.Transform.Parent is null || o.Transform.Parent.SceneObject.activeInHierarchy;
        bool now = o.activeSelf && parentActive && !o.destroyed && scene is not null && !scene.building && !scene.unloaded;
        if (now == o.activeInHierarchy)
            return;
        o.activeInHierarchy = now;
        var comps = o.components;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || c is Transform)
                    continue;
                if (!c.awoken)
                {
                    c.awoken = true;
                    Call(c, CallbackId.Awake);
                }
                if (c.enabledSelf && o.activeInHierarchy && !c.destroyed)
                    Enable(c);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].live)
                    Disable(comps[i]);
            host.Routines.StopAllOf(o);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
            RefreshActive(children[i].SceneObject);
    }

    /// <summary>Activates a scene's objects once its building code has set their fields.</summary>
    public void ActivateScene(Scene scene)
    {
        var roots = scene.roots.ToArray();
        foreach (var r in roots)
            RefreshActive(r);
    }

    public void ComponentAdded(Component c)
    {
        if (c is Transform)
            return;
        c.awoken = true;
        Call(c, CallbackId.Awake);
        if (c.enabledSelf && !c.destroyed && c.SceneObject.activeInHierarchy)
            Enable(c);
    }

    public void EnabledChanged(Component c)
    {
        if (c.enabledSelf && !c.live)
            Enable(c);
        else if (!c.enabledSelf && c.live)
            Disable(c);
    }

    void Enable(Component c)
    {
        if (c.live)
            return;
        c.live = true;
        Call(c, CallbackId.OnEnable);
        if (!c.live)
            return;
        if (c.started)
            Register(c);
        else
            startQueue.Add(c);
    }

    void Disable(Component c)
    {
        if (!c.live)
            return;
        c.live = false;
        Unregister(c);
        Call(c, CallbackId.OnDisable);
    }

    void Register(Component c)
    {
        var kinds = CallbackTable.Of(c.GetType());
        if ((kinds & CallbackKinds.Update) != 0)
            updates.Add(c);
        if ((kinds & CallbackKinds.LateUpdate) != 0)
            lateUpdates.Add(c);
        if ((kinds & CallbackKinds.FixedUpdate) != 0)
            fixedUpdates.Add(c);
    }

    void Unregister(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
    }

    /// <summary>Runs Start for every component enabled since the last call, then puts it on its frame lists.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (!c.live || c.started || c.destroyed)
                continue;
            c.started = true;
            Call(c, CallbackId.Start);
            if (c.live && !c.destroyed)
                Register(c);
        }
        startQueue.Clear();
    }

    // ---- per-frame lists ----

    public void RunUpdates() => Run<UpdateCall>(updates);
    public void RunLateUpdates() => Run<LateUpdateCall>(lateUpdates);
    public void RunFixedUpdates() => Run<FixedUpdateCall>(fixedUpdates);

    interface ICall
    {
        static abstract CallbackId Id { get; }
        static abstract void Invoke(Component c);
    }

    struct UpdateCall : ICall
    {
        public static CallbackId Id => CallbackId.Update;
        public static void Invoke(Component c) => c.CallUpdate();
    }

    struct LateUpdateCall : ICall
    {
        public static CallbackId Id => CallbackId.LateUpdate;
        public static void Invoke(Component c) => c.CallLateUpdate();
    }

    struct FixedUpdateCall : ICall
    {
        public static CallbackId Id => CallbackId.FixedUpdate;
        public static void Invoke(Component c) => c.CallFixedUpdate();
    }

    /// <summary>
    /// Walks a list, calling one callback; a throw is reported and the walk goes on after it.
    /// Components put on the list during the walk wait for the next frame; removed ones leave a hole that is skipped.
    /// </summary>
    static void Run<T>(ComponentList list) where T : struct, ICall
    {
        int i = 0;
        int n = list.Count;
        list.walking++;
        try
        {
            while (i < n)
            {
                try
                {
                    var items = list.Items;
                    for (; i < n; i++)
                    {
                        var c = items[i];
                        if (c is not null)
                            T.Invoke(c);
                    }
                }
                catch (Exception e)
                {
                    Report(list.Items[i], T.Id, e);
                    i++;
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    // ---- destruction ----

    public void Destroy(EngineObject target, bool immediate)
    {
        if (target.destroyed)
            return;
        if (target is Transform t)
        {
            Log.Warning($"a transform cannot be destroyed; destroy its object {t.SceneObject.Name} instead");
            return;
        }
        MarkDestroyed(target);
        // What is destroyed stops drawing and taking the pointer at once, not at the teardown.
        Transform.HierarchyVersion++;
        if (immediate)
            TearDown(target);
        else
            destroyQueue.Add(target);
    }

    public void DestroyLater(EngineObject target, float delay) => delayedDestroys.Add((target, Time.gameTime + delay));

    void MarkDestroyed(EngineObject target)
    {
        if (target is Component c)
        {
            c.destroyed = true;
            Unregister(c);
            return;
        }
        var o = (SceneObject)target;
        o.destroyed = true;
        foreach (var comp in o.components)
        {
            comp.destroyed = true;
            Unregister(comp);
        }
        foreach (var child in o.Transform.children)
            MarkDestroyed(child.SceneObject);
    }

    /// <summary>Runs the disable and destroy callbacks of a destroyed object or component and unlinks it.</summary>
    void TearDown(EngineObject target)
    {
        if (target is Component c)
        {
            TearDownComponent(c);
            c.SceneObject.components.Remove(c);
            c.SceneObject.componentsVersion++;
            return;
        }
        var o = (SceneObject)target;
        TearDownTree(o);
        var parent = o.Transform.Parent;
        if (parent is not null)
            parent.children.Remove(o.Transform);
        else
            o.scene?.roots.Remove(o);
        Transform.HierarchyVersion++;
    }

    void TearDownTree(SceneObject o)
    {
        o.activeInHierarchy = false;
        host.Routines.StopAllOf(o);
        host.Timers.CancelAllOf(o);
        foreach (var comp in o.components.ToArray())
            TearDownComponent(comp);
        foreach (var child in o.Transform.children.ToArray())
            TearDownTree(child.SceneObject);
    }

    void TearDownComponent(Component c)
    {
        c.destroyed = true;
        Unregister(c);
        if (c.live)
        {
            c.live = false;
            Call(c, CallbackId.OnDisable);
        }
        host.Routines.StopAll(c);
        host.Timers.Cancel(c, null);
        if (c.awoken)
        {
            c.awoken = false;
            Call(c, CallbackId.OnDestroy);
        }
    }

    /// <summary>End of frame: tears down what was destroyed during the frame and closes list holes.</summary>
    public void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = delayedDestroys[i];
                if (target.destroyed)
                    delayedDestroys.RemoveAt(i);
                else if (Time.gameTime >= at)
                {
                    delayedDestroys.RemoveAt(i);
                    Destroy(target, immediate: false);
                }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++)
            TearDown(destroyQueue[i]);
        destroyQueue.Clear();
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
    }

    /// <summary>Destroys every object of a scene now (scene unload).</summary>
    public void DestroyAll(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
        {
            if (root.destroyed)
                continue;
            MarkDestroyed(root);
            TearDownTree(root);
        }
        scene.roots.Clear();
    }

    /// <summary>Delivers the pause or quit callback to every awake component of the loaded scenes.</summary>
    public void Broadcast(CallbackId id, bool arg = false)
    {
        foreach (var o in host.Scenes.AllObjects())
            foreach (var c in o.components.ToArray())
                if (c.awoken && !c.destroyed)
                    Call(c, id, arg);
    }

    // ---- calling ----

    internal enum CallbackId { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, Pause, Quit }

    void Call(Component c, CallbackId id, bool arg = false)
    {
        try
        {
            switch (id)
            {
                case CallbackId.Awake: c.CallAwake(); break;
                case CallbackId.OnEnable: c.CallOnEnable(); break;
                case CallbackId.Start: c.CallStart(); break;
                case CallbackId.OnDisable: c.CallOnDisable(); break;
                case CallbackId.OnDestroy: c.CallOnDestroy(); break;
                case CallbackId.Pause: c.CallOnApplicationPause(arg); break;
                case CallbackId.Quit: c.CallOnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Report(c, id, e);
        }
    }

    internal static void Report(Component? c, CallbackId id, Exception e) =>
        Log.Exception(c?.GetType().Name ?? "Component", id.ToString(), e);
}
