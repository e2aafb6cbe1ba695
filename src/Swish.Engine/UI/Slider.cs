/*
 * Keeps a number within two limits and mirrors it in the anchors of a fill and a handle rectangle.
 * Pointer presses and drags become a fraction of the track, which NormalizedValue turns into a
 * value. Every change of the value passes through Set, which clamps, stores, redraws and then
 * notifies if asked. Anything else that alters the picture, such as limits, direction or
 * rectangles, calls UpdateVisuals itself.
 */
namespace Swish.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. <see cref="OnValueChanged"/> fires whenever the value changes, also when code sets it;
/// <see cref="SetValueWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    SliderDirection direction;
    RectTransform? fillRect, handleRect;
    UIEvent<float>? onValueChanged;

    public UIEvent<float> OnValueChanged => UIEvent<float>.Own(ref onValueChanged, this);

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Brings the present value inside the new limit and notifies if that changed it.
            Set(this.value, true);
            // Needed even when the value stayed, because its fraction may not: 0.5 is half of 0 to
            // 1 but a quarter of 0 to 2. Set returns early in that case without redrawing.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction from min to max (0 when they are equal).</summary>
    public float NormalizedValue
    {
        // Equal limits would leave no span to divide by.
        get => Numbers.Approximately(minValue, maxValue) ? 0f : Numbers.InverseLerp(minValue, maxValue, value);
        // Goes through Value, so it is clamped, rounded and notified like any other change.
        set => Value = Numbers.Lerp(minValue, maxValue, value);
    }

    float Clamp(float v)
    {
        // Sorting the limits lets MinValue be the larger one.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Numbers.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        // NaN and infinities are ignored and the old value stays.
        if (!float.IsFinite(v))
            return;
        v = Clamp(v);
        // Compared after clamping, so dragging on beyond an end raises no further events.
        if (v == value)
            return;
        // Stored and drawn before the event, so listeners that read the slider see the new state.
        value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect is { IsAlive: true })
        {
            // The fill starts as the whole parent and one edge is pulled in. At 0.25, LeftToRight
            // spans 0 to 0.25 and RightToLeft spans 0.75 to 1.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0)
            {
                if (Reversed)
                    min.X = 1f - n;
                else
                    max.X = n;
            }
            else if (Reversed)
                min.Y = 1f - n;
            else
                max.Y = n;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is { IsAlive: true })
        {
            Vector2 min = handleRect.AnchorMin, max = handleRect.AnchorMax;
            // Both anchors meet at this fraction along the axis and stretch over the full parent
            // across it.
            float at = Reversed ? 1f - n : n;
            if (axis == 0)
            {
                min = new Vector2(at, 0f);
                max = new Vector2(at, 1f);
            }
            else
            {
                min = new Vector2(0f, at);
                max = new Vector2(1f, at);
            }
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer position is read in: the handle's or fill's parent, else the slider.</summary>
    RectTransform Track =>
        handleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? fillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    void SetFromPointer(Vector2 screen)
    {
        // The fill's and handle's anchors are fractions of their parent, so reading the pointer in
        // that parent puts the handle under it.
        var track = Track;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.ScreenToLocal(track.Transform, screen, out var local))
            return;
        var r = track.Rect;
        // A track starting at -100 and 200 wide with the pointer at 50 gives 0.75, or 0.25 when
        // reversed. The tiny minimum avoids dividing by zero on a flat track.
        float n = Axis == 0 ? (local.X - r.X) / Math.Max(1e-6f, r.Width) : (local.Y - r.Y) / Math.Max(1e-6f, r.Height);
        n = Numbers.Clamp01(n);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call records the press and shows the pressed state; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable())
            SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
            SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Places fill and handle even if the value was never changed, since Set skips an equal
        // value.
        UpdateVisuals();
    }
}
