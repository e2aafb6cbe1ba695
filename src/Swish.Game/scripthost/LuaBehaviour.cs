using Swish.Engine;
using Swish.Game;

namespace Corvane;

/// <summary>
/// Forwards a script-driven object's life to the scripts' ViewManager, each call with the object. The per-frame
/// forwarding writes no log line; click functions bound with <see cref="AddClick"/> are recorded so they can be
/// released.
/// </summary>
public sealed class LuaBehaviour : Component, IView
{
    readonly Dictionary<string, (LuaFunction Function, Button Button, Action Listener)> buttons = new(StringComparer.Ordinal);
    readonly object?[] self = new object?[1];
    LuaState? resolvedFor;
    LuaFunction? update, fixedUpdate, lateUpdate;

    /// <summary>Free text for the scripts.</summary>
    public string data = "";

    static LuaBehaviour() => LuaBindings.Bind(typeof(LuaBehaviour), nameof(data), nameof(AddClick), nameof(RemoveClick), nameof(ClearClick), nameof(Name));

    static LuaManager? Manager => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public void OnMessage(Message message)
    {
    }

    protected override void Awake() => Forward("Awake", "LuaBehaviour.Awake ");

    protected override void Start() => Forward("Start", "LuaBehaviour.Start ");

    protected override void OnEnable() => Forward("OnEnable", "LuaBehaviour.OnEnable ");

    protected override void OnDisable() => Forward("OnDisable", "LuaBehaviour.OnDisable ");

    protected override void Update() => Frame(ref update);

    protected override void FixedUpdate() => Frame(ref fixedUpdate);

    protected override void LateUpdate() => Frame(ref lateUpdate);

    protected override void OnDestroy()
    {
        Forward("OnDestroy", "LuaBehaviour.OnDestroy ");
        ClearClick();
        update = fixedUpdate = lateUpdate = null;
        GC.Collect();
        Manager?.LuaGC();
        Log.Info("~" + Name + " was destroy!");
    }

    void Forward(string function, string logText)
    {
        Log.Info(logText + Name);
        Util.CallMethod("ViewManager", function, SceneObject);
    }

    // The three per-frame functions are looked up once per state, then called with a reused argument array.
    void Frame(ref LuaFunction? slot)
    {
        var state = Manager?.lua;
        if (state is null)
            return;
        if (!ReferenceEquals(state, resolvedFor))
        {
            resolvedFor = state;
            update = state.GetFunction("ViewManager.Update");
            fixedUpdate = state.GetFunction("ViewManager.FixedUpdate");
            lateUpdate = state.GetFunction("ViewManager.LateUpdate");
        }
        if (slot is null)
            return;
        self[0] = SceneObject;
        slot.Call(self);
    }

    /// <summary>Calls the OnClick function of the module named like this object.</summary>
    public void OnClick() => Util.CallMethod(Name, "OnClick");

    public void OnClickEvent(SceneObject clicked) => Util.CallMethod(Name, "OnClick", clicked);

    /// <summary>Binds a script function to the button on <paramref name="target"/>; it receives this panel's script object.</summary>
    public void AddClick(SceneObject? target, LuaFunction? function)
    {
        if (target is null || function is null || target.GetComponent<Button>() is not { } button)
            return;
        RemoveClick(target);
        var id = SceneObject.InstanceId;
        Action listener = () =>
        {
            var obj = Util.CallMethod("ViewManager", "GetLuaObj", id);
            function.Call(obj is { Length: > 0 } ? obj[0] : null);
        };
        button.OnClick.AddListener(listener);
        buttons[target.Name] = (function, button, listener);
    }

    /// <summary>The same, for a function a script passes (the current state's).</summary>
    public void AddClick(SceneObject? target, NLua.LuaFunction? function)
    {
        if (function is null || Manager?.lua is not { IsClosed: false } state)
            return;
        AddClick(target, new LuaFunction(state, function));
    }

    public void RemoveClick(SceneObject? target)
    {
        if (target is null || !buttons.Remove(target.Name, out var bound))
            return;
        bound.Button.OnClick.RemoveListener(bound.Listener);
        bound.Function.Dispose();
    }

    public void ClearClick()
    {
        foreach (var bound in buttons.Values)
        {
            bound.Button.OnClick.RemoveListener(bound.Listener);
            bound.Function.Dispose();
        }
        buttons.Clear();
    }

    /// <summary>How many click functions are recorded.</summary>
    public int ClickCount => buttons.Count;
}
