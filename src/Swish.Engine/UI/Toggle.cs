namespace Swish.Engine;

/// <summary>An on/off control; its <see cref="Graphic"/> (the check mark) shows only when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    UIEvent<bool>? onValueChanged;

    /// <summary>The check mark, shown when on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged => UIEvent<bool>.Own(ref onValueChanged, this);

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (value is not null && IsActiveAndEnabled)
                value.Register(this);
            if (isOn && value is not null)
                value.NotifyToggleOn(this, notify: true);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            ShowGraphic();
            return;
        }
        // In a group that must keep one toggle on, the only one on stays on.
        if (!value && group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && !g.AnyOtherOn(this))
            return;
        isOn = value;
        if (value && group is not null)
            group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    /// <summary>Off regardless of the group's rule (the group turning the others off).</summary>
    internal void ForceOff(bool notify)
    {
        if (!isOn)
            return;
        isOn = false;
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (Graphic is { IsAlive: true } g && g.Enabled != isOn)
            g.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }
}

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> false, exactly one stays on once one is.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
            toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.IsOn)
                continue;
            t.ForceOff(notify);
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles)
            if (t != except && t.IsOn)
                return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn)
                return true;
        return false;
    }

    /// <summary>The first toggle that is on, or none.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
            if (t.IsOn)
                return t;
        return null;
    }

    /// <summary>Switches every toggle off, even without <see cref="AllowSwitchOff"/>.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++)
            toggles[i].ForceOff(notify);
    }
}
