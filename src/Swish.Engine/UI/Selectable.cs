namespace Swish.Engine;

/// <summary>Tints of a control's graphic in each state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>
/// A control the pointer works: it can be switched off (<see cref="Interactable"/>, also by a
/// <see cref="CanvasGroup"/> above it) and shows its state on its target graphic by a tint or a sprite swap.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum TransitionKind { None, ColorTint, SpriteSwap }
    public enum State { Normal, Highlighted, Pressed, Disabled }

    bool interactable = true;
    Graphic? targetGraphic;
    ColorBlock colors = ColorBlock.Default;
    Sprite? normalSprite;
    bool normalSpriteKnown;

    protected bool IsPointerDown { get; private set; }
    protected bool IsPointerInside { get; private set; }

    public TransitionKind Transition = TransitionKind.ColorTint;
    public Sprite? HighlightedSprite, PressedSprite, DisabledSprite;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
                IsPointerDown = false;
            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsAlive: true } g ? g : targetGraphic = GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            normalSpriteKnown = false;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyState();
        }
    }

    /// <summary>Whether the control takes input now (its own flag and every canvas group above).</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    public State CurrentState =>
        !IsInteractable() ? State.Disabled : IsPointerDown ? State.Pressed : IsPointerInside ? State.Highlighted : State.Normal;

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState()
    {
        var g = TargetGraphic;
        if (g is null)
            return;
        var state = CurrentState;
        shownState = state;
        if (Transition == TransitionKind.ColorTint)
        {
            var c = state switch
            {
                State.Disabled => colors.DisabledColor,
                State.Pressed => colors.PressedColor,
                State.Highlighted => colors.HighlightedColor,
                _ => colors.NormalColor,
            };
            var k = colors.ColorMultiplier;
            g.StateTint = new Color(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), Math.Min(1f, c.A * k));
        }
        else
            g.StateTint = Color.White;
        if (Transition == TransitionKind.SpriteSwap && g is Image image)
        {
            if (!normalSpriteKnown)
            {
                normalSprite = image.Sprite;
                normalSpriteKnown = true;
            }
            image.Sprite = state switch
            {
                State.Disabled => DisabledSprite ?? normalSprite,
                State.Pressed => PressedSprite ?? normalSprite,
                State.Highlighted => HighlightedSprite ?? normalSprite,
                _ => normalSprite,
            };
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
            return;
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyState();
    }

    State shownState = (State)(-1);

    /// <summary>Shows the state again when it changed without a pointer event (a canvas group switched off).</summary>
    internal void RefreshState()
    {
        if (CurrentState != shownState)
            ApplyState();
    }

    protected override void OnEnable()
    {
        CanvasSystem.Get().Register(this);
        ApplyState();
    }

    protected override void OnDisable()
    {
        CanvasSystem.Find()?.Unregister(this);
        IsPointerDown = IsPointerInside = false;
        ApplyState();
    }
}

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    UIEvent? onClick;

    public UIEvent OnClick => UIEvent.Own(ref onClick, this);

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as the pointer would (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
