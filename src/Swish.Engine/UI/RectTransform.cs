namespace Swish.Engine;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle) and an anchored position (the pivot's offset from the anchors' reference
/// point). It sits beside the object's Transform and writes the Transform's local X and Y; moving the Transform
/// directly (a tween, a fly icon) moves the anchored position with it. Units are canvas units.
/// </summary>
public sealed class RectTransform : Component, IAnchoredPositionTarget
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100f, 100f), anchoredPosition;
    Rect parentRect = new(-50f, -50f, 100f, 100f);
    Vector2 appliedLocal;
    bool applied;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The pivot's position relative to the reference point of the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return anchoredPosition;
        }
        set
        {
            SyncFromTransform();
            if (anchoredPosition == value)
                return;
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
            UILayout.MarkDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
            UILayout.MarkDirty();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The width and height: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => parentRect.Size * (anchorMax - anchorMin) + sizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the width or height, keeping the anchors (changes the size delta).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var d = sizeDelta;
        int i = (int)axis;
        float span = i == 0 ? parentRect.Width * (anchorMax.X - anchorMin.X) : parentRect.Height * (anchorMax.Y - anchorMin.Y);
        if (i == 0)
            d.X = size - span;
        else
            d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Sets both sides to <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        UILayout.MarkDirty();
    }

    /// <summary>The corners in world space (screen pixels for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        SyncFromTransform();
        field = value;
        Place();
        UILayout.MarkDirty();
    }

    /// <summary>Takes over a move of the Transform made by someone else since the last placing.</summary>
    void SyncFromTransform()
    {
        if (!applied)
            return;
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy != appliedLocal)
        {
            anchoredPosition += xy - appliedLocal;
            appliedLocal = xy;
        }
    }

    /// <summary>Lays the rectangle out in the parent's rectangle (relative to the parent's pivot).</summary>
    internal void ApplyParentRect(Rect parent)
    {
        SyncFromTransform();
        parentRect = parent;
        Place();
    }

    /// <summary>The root of a canvas: the canvas places its Transform, the rectangle gives only the size.</summary>
    internal bool IsCanvasRoot;

    void Place()
    {
        if (IsCanvasRoot)
            return;
        var aMin = parentRect.Min + parentRect.Size * anchorMin;
        var aMax = parentRect.Min + parentRect.Size * anchorMax;
        var reference = aMin + (aMax - aMin) * pivot;
        var target = reference + anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
            Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        appliedLocal = target;
        applied = true;
    }

    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}

/// <summary>What tells the canvases to lay out again: any change of a rectangle, a layout setting or a text.</summary>
public static class UILayout
{
    /// <summary>Bumped on every change that may move or resize interface rectangles.</summary>
    public static int Version { get; private set; }

    public static void MarkDirty() => Version++;

    /// <summary>
    /// Bumped when what the canvases draw or hit changes without moving a rectangle (a group's alpha or raycast
    /// flag, a graphic's pointer flag): the canvases gather their graphics again, without laying out.
    /// </summary>
    internal static int ContentVersion { get; private set; }

    internal static void MarkContentChanged() => ContentVersion++;

    /// <summary>Lays every canvas out now, for code that reads sizes right after building a screen.</summary>
    public static void ForceRebuild()
    {
        MarkDirty();
        CanvasSystem.Find()?.Refresh();
    }
}
