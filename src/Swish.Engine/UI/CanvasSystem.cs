namespace Swish.Engine;

/// <summary>
/// Runs the canvases: fits them to the window, lays out rectangles when something changed, sends the pointer's
/// events to the graphics under it (before the per-frame callbacks, so game code sees a click in the same frame),
/// answers <see cref="Input.IsPointerOverControl"/> and draws the canvases over the cameras.
/// Nothing here allocates once a screen is steady.
/// </summary>
public sealed class CanvasSystem : HostSystem, IOverlayDrawer
{
    enum ItemKind : byte { Graphic, PushClip, PopClip }

    struct Item
    {
        public ItemKind Kind;
        public Graphic? Graphic;
        public Canvas Canvas;
        public int Clip;
        public float Alpha;
        public bool Blocks;
    }

    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    int interactableSeen;
    bool orderDirty;
    Item[] items = new Item[64];
    int itemCount;
    Rect[] clips = new Rect[8];
    int clipCount;
    SceneObject?[] nodes = new SceneObject?[64];
    int nodeCount;
    bool structureChanged;
    int layoutSeen = -1;
    int fitWidth = -1, fitHeight = -1;

    readonly PointerEventData pointer = new();
    bool pressed;
    SceneObject? clickTarget;
    SceneObject? hovered;
    SceneObject? selected;

    Vector2[] drawPositions = new Vector2[256];
    Vector2[] drawUvs = new Vector2[256];
    Color[] drawColors = new Color[256];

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

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
            canvases.Add(c);
        orderDirty = true;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void CanvasOrderChanged() => orderDirty = true;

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
        Gather();
        if (structureChanged || resized || UILayout.Version != layoutSeen)
        {
            LayoutAll();
            layoutSeen = UILayout.Version;
            Gather();
        }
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
                Add(new Item { Kind = ItemKind.Graphic, Graphic = gr, Canvas = canvas, Clip = clip, Alpha = alpha, Blocks = blocks });

        if (mask is not null && so.GetComponent<RectTransform>() is { } rt)
        {
            var r = ScreenBounds(rt, canvas);
            if (clip >= 0)
            {
                var top = clips[clip];
                var min = Vector2.Max(top.Min, r.Min);
                r = Rect.MinMax(min, Vector2.Max(min, Vector2.Min(top.Max, r.Max)));
            }
            if (clipCount == clips.Length)
                Array.Resize(ref clips, clips.Length * 2);
            clips[clipCount] = r;
            int index = clipCount++;
            Add(new Item { Kind = ItemKind.PushClip, Canvas = canvas, Clip = index });
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                Walk(children[i], canvas, index, alpha, blocks);
            Add(new Item { Kind = ItemKind.PopClip, Canvas = canvas, Clip = clip });
        }
        else
        {
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                Walk(children[i], canvas, clip, alpha, blocks);
        }
    }

    void Add(in Item item)
    {
        if (itemCount == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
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
            if (it.Kind != ItemKind.Graphic || !it.Blocks)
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

    public bool IsPointerOverControl(int pointerId) => pointerId == 0 && Raycast(Input.PointerPosition) is not null;

    // ---- pointer events ----

    void ProcessPointer()
    {
        var pos = Input.PointerPosition;
        pointer.PointerId = 0;
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        var hit = Raycast(pos);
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
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            switch (it.Kind)
            {
                case ItemKind.PushClip:
                    painter.PushClip(clips[it.Clip]);
                    break;
                case ItemKind.PopClip:
                    painter.PopClip();
                    break;
                default:
                    if (it.Graphic is { } g && g.IsActiveAndEnabled)
                    {
                        try
                        {
                            Draw(painter, g, it.Canvas, it.Alpha);
                        }
                        catch (Exception e)
                        {
                            // One broken graphic is left out; the rest of the interface still draws.
                            g.Enabled = false;
                            Log.Exception(g.GetType().Name, "Draw", e);
                        }
                    }
                    break;
            }
        }
    }

    void Draw(IPainter painter, Graphic g, Canvas canvas, float alpha)
    {
        var tint = g.StateTint;
        tint.A *= alpha;
        if (tint.A <= 0f)
            return;
        if (g is RawImage { RenderTexture: { } target } raw)
        {
            painter.DrawRenderTexture(target, ScreenBounds(raw.RectTransform, canvas), raw.Color * tint);
            return;
        }
        var vb = g.GetVertices();
        int n = vb.IndexCount;
        if (n == 0)
            return;
        if (drawPositions.Length < n)
        {
            int size = Math.Max(n, drawPositions.Length * 2);
            drawPositions = new Vector2[size];
            drawUvs = new Vector2[size];
            drawColors = new Color[size];
        }
        var m = g.Transform.LocalToWorldMatrix;
        var verts = vb.Vertices;
        var idx = vb.Indices;
        for (int k = 0; k < n; k++)
        {
            ref readonly var v = ref verts[idx[k]];
            drawPositions[k] = canvas.WorldToScreen(Vector3.Transform(v.Position, m));
            drawUvs[k] = new Vector2(v.Uv0.X, 1f - v.Uv0.Y);
            drawColors[k] = v.Color.ToColor() * tint;
        }
        painter.DrawTriangles(g.MainTexture, drawPositions.AsSpan(0, n), drawUvs.AsSpan(0, n), drawColors.AsSpan(0, n));
    }
}
