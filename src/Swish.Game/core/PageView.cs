using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Turns a horizontal scroll view into a paged one: items added by the owner are packed into pages of a fixed
/// number, pages are made as they fill, and a released drag glides to the nearest page. The owner moves to a page
/// by code and hears every change through <see cref="OnPageChanged"/>. Optionally the page in focus is shown
/// larger than its neighbours, and a further page can be grown when the player reaches the last one.
/// </summary>
public sealed class PageView : Component, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;

    /// <summary>The container the pages are put into (scene).</summary>
    public RectTransform? content;

    /// <summary>Template of one page (scene, or <see cref="InitGridPage"/>).</summary>
    public SceneObject? defPage;

    public List<SceneObject> pageList = new();

    /// <summary>The number of pages.</summary>
    public int createPage;

    public Vector2 pageOriginSize;
    public List<SceneObject> gridList = new();
    public int maxPageGridNum;
    public bool layoutGridItem;

    /// <summary>Normalised horizontal position of each page.</summary>
    public List<float> posList = new();

    public int currentPageIndex = -1;
    public float targethorizontal;
    public int srcPage = -1, dstPage = -1;
    public bool isDrag;
    public float startime;

    /// <summary>Seconds after the start before the view glides or scales pages.</summary>
    public float delay = 0.5f;

    /// <summary>Glide speed: the fraction of the remaining distance covered per second.</summary>
    public float smooting = 4f;

    /// <summary>Scale of a page out of focus and in focus (1 and 1: no scaling).</summary>
    public float pageScaleMin = 1f, pageScaleMax = 1f;

    public Action<int>? OnPageChanged;

    // Growing at the last page (scene values).
    public int maxPageNum;
    public SceneObject? defGrid;
    public int row, column;
    public Action<SceneObject, int>? CreateItemCall;

    protected override void Awake() => createPage = content is { IsAlive: true } c ? c.Transform.ChildCount : 0;

    protected override void OnEnable() => rect = GetComponent<ScrollRect>();

    protected override void Start() => startime = Time.GameTime;

    public int getCurrentPageIndex() => currentPageIndex;

    /// <summary>Grid mode: <paramref name="defItem"/> is the page template, <paramref name="pageGridNum"/> items a page.</summary>
    public void InitGridPage(SceneObject defItem, int pageGridNum)
    {
        defPage = defItem;
        maxPageGridNum = pageGridNum;
        layoutGridItem = true;
    }

    public void AddGrid(SceneObject cGrid)
    {
        if (maxPageGridNum <= 0)
            throw new InvalidOperationException("PageView.AddGrid needs InitGridPage with a positive number of items per page first");
        if (gridList.Count % maxPageGridNum == 0)
            NewPage();
        Place(cGrid, pageList[^1]);
        gridList.Add(cGrid);
    }

    static void Place(SceneObject item, SceneObject parent)
    {
        item.SetActive(true);
        item.Transform.SetParent(parent.Transform, false);
        item.Transform.LocalScale = Vector3.One;
        item.Transform.LocalPosition = Vector3.Zero;
    }

    SceneObject NewPage()
    {
        if (defPage is null)
            throw new InvalidOperationException("PageView has no page template");
        var page = EngineObject.Instantiate(defPage);
        page.Name = "Page" + (createPage + 1);
        if (content is { IsAlive: true } c)
            Place(page, c.SceneObject);
        else
        {
            page.SetActive(true);
            page.Transform.LocalScale = Vector3.One;
            page.Transform.LocalPosition = Vector3.Zero;
        }
        pageOriginSize = page.GetComponent<RectTransform>() is { } rt ? rt.Size : Vector2.Zero;
        pageList.Add(page);
        createPage++;
        posList.Clear();
        for (int i = 0; i < createPage; i++)
            posList.Add(createPage > 1 ? i / (float)(createPage - 1) : 0f);
        if (currentPageIndex == -1)
            currentPageIndex = 0;
        return page;
    }

    float PagePosition(int index) => index >= 0 && index < posList.Count ? posList[index] : 0f;

    public void SetPage(int index, bool imediate)
    {
        srcPage = currentPageIndex;
        dstPage = index;
        if (index != currentPageIndex)
            ChangeCurrent(index);
        targethorizontal = PagePosition(index);
        isDrag = false;
        if (imediate && rect is { IsAlive: true } r)
            r.HorizontalNormalizedPosition = targethorizontal;
    }

    /// <summary>Makes <paramref name="index"/> the current page without moving the view.</summary>
    public void SetPageIndex(int index)
    {
        if (index != currentPageIndex)
            ChangeCurrent(index);
    }

    void ChangeCurrent(int index)
    {
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
        if (index == createPage - 1)
            Grow();
    }

    public void PrePage()
    {
        if (currentPageIndex - 1 >= 0)
            SetPage(currentPageIndex - 1, false);
    }

    public void NextPage()
    {
        if (currentPageIndex + 1 <= createPage - 1)
            SetPage(currentPageIndex + 1, false);
    }

    public void OnBeginDrag(PointerEventData e) => isDrag = true;

    public void OnEndDrag(PointerEventData e)
    {
        if (rect is not { IsAlive: true } r || posList.Count == 0)
            return;
        SetPage(NearestPage(r.HorizontalNormalizedPosition), false);
    }

    /// <summary>The page whose position is nearest to <paramref name="position"/>; the lower index wins a tie.</summary>
    public int NearestPage(float position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < posList.Count; i++)
        {
            float d = MathF.Abs(position - posList[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    protected override void Update()
    {
        if (Time.GameTime - startime < delay || rect is not { IsAlive: true } r)
            return;
        float dt = Time.DeltaTime;
        float position = r.HorizontalNormalizedPosition;
        if (!isDrag && createPage > 0)
        {
            position = Numbers.Lerp(position, targethorizontal, Math.Min(1f, dt * smooting));
            r.HorizontalNormalizedPosition = position;
        }
        float step = 1f / (createPage - 1);
        if (MathF.Abs(position - targethorizontal) < step * 0.01f)
            srcPage = dstPage = -1;
        if (MathF.Abs(pageScaleMin - 1f) > 0.01f || MathF.Abs(pageScaleMax - 1f) > 0.01f)
            ScalePages(position, step);
    }

    void ScalePages(float position, float step)
    {
        bool changing = srcPage != -1 || dstPage != -1;
        for (int i = 0; i < pageList.Count; i++)
        {
            if (changing && i != srcPage && i != dstPage)
                continue;
            var page = pageList[i];
            if (page is not { IsAlive: true })
                continue;
            float scale;
            if (createPage <= 1)
                scale = pageScaleMax;
            else
            {
                float d = MathF.Abs(position - PagePosition(i));
                scale = d > step ? pageScaleMin : pageScaleMin + (pageScaleMax - pageScaleMin) * (1f - d / step);
            }
            page.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (page.GetComponent<RectTransform>() is { } rt)
            {
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pageOriginSize.X * scale);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pageOriginSize.Y * scale);
            }
        }
    }

    // ---- growing at the last page ----

    public void InitPage(SceneObject defItem, int maxNum)
    {
        defPage = defItem;
        maxPageNum = maxNum;
    }

    public void LayoutGrid(SceneObject gridItem, int myRow, int myColumn)
    {
        defGrid = gridItem;
        row = myRow;
        column = myColumn;
        layoutGridItem = true;
        Grow();
        Grow();
    }

    public void LayoutNorPage()
    {
        layoutGridItem = false;
        Grow();
        Grow();
    }

    public void IsCreatePage()
    {
        if (currentPageIndex == createPage - 1)
            Grow();
    }

    void Grow()
    {
        if (maxPageNum <= createPage)
            return;
        var page = NewPage();
        if (!layoutGridItem)
        {
            CreateItemCall?.Invoke(page, createPage - 1);
            return;
        }
        if (defGrid is null)
            return;
        int perPage = row * column;
        for (int s = (createPage - 1) * perPage; s < createPage * perPage; s++)
        {
            var item = EngineObject.Instantiate(defGrid);
            Place(item, page);
            gridList.Insert(Math.Min(s, gridList.Count), item);
            CreateItemCall?.Invoke(item, s);
        }
    }
}

