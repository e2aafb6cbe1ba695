using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The levels tab of the home screen: pages of ten level cells with their stars and locks, and the page dots.
/// The page last looked at is kept in the preference "levels_page".
/// </summary>
public sealed class LevelsLayerManager : Component
{
    public static LevelsLayerManager? instance;

    static LevelsLayerManager() => Host.OnReset(() => instance = null);

    public LevelsPageManager? pageManager;
    public PageViewMark? pageMark;

    protected override void Awake() => instance = this;

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    /// <summary>Turns the view to a page counted from 1, at once.</summary>
    public void SetPage(int page) => pageManager?.SetPage(page - 1);

    /// <summary>BACK: on the home screen the single-mode tab, elsewhere the grid just hides.</summary>
    public void Close()
    {
        if (MenuController.instance is { } menu && menu.panelLevels == SceneObject)
            menu.openSingle();
        else
            SceneObject.SetActive(false);
    }

    // Reference units (1080 x 1920) from the screen's centre.
    public static readonly Vector2 PagerPosition = new(0f, 40f);
    public static readonly Vector2 PageSize = new(900f, 1100f);
    public static readonly Vector2 CellSize = new(400f, 190f);
    public static readonly Vector2 DotsPosition = new(0f, -580f);
    public const float DotSpacing = 60f;

    /// <summary>The whole tab under <paramref name="parent"/>, over the screen; the grid is built when it is first shown.</summary>
    public static LevelsLayerManager Create(Transform parent)
    {
        var root = UIFactory.Stretched("LevelsLayer", parent);
        // The grid is built when the tab first shows: hidden until its parts are in place.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<Image>().Color = Palette.NightDeep;
        var layer = root.SceneObject.AddComponent<LevelsLayerManager>();
        var title = DialogViews.Label("Title", root.Transform, new Vector2(0f, 760f), new Vector2(900f, 180f), "LEVELS", 140, Palette.Gold);
        title.SceneObject.AddComponent<Shadow>().EffectColor = new Color(0f, 0f, 0f, 0.45f);
        DialogViews.PillButton("Close", root.Transform, new Vector2(-400f, 880f), "Sprites/ui/btn_gray", "BACK", new Vector2(220f, 110f))
            .OnClick.AddListener(layer.Close);

        var view = PagedViews.Pager("Pager", root.Transform, PagerPosition, PageSize, Palette.Night);
        layer.pageMark = PagedViews.Dots("PageMarks", root.Transform, DotsPosition, new Vector2(12 * DotSpacing, 50f), DotSpacing, 30f,
            Palette.SteelDeep, Palette.Gold, view);

        var pages = view.SceneObject.AddComponent<LevelsPageManager>();
        // Pages of two columns of five cells.
        pages.defPage = PagedViews.GridPage(PageSize, CellSize, new Vector2(40f, 20f), 2, new RectOffset(30f, 30f, 35f, 35f));
        pages.gridItem = LevelGridItem.CreateTemplate();
        layer.pageManager = pages;
        root.SceneObject.SetActive(true);
        return layer;
    }
}

/// <summary>The paged grid of the level select: a cell per level, ten a page; remembers the page turned to.</summary>
public sealed class LevelsPageManager : Component
{
    public const string PageKey = "levels_page";
    public const int CellsPerPage = 10;

    public static LevelsPageManager? s_instance;

    static LevelsPageManager() => Host.OnReset(() => s_instance = null);

    public PageView? pageView;
    public SceneObject? defPage;
    public SceneObject? gridItem;
    public List<LevelGridItem> levelList = new();
    public int currentInuseBall;
    public bool inited;

    protected override void Awake()
    {
        s_instance = this;
        levelList = new List<LevelGridItem>();
        pageView = GetComponent<PageView>();
        inited = false;
        if (pageView == null || defPage == null || gridItem == null)
            return;
        pageView.OnPageChanged += OnPageChange;
        pageView.InitGridPage(defPage, CellsPerPage);
        var cfg = BSKGameConfig.instance;
        int count = cfg?.NumLevels ?? 0;
        for (int level = 1; level <= count; level++)
        {
            var row = cfg!.GetLevelConfig(level)!;
            var cell = EngineObject.Instantiate(gridItem);
            cell.Name = "StageGrid" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = cell.GetComponent<LevelGridItem>()!;
            item.initGrid(row);
            pageView.AddGrid(cell);
            levelList.Add(item);
        }
        LevelsLayerManager.instance?.pageMark?.SetCount(pageView.pageList.Count);
    }

    protected override void OnDestroy()
    {
        if (pageView != null)
            pageView.OnPageChanged -= OnPageChange;
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    protected override void Update()
    {
        if (inited)
            return;
        // A page stored by a game with more levels than this one has is held to the last page.
        SetPage(Prefs.GetInt(PageKey));
        inited = true;
    }

    /// <summary>Turns the view to a page index from 0, at once; an index past either end is held to the grid.</summary>
    public void SetPage(int index)
    {
        if (pageView == null || pageView.pageList.Count == 0)
            return;
        UILayout.ForceRebuild();
        pageView.SetPage(Math.Clamp(index, 0, pageView.pageList.Count - 1), true);
    }

    public void OnPageChange(int index) => Prefs.SetInt(PageKey, index);
}
