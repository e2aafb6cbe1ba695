/*
 * Sizes and places the children of interface rectangles in rows, columns or grids, and fits a
 * rectangle to its own content. Changing a setting moves nothing at once: the setters only mark
 * the layout dirty through UILayout, and the work happens when Arrange or Fit runs. Arrange
 * gathers the children, works out their sizes and writes them to each RectTransform through
 * SetChild. Rows and columns measure through LayoutUtility.GetPreferredSize, which may call
 * GetPreferred on a nested group, so sizes are found recursively from the inside out. Throughout,
 * axis 0 is horizontal and axis 1 is vertical.
 */
namespace Swish.Engine;

/// <summary>Space kept inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    /// <summary>
    /// The order is left, right, top, bottom, so arguments given clockwise would land on the wrong
    /// edges.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides what a layout group or fitter reads of one child; negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Zero is a real setting here, so the fields start at -1 to let GetPreferredSize fall through
    /// to the next source.
    /// </summary>
    float preferredWidth = -1f, preferredHeight = -1f, flexibleWidth = -1f, flexibleHeight = -1f;
    bool ignoreLayout;

    public float PreferredWidth { get => preferredWidth; set => LayoutUtility.Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => LayoutUtility.Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => LayoutUtility.Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => LayoutUtility.Set(ref flexibleHeight, value); }

    /// <summary>The groups above leave this child where it is.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set
        {
            ignoreLayout = value;
            UILayout.MarkDirty();
        }
    }
}

/// <summary>Preferred sizes of rectangles, as layout groups and fitters read them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// An equal value returns early, so assigning the same setting again, even every frame,
    /// requests no new layout.
    /// </summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        UILayout.MarkDirty();
    }

    /// <summary>
    /// The preferred width (axis 0) or height (axis 1): a <see cref="LayoutElement"/>'s value, else a layout group's
    /// content, else the largest preferred size of its graphics (text), else its current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        // Each source is tried only if the one before gives nothing: a disabled LayoutElement, or
        // one whose value for this axis is negative, is passed over, while a preferred size of 0
        // is taken as it is.
        var so = rt.SceneObject;
        if (so.GetComponent<LayoutElement>() is { Enabled: true } le)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0f)
                return v;
        }
        if (so.GetComponent<LayoutGroup>() is { Enabled: true } group)
            return group.GetPreferred(rt, axis);
        // -1 marks that no enabled graphic has reported a size. It survives the loop if there are
        // no graphics or they all report negative values, and the current size is then returned,
        // which makes fitting such a rectangle a no-op.
        float best = -1f;
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && g.Enabled)
                best = Math.Max(best, axis == 0 ? g.PreferredWidth : g.PreferredHeight);
        return best >= 0f ? best : axis == 0 ? rt.Width : rt.Height;
    }

    /// <summary>
    /// An unset weight is stored as -1, and clamping it to 0 keeps it from lowering the total that
    /// Arrange divides by.
    /// </summary>
    internal static float GetFlexible(RectTransform rt, int axis) =>
        rt.SceneObject.GetComponent<LayoutElement>() is { Enabled: true } le ? Math.Max(0f, axis == 0 ? le.FlexibleWidth : le.FlexibleHeight) : 0f;

    internal static bool Ignored(RectTransform rt) => rt.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
}

/// <summary>Places the children of its rectangle; runs when the canvas lays out.</summary>
public abstract class LayoutGroup : Component
{
    RectOffset padding;
    TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The active children it places, in order (reused between layouts).</summary>
    protected readonly List<RectTransform> children = new();