/// <summary>The row of page dots under a <see cref="PageView"/>: one toggle a page, the current page's switched on.</summary>
public sealed class PageViewMark : Component
{
    public ToggleGroup? toggleGroup;
    public SceneObject? togglePrefab;
    public PageView? pageView;
    public int count = 1;
    public List<Toggle> toggleList = new();

    protected override void Start()
    {
        if (pageView is { IsAlive: true } view)
            view.OnPageChanged += OnScrollPageChanged;
        if (toggleList.Count > 0 && toggleList[0] is { IsAlive: true } first)
            first.IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (pageView is { IsAlive: true } view)
            view.OnPageChanged -= OnScrollPageChanged;
    }

    public void SetCount(int c)
    {
        count = c;
        foreach (var t in toggleList)
            if (t is { IsAlive: true })
                EngineObject.Destroy(t.SceneObject);
        toggleList.Clear();
        if (togglePrefab is null || toggleGroup is not { IsAlive: true } group)
            return;
        for (int i = 0; i < c; i++)
        {
            var dot = EngineObject.Instantiate(togglePrefab);
            dot.SetActive(true);
            dot.Transform.SetParent(group.Transform, false);
            var toggle = dot.GetComponent<Toggle>() ?? throw new InvalidOperationException("the page dot template has no Toggle");
            toggle.Group = group;
            dot.Transform.LocalScale = Vector3.One;
            dot.Transform.LocalPosition = Vector3.Zero;
            toggleList.Add(toggle);
        }
    }

    /// <summary>Glides the view to a page (a dot's action).</summary>
    public void ShowPage(int index)
    {
        if (pageView is { IsAlive: true } view)
            view.SetPage(index, false);
    }

    public void OnScrollPageChanged(int currentPageIndex)
    {
        // A page grown past the dots has no dot to show.
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count && toggleList[currentPageIndex] is { IsAlive: true } t)
            t.IsOn = true;
    }
}
