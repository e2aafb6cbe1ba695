/*
 * Fills one paged grid of store cells from the game config, once, in Start. Awake takes the
 * PageView from the same object; Start lays out its pages from the template, then adds a cell per
 * aim dot or per ball, depending on the type. The page marks get their count last, after the cells
 * are in.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>The paged grid of the ball page and of the aim-dot page, filled on its first frame.</summary>
public sealed class StorePageManager : Component
{
    public PageView? pageView;
    public SceneObject? defPage;
    public int numPerPage;
    public DressType type;
    public PageViewMark? pageMark;
    public SceneObject? ballGrid;
    public SceneObject? dotsGrid;

    /// <summary>Read by nothing: the hoop page builds its own cells.</summary>
    public SceneObject? poleGrid;

    protected override void Awake() => pageView = GetComponent<PageView>();

    protected override void Start()
    {
        var cfg = BSKGameConfig.instance;
        if (pageView == null || defPage == null || cfg == null)
            return;
        pageView.InitGridPage(defPage, numPerPage);
        if (type == DressType.DOT && dotsGrid != null)
        {
            foreach (var id in cfg.dotsConfig.Keys)
            {
                var cell = EngineObject.Instantiate(dotsGrid).GetComponent<DotsGridItem>()!;
                cell.dotCfg = cfg.GetDotDataWithId(id);
                cell.UpdateStatus();
                pageView.AddGrid(cell.SceneObject);
            }
        }
        else if (type == DressType.BALL && ballGrid != null)
        {
            // The config is asked by id, not by position, so ball ids must run from 1 to Count
            // without a gap: 12 balls need ids 1 to 12.
            for (int id = 1; id <= cfg.ballsConfig.Count; id++)
            {
                var cell = EngineObject.Instantiate(ballGrid).GetComponent<BallGridItem>()!;
                cell.initGrid(cfg.GetBallDataWithId(id)!);
                pageView.AddGrid(cell.SceneObject);
            }
        }
        pageMark?.SetCount(pageView.pageList.Count);
    }
}