    /// <summary>
    /// The getter returns a copy of the struct, so a single edge is changed by assigning a whole
    /// new RectOffset; that assignment is also what marks the layout dirty.
    /// </summary>
    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value;
            UILayout.MarkDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            UILayout.MarkDirty();
        }
    }

    internal abstract void Arrange(RectTransform rt);
    internal abstract float GetPreferred(RectTransform rt, int axis);

    /// <summary>
    /// Refills this group's own list, so every measuring or arranging pass must call it first.
    /// Measuring a nested group fills that group's list instead, which is why a caller can keep
    /// looping over its own children meanwhile.
    /// </summary>
    protected void CollectChildren()
    {
        children.Clear();
        var list = Transform.children;
        for (int i = 0; i < list.Count; i++)
        {
            var so = list[i].SceneObject;
            if (so.ActiveInHierarchy && so.GetComponent<RectTransform>() is { } rt && !LayoutUtility.Ignored(rt))
                children.Add(rt);
        }
    }

    /// <summary>Horizontal (0) or vertical (1) fraction of the alignment: 0 left/top, 0.5 middle, 1 right/bottom.</summary>
    protected float AlignmentFraction(int axis)
    {
        // Reads the enum's number as row * 3 + column, so the order of TextAnchor's values
        // matters. For example, 5 gives column 2 (fraction 1, right) and row 1 (fraction 0.5,
        // middle).
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Gives a child its size along one axis (anchored at the parent's top-left corner).</summary>
    protected static void SetChildSize(RectTransform child, int axis, float size)
    {
        // With both anchors on one point the parent's span adds nothing, so SizeDelta equals the
        // actual size. With stretched anchors the same SizeDelta would come out larger by that
        // span.
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        var d = child.SizeDelta;
        if (axis == 0)
            d.X = size;
        else
            d.Y = size;
        child.SizeDelta = d;
    }

    /// <summary>Puts a child with its top-left corner at (x, y) below the parent's top-left corner.</summary>
    protected static void SetChild(RectTransform child, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(w, h);
        // AnchoredPosition places the pivot, not the corner, and Y grows upwards, hence the pivot
        // terms and the minus sign. For x 10, y 20, size 100 by 40 and a centred pivot, the result
        // is (60, -40).
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + w * p.X, -(y + h * (1f - p.Y)));
    }

    /// <summary>
    /// GetPreferredSize skips a disabled group, so toggling this component can change sizes further
    /// up as well as its own children.
    /// </summary>
    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    /// <summary>
    /// An expand flag has an effect only where the control flag of the same axis is set; with these
    /// defaults, children are positioned but measured at their current size.
    /// </summary>
    bool controlWidth, controlHeight, expandWidth = true, expandHeight = true;

    protected abstract int MainAxis { get; }

    public float Spacing { get => spacing; set => LayoutUtility.Set(ref spacing, value); }

    /// <summary>The group sets the children's widths (to their preferred width, or the full width with expansion).</summary>
    public bool ChildControlWidth { get => controlWidth; set => LayoutUtility.Set(ref controlWidth, value); }
    public bool ChildControlHeight { get => controlHeight; set => LayoutUtility.Set(ref controlHeight, value); }

    /// <summary>Controlled children share the spare space (main axis) or fill the group (cross axis).</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set => LayoutUtility.Set(ref expandWidth, value); }
    public bool ChildForceExpandHeight { get => expandHeight; set => LayoutUtility.Set(ref expandHeight, value); }

    bool Controls(int axis) => axis == 0 ? controlWidth : controlHeight;
    bool Expands(int axis) => axis == 0 ? expandWidth : expandHeight;

    float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : axis == 0 ? c.Width : c.Height;

    static float PaddingOf(RectOffset p, int axis) => axis == 0 ? p.Horizontal : p.Vertical;

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. A column with heights
    /// 20 and 30, spacing 5 and vertical padding of 20 prefers a height of 75. The children are
    /// only read, so their heights are measured at whatever width they have now.
    /// </summary>
    internal override float GetPreferred(RectTransform rt, int axis)
    {
        CollectChildren();
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float s = ChildSize(children[i], axis);
            total = axis == MainAxis ? total + s : Math.Max(total, s);
        }
        if (axis == MainAxis && children.Count > 1)
            total += spacing * (children.Count - 1);
        return total + PaddingOf(Padding, axis);
    }

    internal override void Arrange(RectTransform rt)
    {
        CollectChildren();
        int n = children.Count;
        if (n == 0)
            return;
        var pad = Padding;
        var size = rt.Size;
        var inner = new Vector2(size.X - pad.Horizontal, size.Y - pad.Vertical);
        int main = MainAxis, cross = 1 - main;
        float innerMain = main == 0 ? inner.X : inner.Y, innerCross = main == 0 ? inner.Y : inner.X;

        // The cross axis first: a text's preferred height depends on the width it is given.
        Span<float> crossSizes = n <= 256 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            // A controlled child fills the group when expanding; otherwise it gets its preferred
            // size, capped so that it does not stick out of the padded area.
            float s = Controls(cross) ? (Expands(cross) ? innerCross : Math.Min(LayoutUtility.GetPreferredSize(c, cross), innerCross))
                : cross == 0 ? c.Width : c.Height;
            crossSizes[i] = s;
            // The size must reach the child before the main axis is measured below, or a wrapped
            // text would report its height for the old width.
            if (Controls(cross))
                SetChildSize(c, cross, s);
        }

        // Up to 256 children the sizes stay on the stack, sparing the heap an array on each
        // layout.
        Span<float> mainSizes = n <= 256 ? stackalloc float[n] : new float[n];
        float total = spacing * (n - 1), flexTotal = 0f;
        for (int i = 0; i < n; i++)
        {
            mainSizes[i] = ChildSize(children[i], main);
            total += mainSizes[i];
            flexTotal += LayoutUtility.GetFlexible(children[i], main);
        }
        // Negative when the children overflow. They are not shrunk then; they keep their measured
        // sizes and run past the far edge.
        float spare = innerMain - total;
        if (spare > 0f && Controls(main))
        {
            // Flexible weights win over forced expansion. With 100 spare and weights 1 and 3, two
            // children of 100 become 125 and 175; a child of weight 0 gains nothing.
            if (flexTotal > 0f)
            {
                for (int i = 0; i < n; i++)
                    mainSizes[i] += spare * LayoutUtility.GetFlexible(children[i], main) / flexTotal;
                spare = 0f;
            }
            else if (Expands(main))
            {
                for (int i = 0; i < n; i++)
                    mainSizes[i] += spare / n;
                spare = 0f;
            }
        }
        // Alignment only uses space that was not handed out above, and clamping makes overflowing
        // children start at the padding's edge.
        float pos = Math.Max(0f, spare) * AlignmentFraction(main);
        for (int i = 0; i < n; i++)
        {
            // Not clamped, unlike the main axis: an uncontrolled child of 140 in an inner size of
            // 100, aligned to the middle, gets -20 and overhangs equally on both sides.
            float crossOffset = (innerCross - crossSizes[i]) * AlignmentFraction(cross);
            if (main == 1)
                SetChild(children[i], pad.Left + crossOffset, pad.Top + pos, crossSizes[i], mainSizes[i]);
            else
                SetChild(children[i], pad.Left + pos, pad.Top + crossOffset, mainSizes[i], crossSizes[i]);
            pos += mainSizes[i] + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 cellSize = new(100f, 100f), spacing;
    ConstraintKind constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => LayoutUtility.Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => LayoutUtility.Set(ref spacing, value); }
    public ConstraintKind Constraint { get => constraint; set => LayoutUtility.Set(ref constraint, value); }
    /// <summary>
    /// Shape divides by this count, so it is kept at 1 or more.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => LayoutUtility.Set(ref constraintCount, Math.Max(1, value)); }

    (int cols, int rows) Shape(float width, int n)
    {
        int cols, rows;
        switch (constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cols = constraintCount;
                rows = (n + cols - 1) / cols;
                break;
            case ConstraintKind.FixedRowCount:
                rows = constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                // A row of k columns has only k - 1 gaps, so one spacing is added to the width
                // before dividing. Width 320 without padding, cells of 100 and spacing 10 give 330
                // / 110 = 3 columns; the 0.001 keeps rounding errors from losing the last one.
                cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
        }
        // With no children a fixed row count yields 0 columns, which is raised to 1 here.
        return (Math.Max(1, cols), Math.Max(0, rows));
    }

    internal override float GetPreferred(RectTransform rt, int axis)
    {
        CollectChildren();
        // Under the flexible constraint the columns follow the current width, so the preferred
        // height holds for that width only.
        var (cols, rows) = Shape(rt.Width, children.Count);
        if (children.Count == 0)
            return axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return axis == 0
            ? Padding.Horizontal + cols * cellSize.X + (cols - 1) * spacing.X
            : Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Arrange(RectTransform rt)
    {
        CollectChildren();
        int n = children.Count;
        if (n == 0)
            return;
        var (cols, rows) = Shape(rt.Width, n);
        // A single row that is not full is aligned by the cells it really has: 2 children in a
        // grid of 5 columns count as 2 cells wide.
        int usedCols = Math.Min(cols, n);
        float w = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float h = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Only spare room shifts the block; a grid larger than its rectangle starts at the
        // padding.
        float x0 = Padding.Left + Math.Max(0f, rt.Width - Padding.Horizontal - w) * AlignmentFraction(0);
        float y0 = Padding.Top + Math.Max(0f, rt.Height - Padding.Vertical - h) * AlignmentFraction(1);
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            SetChild(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Sizes its rectangle to its preferred size (the content of a scroll view, a text's box).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }

    FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set => LayoutUtility.Set(ref horizontal, value); }
    public FitMode VerticalFit { get => vertical; set => LayoutUtility.Set(ref vertical, value); }

    internal void Fit(RectTransform rt)
    {
        // Width goes first because the preferred height may depend on it, as with wrapped text or
        // a flexible grid's row count.
        if (horizontal == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutUtility.GetPreferredSize(rt, 0));
        if (vertical == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutUtility.GetPreferredSize(rt, 1));
    }

    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}
