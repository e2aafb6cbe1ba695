namespace Swish.Engine;

/// <summary>The pointer as the interface's handlers see it. One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic under the pointer now (none when over nothing).</summary>
    public Graphic? CurrentGraphic { get; internal set; }

    /// <summary>The object that received the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged (its drag handler).</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a release now would still count as a click (no drag started).</summary>
    public bool EligibleForClick { get; internal set; }

    public float ScrollDelta { get; internal set; }

    /// <summary>Set by a handler to stop a press from reaching further handlers.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>Called on press for the object that would be dragged, before the drag threshold is crossed.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>Told when the selection (keyboard focus) moves away, as an input field loses focus.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
