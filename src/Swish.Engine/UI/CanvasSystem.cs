namespace Swish.Engine;

/// <summary>
/// Runs the canvases: fits them to the window, lays out rectangles when something changed, sends the pointer's
/// events to the graphics under it (before the per-frame callbacks, so game code sees a click in the same frame),
/// answers <see cref="Input.IsPointerOverControl"/> and draws the canvases over the cameras.
/// The screen is retained: the graphics are gathered again only when the tree, a group or a layout changed, and
/// drawing sends kept batches (see <see cref="CanvasBatcher"/>). Nothing here allocates once a screen is steady.
/// </summary>
public sealed class CanvasSystem : HostSystem, IOverlayDrawer
{
    struct ClipSource
    {
        public RectTransform Rect;
        public Canvas Canvas;
        public int Parent;
    }

    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    int interactableSeen;
    bool orderDirty;
    CanvasItem[] items = new CanvasItem[64];
    int itemCount;
    int itemsStamp;
    Rect[] clips = new Rect[8];
    ClipSource[] clipSources = new ClipSource[8];
    int clipCount;
    SceneObject?[] nodes = new SceneObject?[64];
    int nodeCount;
    bool structureChanged;
    bool gatherDue = true, layoutPending, itemsDiffer;
    int layoutSeen = -1, hierarchySeen = -1, contentSeen = -1;
    int fitWidth = -1, fitHeight = -1;
    readonly CanvasBatcher batcher = new();

    // The last pointer hit and what it depended on.
    Graphic? hitGraphic;
    Vector2 hitPosition;
    int hitItems = -1, hitMoves, hitLayout, hitContent;

    readonly PointerEventData pointer = new();
    bool pressed;
    SceneObject? clickTarget;
    SceneObject? hovered;
    SceneObject? selected;

    public CanvasSystem() => Input.PointerOverControlTest = IsPointerOverControl;

    public static CanvasSystem Get() => Host.Require().GetSystem<CanvasSystem>();
    public static CanvasSystem? Find() => Host.Current?.FindSystem<CanvasSystem>();

    public override int Order => -100;
    public int OverlayOrder => 0;

    /// <summary>How far, in window pixels, a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected control (the focused input field); pressing elsewhere moves the selection.</summary>
    public SceneObject? Selected => selected is { IsAlive: true } s ? s : null;

    /// <summary>How many times the rectangles were laid out (for tests and benchmarks).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>How many times a graphic's window geometry was worked out (for tests and benchmarks).</summary>
    public int GeometryBuildCount => batcher.GeometryBuilds;

