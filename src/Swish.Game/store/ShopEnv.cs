/*
 * Builds the court page and handles a gem purchase from it. Start takes currentLevel from the
 * running game and replaces the scroll view's children with a cell per environment config. Buying
 * takes two calls in order: BuyItem looks the environment up in that level and keeps it in
 * selectedEnvCfg, then ConfirmBuyItem pays for it and sends the notices.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>The store's SCENE page: one cell per court environment of the mode being played, made on its first frame.</summary>
public sealed class ShopEnv : Component
{
    public int currentLevel;
    public LevelEnvConfig? selectedEnvCfg;
    public Transform? scrollView;
    public SceneObject? cellPrefab;
    public SceneObject? msgParent;
    public StoreLayerManager? storeMgr;

    protected override void Start()
    {
        currentLevel = GameController.instance?.levelCode ?? 0;
        if (scrollView == null)
            return;
        // Walks an array copy, because destroying children may change the list being walked.
        foreach (var child in scrollView.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
        var list = BSKGameConfig.instance?.GetLevelEnvsCfgByLevel(currentLevel);
        if (list == null || cellPrefab == null)
            return;
        for (int k = 0; k < list.Count; k++)
        {
            var cellObject = EngineObject.Instantiate(cellPrefab);
            var cell = cellObject.GetComponent<EnvGridItem>()!;
            cell.initGrid(currentLevel, list[k], k);
            cellObject.Transform.SetParent(scrollView, true);
            // Set after the parenting, so these are the final local values: scale 1 and z 0, with
            // x and y kept.
            cellObject.Transform.LocalScale = Vector3.One;
            var p = cellObject.Transform.LocalPosition;
            cellObject.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            cellObject.SetActive(true);
        }
    }

    public void InitLevel(int level) { }

    public void BuyItem(int envId) => selectedEnvCfg = BSKGameConfig.instance?.GetLevelEnvCfg(currentLevel, envId);

    /// <summary>The page's own quiet purchase: no dialog, no message, its own note.</summary>
    public void ConfirmBuyItem()
    {
        SoundController.instance?.playButton();
        if (selectedEnvCfg is not { } cfg)
            return;
        var envs = DataEnv.getInstance();
        int level = currentLevel, id = cfg.id;
        // An owned or too dear environment ends here silently, before Pay is tried. This also
        // stops a repeated press, since selectedEnvCfg stays set after a purchase.
        if (envs.IsEnvUnlocked(level, id) || DataPlayer.getInstance().NumGem < cfg.price)
            return;
        if (!ShopPurchase.Pay(cfg.price, BookingEventType.ENV_UNLOCK, ShopPurchase.Dec(level) + "_" + ShopPurchase.Dec(id),
                () => envs.WriteUnlock(level, id), () => envs.NoteUnlock(level, id)))
            return;
        NotificationCenter.getInstance().Notify("gem_change");
        NotificationCenter.getInstance().Notify("shop_buy");
    }
}
