/*
 * Moves a content rectangle behind a viewport by writing its anchored position. The drag and wheel
 * handlers move it directly; LateUpdate springs or glides it between drags, and while a drag runs
 * it estimates the velocity that the glide will start with. LateUpdate also compares the position
 * with the one it last saw and raises the change event, so moves made by code are reported there
 * too. The ends are judged from four cached bounds fields, so UpdateBounds must run before
 * CalculateOffset or any normalised arithmetic.
 */
namespace Swish.Engine;

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (which clips it, with a
/// <see cref="RectMask"/>) when dragged, glides on with inertia after release and springs back from the ends
/// (<see cref="MovementKind.Elastic"/>) or stops at them (<see cref="MovementKind.Clamped"/>).
/// Positions are in the viewport's units; normalised positions run 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so neither spring nor stop acts.
    /// </summary>
    public enum MovementKind { Unrestricted, Elastic, Clamped }

    UIEvent<Vector2>? onValueChanged;
    /// <summary>
    /// The two start values stay fixed for a whole drag; previousPosition is what LateUpdate saw
    /// last and means nothing until hasPrevious is set.
    /// </summary>
    Vector2 pointerStartLocal, contentStartPosition, previousPosition;
    bool dragging, hasPrevious;
    /// <summary>
    /// Both boxes are in the viewport's local space and go stale as soon as the content or the
    /// viewport moves.
    /// </summary>
    Vector2 viewMin, viewMax, contentMin, contentMax;

    public RectTransform? Content;

    /// <summary>The clipping rectangle; none means this object's own rectangle.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true, Vertical = true;
    public MovementKind MovementType = MovementKind.Elastic;

    /// <summary>Seconds (about) the content takes to spring back from beyond an end.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>Units per second the content glides at.</summary>
    public Vector2 Velocity;

    public UIEvent<Vector2> OnValueChanged => UIEvent<Vector2>.Own(ref onValueChanged, this);

    public bool IsDragging => dragging;

    /// <summary>
    /// Reading this can change the object: with no live viewport and no RectTransform of its own,
    /// one is added.
    /// </summary>
    RectTransform ViewRect => Viewport is { IsAlive: true } v ? v : GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    Canvas? RootCanvas
    {
        get
        {
            // The walk goes on to the top and overwrites earlier finds, so the outermost canvas
            // wins over nested ones.
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                    found = c;
            return found;
        }
    }

    /// <summary>Measures the viewport and the content (in the viewport's local units).</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.Rect;
        viewMin = r.Min;
        viewMax = r.Max;
        if (Content is not { IsAlive: true } content)
        {
            // With no content the two boxes coincide, so nothing is hidden and no offset arises.
            contentMin = viewMin;
            contentMax = viewMax;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners go through world space into the viewport's space, so scaling and rotation
        // between the two are counted; the box is the extent of all four.
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view behaves as if it were as large, grown around its pivot.
        var size = max - min;
        var viewSize = viewMax - viewMin;
        var pivot = content.Pivot;
        // The missing size is shared out by the pivot. Content 60 wide in a view of 100 lacks 40:
        // pivot 0.5 adds 20 on each side, pivot 0 adds all 40 on the right.
        if (size.X < viewSize.X)
        {
            float d = viewSize.X - size.X;
            min.X -= d * pivot.X;
            max.X += d * (1f - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            float d = viewSize.Y - size.Y;
            min.Y -= d * pivot.Y;
            max.Y += d * (1f - pivot.Y);
        }
        contentMin = min;
        contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie within the ends.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementKind.Unrestricted)
            return offset;
        // Example on x: view 0 to 100, content 0 to 300, delta 20. The left edge would stand at
        // 20, inside the view, so the offset is -20. UpdateBounds makes content at least as large
        // as the view, so only one end can be exceeded at a time.
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (Horizontal)
        {
            if (min.X > viewMin.X)
                offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X)
                offset.X = viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewMax.Y)
                offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y)
                offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a smaller visible stretch that grows ever more slowly and stays
    /// below the view's size. An overshoot of 100 in a view of 100 gives (1 - 1/1.55) * 100, about
    /// 35.5. The sign follows the overshoot, and the lower limit of 1 avoids dividing by zero.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// An axis that is switched off keeps its present coordinate, whatever the caller computed. The
    /// bounds are measured again only after a real move.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is not { IsAlive: true } content)
            return;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Reads the pointer in the viewport's space, not the content's, because the content moves with
    /// the drag and would shift its own reference. Fails when there is no canvas above.
    /// </summary>
    bool LocalPointer(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = RootCanvas;
        return canvas is not null && canvas.ScreenToLocal(ViewRect.Transform, screen, out local);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is not { IsAlive: true } content)
            return;
        UpdateBounds();
        // From where the finger went down, so the content stays under it once the drag threshold is crossed.
        if (!LocalPointer(e.PressPosition, out pointerStartLocal))
            return;
        contentStartPosition = content.AnchoredPosition;
        // Set last, so a begin that returned early leaves OnDrag with nothing to do.
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is not { IsAlive: true } content || !LocalPointer(e.Position, out var local))
            return;
        UpdateBounds();
        // Computed from the drag's start rather than added up per event, so the resistance applied
        // below does not accumulate.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the offset needs the step from there
        // to the wanted position.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementKind.Elastic)
        {
            // The position now lies exactly on the end. Subtracting the damped offset lets it out
            // again towards the pointer: offset -100 in a view of 100 leaves it about 35.5 past
            // the end.
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, viewMax.X - viewMin.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, viewMax.Y - viewMin.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is kept, and LateUpdate glides on with it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is not { IsAlive: true } content)
            return;
        UpdateBounds();
        // One notch of +1 at sensitivity 40 moves the content down by 40, showing what lies above.
        // The wheel drives the horizontal axis only when the vertical one is off.
        var delta = new Vector2(0f, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal)
            delta = new Vector2(e.ScrollDelta * ScrollSensitivity, 0f);
        var position = content.AnchoredPosition + delta;
        // Elastic content is held at the ends here as well, so the wheel cannot stretch it.
        if (MovementType == MovementKind.Clamped || MovementType == MovementKind.Elastic)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    protected override void LateUpdate()
    {
        if (Content is not { IsAlive: true } content)
            return;
        // Unscaled time keeps the view moving when the game's time scale is zero.
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone places the content, and a zero time step would divide or
        // damp by nothing.
        if (!dragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? Velocity.X : Velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // The spring takes precedence over the glide on an axis that is past its end; the
                // other axis may still glide.
                if (MovementType == MovementKind.Elastic && off != 0f)
                {
                    if (MathF.Abs(off) < 0.05f)
                    {
                        // Close enough: land exactly on the end.
                        p += off;
                        v = 0f;
                    }
                    else
                    {
                        // The velocity is passed by reference and stored below, so a glide running
                        // over the end flows into the spring.
                        p = Numbers.SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1f)
                            v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, two steps of
                    // half a second each keep about 0.367, together the same 0.135 as one step of
                    // a second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone never reaches zero; this cut lets the movement end.
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    p += v * dt;
                }
                else
                    v = 0f;
                if (axis == 0)
                {
                    position.X = p;
                    Velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    Velocity.Y = v;
                }
            }
            // Corrects the step before it is applied, so clamped content is not shown past an end.
            if (MovementType == MovementKind.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        var now = content.AnchoredPosition;
        // Blends in the newest speed by a weight of ten times the step: 0.2 at 0.02 s, and all of
        // it from 0.1 s up. This needs the old previousPosition, so it comes before the update
        // below.
        if (dragging && Inertia && dt > 0f && hasPrevious)
            Velocity = Vector2.Lerp(Velocity, (now - previousPosition) / dt, Math.Min(1f, dt * 10f));
        if (!hasPrevious || now != previousPosition)
        {
            // The first pass only records a starting position and raises no event.
            bool notify = hasPrevious;
            previousPosition = now;
            hasPrevious = true;
            if (notify)
                OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>The position along one axis (0 horizontal, 1 vertical) from 0 to 1.</summary>
    float GetNormalized(int axis)
    {
        // Content from -200 to 100 in a view from 0 to 100 hides 200, giving (0 + 200) / 200 = 1.
        // Stretched past an end, the result leaves the range 0 to 1.
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // With nothing hidden the division is meaningless, so the answer is just one end or the
        // other.
        if (hidden <= 0.001f)
            return vMin > cMin + 0.001f ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is not { IsAlive: true } content || !float.IsFinite(value))
            return;
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // The inverse of GetNormalized: value 0.5 with 200 hidden and the view starting at 0 wants
        // the content to start at -100. The value is not clamped.
        float wantedMin = vMin - value * hidden;
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 0.0001f)
            return;
        var p = content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        // Written directly, so code can also move an axis that is switched off for the user.
        content.AnchoredPosition = p;
        UpdateBounds();
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // Each call measures anew, so the second works from the content as the first left it.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>
    /// Ends drag and glide, so neither resumes when the component is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }
}