    /// <summary>Draw batches the last drawing sent (one per run of graphics on one texture).</summary>
    public int BatchCount => batcher.BatchCount;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
            canvases.Add(c);
        orderDirty = gatherDue = true;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        gatherDue = true;
    }

    internal void CanvasOrderChanged() => orderDirty = gatherDue = true;

    internal void Register(Selectable s) => selectables.Add(s);

    internal void Unregister(Selectable s) => selectables.Remove(s);

    public override void BeforeUpdate()
    {
        try
        {
            Refresh();
            ProcessPointer();
        }
        catch (Exception e)
        {
            // A broken screen must not stop the frame: log it and carry on.
            Log.Exception(nameof(CanvasSystem), nameof(BeforeUpdate), e);
        }
    }

    public override void AfterLateUpdate()
    {
        try
        {
            Refresh();
        }
        catch (Exception e)
        {
            Log.Exception(nameof(CanvasSystem), nameof(AfterLateUpdate), e);
        }
    }

    public override void SceneUnloaded(Scene scene)
    {
        pressed = false;
        pointer.PointerPress = pointer.PointerDrag = null;
        pointer.Dragging = false;
        clickTarget = hovered = null;
        if (selected is { IsAlive: false })
            selected = null;
    }

    public override void Dispose()
    {
        if (Input.PointerOverControlTest == (Func<int, bool>)IsPointerOverControl)
            Input.PointerOverControlTest = null;
    }

    /// <summary>Lays out now when anything changed (the system does this itself twice a frame).</summary>
    public void Refresh()
    {
        if (orderDirty)
            SortCanvases();
        int w = Screen.Width, h = Screen.Height;
        bool resized = w != fitWidth || h != fitHeight;
        fitWidth = w;
        fitHeight = h;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (IsNested(c))
            {
                c.RectTransform.IsCanvasRoot = false;
                continue;
            }
            var scaler = c.GetComponent<CanvasScaler>();
            c.ScaleFactor = scaler is not null && scaler.Enabled ? scaler.ComputeScale(w, h) : 1f;
            c.FitToScreen(w, h);
        }
        if (interactableSeen != CanvasGroup.InteractableVersion)
        {
            interactableSeen = CanvasGroup.InteractableVersion;
            for (int i = 0; i < selectables.Count; i++)
                selectables[i].RefreshState();
        }
        bool layoutDue = resized || UILayout.Version != layoutSeen || layoutPending;
        if (!layoutDue)
            layoutDue = GatherIfDue();
        if (layoutDue)
        {
            layoutPending = false;
            LayoutAll();
            layoutSeen = UILayout.Version;
            MarkGathered();
            Gather();
        }
        UpdateClips();
    }

    /// <summary>Gathers the graphics again when the tree or a group changed; true when a relayout is due.</summary>
    bool GatherIfDue()
    {
        if (!gatherDue && Transform.HierarchyVersion == hierarchySeen && UILayout.ContentVersion == contentSeen)
            return false;
        MarkGathered();
        Gather();
        // A graphic that moved to another parent needs that parent's rectangle.
        layoutPending |= structureChanged;
        return layoutPending;
    }

    void MarkGathered()
    {
        gatherDue = false;
        hierarchySeen = Transform.HierarchyVersion;
        contentSeen = UILayout.ContentVersion;
    }

    static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                return true;
        return false;
    }

    void SortCanvases()
    {
        orderDirty = false;
        // Insertion sort: stable (ties keep the order of enabling) and without allocation.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        int sa = a.IsScreenSpace ? 1 : 0, sb = b.IsScreenSpace ? 1 : 0;
        return sa != sb ? sa.CompareTo(sb) : a.SortOrder.CompareTo(b.SortOrder);
    }

    // ---- gathering: the graphics in drawing order, their clips, alphas and raycast flags ----

    void Gather()
    {
        int seenItems = itemCount;
        itemsDiffer = false;
        itemCount = 0;
        clipCount = 0;
        int seenNodes = nodeCount;
        nodeCount = 0;
        structureChanged = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c))
                continue;
            Walk(c.Transform, c, -1, 1f, true);
        }
        if (nodeCount != seenNodes)
            structureChanged = true;
        // A relayout usually gathers the very same list: the kept batches stay.
        if (itemsDiffer || itemCount != seenItems)
            itemsStamp++;
    }

    void Walk(Transform t, Canvas canvas, int clip, float alpha, bool blocks)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        if (nodeCount == nodes.Length)
            Array.Resize(ref nodes, nodes.Length * 2);
        if (!ReferenceEquals(nodes[nodeCount], so))
        {
            nodes[nodeCount] = so;
            structureChanged = true;
        }
        nodeCount++;

        var list = so.components;
        RectMask? mask = null;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.destroyed || !comp.Enabled)
                continue;
            if (comp is CanvasGroup g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
            else if (comp is RectMask m)
                mask = m;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic gr && gr.Enabled && !gr.destroyed)
                Add(new CanvasItem { Kind = CanvasItemKind.Graphic, Graphic = gr, Canvas = canvas, Clip = clip, Alpha = alpha, Blocks = blocks });

        if (mask is not null && so.GetComponent<RectTransform>() is { } rt)
        {
            if (clipCount == clips.Length)
            {
                Array.Resize(ref clips, clips.Length * 2);
                Array.Resize(ref clipSources, clips.Length);
            }
            ref var source = ref clipSources[clipCount];
            if (!ReferenceEquals(source.Rect, rt) || !ReferenceEquals(source.Canvas, canvas) || source.Parent != clip)
            {
                source = new ClipSource { Rect = rt, Canvas = canvas, Parent = clip };
                itemsDiffer = true;
            }
            int index = clipCount++;
            UpdateClip(index);
            Add(new CanvasItem { Kind = CanvasItemKind.PushClip, Canvas = canvas, Clip = index });
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                Walk(children[i], canvas, index, alpha, blocks);
            Add(new CanvasItem { Kind = CanvasItemKind.PopClip, Canvas = canvas, Clip = clip });
        }
        else
        {
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                Walk(children[i], canvas, clip, alpha, blocks);
        }
    }

    void Add(in CanvasItem item)
    {
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        ref var old = ref items[itemCount++];
        if (old.Kind != item.Kind || !ReferenceEquals(old.Graphic, item.Graphic) || !ReferenceEquals(old.Canvas, item.Canvas) ||
            old.Clip != item.Clip || old.Alpha != item.Alpha || old.Blocks != item.Blocks)
        {
            old = item;
            itemsDiffer = true;
        }
    }

    /// <summary>Masks follow their rectangles (a panel sliding in) without a new gathering.</summary>
    void UpdateClips()
    {
        for (int i = 0; i < clipCount; i++)
            UpdateClip(i);
    }

    // A mask's clip is its window rectangle within the clip of the mask above it (which comes first).
    void UpdateClip(int index)
    {
        ref var src = ref clipSources[index];
        var r = ScreenBounds(src.Rect, src.Canvas);
        if (src.Parent >= 0)
        {
            var top = clips[src.Parent];
            var min = Vector2.Max(top.Min, r.Min);
            r = Rect.MinMax(min, Vector2.Max(min, Vector2.Min(top.Max, r.Max)));
        }
        clips[index] = r;
    }

    /// <summary>The window-pixel bounding box of a rectangle.</summary>
    internal static Rect ScreenBounds(RectTransform rt, Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = canvas.WorldToScreen(corners[i]);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.MinMax(min, max);
    }

    // ---- layout ----

    void LayoutAll()
    {
        LayoutCount++;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || IsNested(c))
                continue;
            var rect = c.RectTransform.Rect;
            var children = c.Transform.children;
            for (int k = 0; k < children.Count; k++)
                LayoutNode(children[k], rect);
        }
    }

    static void LayoutNode(Transform t, Rect parentRect)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy)
            return;
        var rect = parentRect;
        var rt = so.GetComponent<RectTransform>();
        if (rt is not null && !rt.IsCanvasRoot)
        {
            rt.ApplyParentRect(parentRect);
            if (so.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
                fitter.Fit(rt);
            if (so.GetComponent<LayoutGroup>() is { Enabled: true } group)
                group.Arrange(rt);
            rect = rt.Rect;
        }
        else if (rt is not null)
            rect = rt.Rect;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(children[i], rect);
    }

    // ---- raycasting ----

    /// <summary>The top-most graphic under a window point that takes the pointer, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = itemCount - 1; i >= 0; i--)
        {
            ref var it = ref items[i];
            if (it.Kind != CanvasItemKind.Graphic || !it.Blocks)
                continue;
            var g = it.Graphic!;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled)
                continue;
            if (it.Clip >= 0 && !clips[it.Clip].Contains(screen))
                continue;
            if (it.Canvas.ScreenToLocal(g.Transform, screen, out var local) && g.HitTest(local))
                return g;
        }
        return null;
    }

    /// <summary>
    /// <see cref="Raycast"/> kept while the pointer stays and nothing on the canvases changed, moved or was
    /// gathered again: the game asks several times a frame, and a still screen never needs to ask again.
    /// </summary>
    Graphic? CachedRaycast(Vector2 screen)
    {
        if (hitItems == itemsStamp && hitPosition == screen && hitMoves == Transform.MoveVersion &&
            hitLayout == UILayout.Version && hitContent == UILayout.ContentVersion &&
            (hitGraphic is null || hitGraphic.IsActiveAndEnabled))
            return hitGraphic;
        // A group or the tree changed since the last gathering (earlier this frame): gather now, lay out later.
        GatherIfDue();
        UpdateClips();
        hitGraphic = Raycast(screen);
        hitPosition = screen;
        hitItems = itemsStamp;
        hitMoves = Transform.MoveVersion;
        hitLayout = UILayout.Version;
        hitContent = UILayout.ContentVersion;
        return hitGraphic;
    }

    public bool IsPointerOverControl(int pointerId) => pointerId == 0 && CachedRaycast(Input.PointerPosition) is not null;

    // ---- pointer events ----

    void ProcessPointer()
    {
        var pos = Input.PointerPosition;
        pointer.PointerId = 0;
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        var hit = CachedRaycast(pos);
        pointer.CurrentGraphic = hit;

        var hover = hit is null ? null : FindHandlerObject(hit.Transform, HandlerKind.Hover);
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is { IsAlive: true })
                Execute<IPointerExitHandler>(hovered, static (h, e) => h.OnPointerExit(e));
            hovered = hover;
            if (hover is not null)
                Execute<IPointerEnterHandler>(hover, static (h, e) => h.OnPointerEnter(e));
        }

        if (Input.GetPointerDown())
            Press(hit, pos);
        else if (pressed && Input.GetPointer())
            Hold(pos);
        if (pressed && !Input.GetPointer())
            Release(hit);

        float scroll = Input.ScrollDelta;
        if (scroll != 0f && hit is not null && FindHandler<IScrollHandler>(hit.Transform) is { } scrollTarget)
        {
            pointer.ScrollDelta = scroll;
            Execute<IScrollHandler>(scrollTarget, static (h, e) => h.OnScroll(e));
        }
    }

    void Press(Graphic? hit, Vector2 pos)
    {
        pressed = true;
        pointer.PressPosition = pos;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.Used = false;
        pointer.PointerPress = pointer.PointerDrag = null;
        clickTarget = null;
        if (hit is null)
        {
            Select(null);
            return;
        }
        var down = FindHandler<IPointerDownHandler>(hit.Transform);
        clickTarget = FindHandler<IPointerClickHandler>(hit.Transform);
        pointer.PointerPress = down ?? clickTarget;
        Select(pointer.PointerPress);
        if (down is not null)
            Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        var drag = FindHandler<IDragHandler>(hit.Transform);
        pointer.PointerDrag = drag;
        if (drag is not null)
            Execute<IInitializePotentialDragHandler>(drag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Hold(Vector2 pos)
    {
        var drag = pointer.PointerDrag;
        if (drag is null || !drag.IsAlive)
            return;
        if (!pointer.Dragging && (pos - pointer.PressPosition).Length() >= DragThreshold)
        {
            pointer.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            if (pointer.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                pointer.PointerPress = null;
            }
            pointer.EligibleForClick = false;
        }
        if (pointer.Dragging && pointer.Delta != Vector2.Zero)
            Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    void Release(Graphic? hit)
    {
        pressed = false;
        if (pointer.PointerPress is { IsAlive: true } press)
            Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        if (pointer.EligibleForClick && clickTarget is { IsAlive: true } target && hit is not null &&
            ReferenceEquals(FindHandler<IPointerClickHandler>(hit.Transform), target))
            Execute<IPointerClickHandler>(target, static (h, e) => h.OnPointerClick(e));
        if (pointer.Dragging && pointer.PointerDrag is { IsAlive: true } drag)
            Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
        pointer.PointerPress = pointer.PointerDrag = null;
        clickTarget = null;
    }

    /// <summary>Moves the selection; the control losing it is told.</summary>
    public void Select(SceneObject? target)
    {
        if (ReferenceEquals(target, selected))
            return;
        var old = selected;
        selected = target;
        if (old is { IsAlive: true })
        {
            var list = old.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IDeselectHandler d && list[i].IsActiveAndEnabled)
                    d.OnDeselect();
        }
    }

    enum HandlerKind { Hover }

    static SceneObject? FindHandlerObject(Transform from, HandlerKind kind)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (kind == HandlerKind.Hover && list[i] is IPointerEnterHandler or IPointerExitHandler && list[i].IsActiveAndEnabled)
                    return t.SceneObject;
        }
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled component handling T.</summary>
    public static SceneObject? FindHandler<T>(Transform from) where T : class
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled)
                    return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of T on the object (all of them, as a scroll view and a pager share one).</summary>
    void Execute<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T h && list[i].IsActiveAndEnabled)
            {
                try
                {
                    call(h, pointer);
                }
                catch (Exception e)
                {
                    Log.Exception(list[i].GetType().Name, typeof(T).Name, e);
                }
            }
        }
    }

    // ---- drawing ----

    public void DrawOverlay(IPainter painter)
    {
        GatherIfDue();
        UpdateClips();
        batcher.Prepare(items, itemCount, itemsStamp);
        batcher.Draw(painter, items, clips);
    }

    /// <summary>The window positions and colours drawn for <paramref name="graphic"/> at the last drawing (for tests).</summary>
    internal (Vector2[] positions, Color[] colors) DrawnGeometry(Graphic graphic)
    {
        for (int i = 0; i < itemCount; i++)
            if (ReferenceEquals(items[i].Graphic, graphic))
                return (batcher.PositionsOf(i).ToArray(), batcher.ColorsOf(i).ToArray());
        return ([], []);
    }
}
