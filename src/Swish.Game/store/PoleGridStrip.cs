using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The row of hoop cells under the hoop page, one <see cref="PoleGridItem"/> per hoop of the page's code; built
/// again when the page's code or list changes. Touching a cell shows its hoop on the page.
/// </summary>
public sealed class PoleGridStrip : Component
{
    public ShopPoles? page;
    public SceneObject? content;
    public SceneObject? cellTemplate;

    public readonly List<PoleGridItem> cells = new();
    int builtFor;
    List<LevelPoleConfig>? builtList;

    protected override void OnEnable()
    {
        var bus = NotificationCenter.getInstance();
        bus.Register(NotificationCenter.SHOP_SELECT, OnShopSelect);
        bus.Register(NotificationCenter.SHOP_USE, OnShopUse);
    }

    protected override void OnDisable()
    {
        var bus = NotificationCenter.getInstance();
        bus.UnRegister(NotificationCenter.SHOP_SELECT, OnShopSelect);
        bus.UnRegister(NotificationCenter.SHOP_USE, OnShopUse);
    }

    // Two comparisons a frame: the store panel may hand the page its code by field as well as by InitLevel.
    protected override void Update()
    {
        if (page != null && (!ReferenceEquals(page.levelPoleCfgs, builtList) || page.currentLevel != builtFor))
            Rebuild();
    }

    public void Rebuild()
    {
        if (page == null || content == null || cellTemplate == null)
            return;
        builtFor = page.currentLevel;
        builtList = page.levelPoleCfgs;
        CommonUtil.removeAllChildren(content);
        cells.Clear();
        foreach (var cfg in builtList)
        {
            var o = EngineObject.Instantiate(cellTemplate, content.Transform);
            o.SetActive(true);
            var cell = o.GetComponent<PoleGridItem>()!;
            cell.initGrid(builtFor, cfg);
            cells.Add(cell);
        }
    }

    public void OnShopSelect(GenericDictionary bag)
    {
        if (page == null)
            return;
        int id = bag.GetValueInt("id");
        int idx = page.levelPoleCfgs.FindIndex(p => p.id == id);
        if (idx < 0)
            return;
        page.poleIdx = idx;
        if (id != page.selectedPoleId)
            page.SelectPole(id);
    }

    public void OnShopUse(GenericDictionary bag)
    {
        if (bag.GetValueInt("type") == (int)DressType.POLE)
            page?.Refresh();
    }
}
