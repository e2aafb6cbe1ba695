/*
 * Runs the store panel of a scene: which page shows, how a ball is bought and how an advert pays
 * out gems. InitTypes comes first, building the tabs and the page table that ShowType switches
 * between; a tab's click arrives as a "shop_touch_tab" notice, heard only while the panel is
 * enabled. A ball purchase goes from BuyItem through a dialog to ConfirmBuyItem, linked by
 * buyItemId. An advert goes from watchAd to a reward handler and a close handler, linked by
 * isRewardedAdFinished.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The cosmetics store of a scene: a tab per kind on offer and a page per tab, the tab touched last kept in
/// "main_shop_type". Beside the pages it confirms and pays ball purchases, routes a gem shortage to the purchase
/// panel, plays the shop advert for free gems and makes the decoration purchase dialog.
/// </summary>
public sealed class StoreLayerManager : Component
{
    public static StoreLayerManager? instance;

    public List<DressType> dressTypes = new();
    public DressType currentType;
    public SceneObject? tabPrefab;
    public SceneObject? nodeTabs;
    public SceneObject? nodeFreeGem;
    public SceneObject? lackPanel;
    public SceneObject? iapPanel;
    public SceneObject? buyDecorPrefab;
    public SceneObject? nodeShopEnv, nodeShopBall, nodeShopPole, nodeShopDot, nodeShopDecor;
    public Dictionary<DressType, SceneObject> panels = new();
    public Dictionary<DressType, ShopTab> tabs = new();
    public bool showRewardGem = true;
    public Text? textNumGemReward;
    public int numRewardGem = 10;
    public int buyItemId;
    public string adName = "";
    public bool isRewardedAdFinished;
    public Vector3 rewardedTipButtonPos;

    /// <summary>The hoop page's seam: the component that takes the mode code and its hoop list.</summary>
    public IShopPolePage? polePage;

    static readonly Color Selected = new(1f, 1f, 1f, 1f);
    static readonly Color Unselected = new(0.5f, 0.5f, 0.5f, 1f);

    static StoreLayerManager() => Host.OnReset(() => instance = null);

    /// <summary>
    /// The panel built last takes the static slot at construction, before it is enabled or shown.
    /// </summary>
    public StoreLayerManager() => instance = this;

    protected override void OnDestroy()
    {
        // The slot is cleared only by its current holder, so destroying an old panel after a new
        // one was built leaves the new one reachable.
        if (instance == this)
            instance = null;
    }

    protected override void OnEnable()
    {
        // The home screen makes its purchase panel after the store.
        iapPanel ??= MenuController.instance?.panelIAP;
        lackPanel?.SetActive(false);
        textNumGemReward?.SetValue(numRewardGem.ToString(CultureInfo.InvariantCulture));
        // Paired with the UnRegister in OnDisable, so a hidden store does not react to tab
        // touches.
        NotificationCenter.getInstance().Register("shop_touch_tab", NotifyTouchTab);
    }

    protected override void OnDisable()
    {
        NotificationCenter.getInstance().UnRegister("shop_touch_tab", NotifyTouchTab);
        if (AdController.instance is { } ads)
        {
            ads.removeShopRewardedAdOnUserEarnedReward(HandleRewardedAdWatchComplete);
            ads.removeShopRewardedAdOnAdClosed(HandleRewardedAdClosed);
        }
    }

    protected override void Update()
    {
        if (nodeFreeGem == null)
            return;
        // The button needs both the switch and a loaded advert, and this is asked again each frame
        // because an advert can load or be used up while the store is open.
        bool show = showRewardGem && AdController.instance is { } ads && ads.isShopRewardedAdLoaded();
        if (nodeFreeGem.ActiveSelf != show)
            nodeFreeGem.SetActive(show);
    }

    // ---- tabs and pages ----

    public void InitTypes(DressType[] types)
    {
        // The children are copied to an array first, so that destroying them cannot disturb the
        // collection being walked.
        if (nodeTabs != null)
            foreach (var child in nodeTabs.Transform.Children.ToArray())
                EngineObject.Destroy(child.SceneObject);
        tabs.Clear();
        dressTypes.Clear();
        dressTypes.AddRange(types);
        panels.Clear();
        // Pages are entered whether or not their kind is in the types on offer, so ShowType can
        // also hide those without a tab. Enter leaves out a null page.
        Enter(DressType.BALL, nodeShopBall);
        Enter(DressType.POLE, nodeShopPole);
        Enter(DressType.DOT, nodeShopDot);
        Enter(DressType.DECOR, nodeShopDecor);
        Enter(DressType.ENV, nodeShopEnv);
        for (int i = 0; i < types.Length; i++)
        {
            if (tabPrefab == null || nodeTabs == null)
                break;
            var tab = EngineObject.Instantiate(tabPrefab).GetComponent<ShopTab>()!;
            tab.InitType(types[i]);
            tab.Transform.SetParent(nodeTabs.Transform, false);
            // Tabs stand 240 units apart from the tab node's own position: the third, i = 2, is at
            // x = 480.
            tab.Transform.LocalPosition = new Vector3(240f * i, 0f, 0f);
            tab.Transform.LocalScale = Vector3.One;
            tab.SceneObject.SetActive(true);
            tabs[types[i]] = tab;
        }
        int first = types.Length > 0 ? (int)types[0] : 0;
        // The saved kind may come from a scene with other tabs; ShowType replaces it if it has no
        // tab here. The first kind on offer is the default when nothing was saved.
        ShowType((DressType)Prefs.GetInt(Const.PREF_MAIN_SHOP_TYPE, first));
    }

    void Enter(DressType type, SceneObject? page)
    {
        if (page != null)
            panels[type] = page;
    }

    /// <summary>
    /// A kind without a tab falls back to the first on offer. With tabs BALL and POLE and a saved
    /// DOT, the BALL page shows. The saved preference is left alone, so DOT returns in a scene that
    /// offers it.
    /// </summary>
    public void ShowType(DressType type)
    {
        if (!tabs.ContainsKey(type) && dressTypes.Count > 0)
            type = dressTypes[0];
        // All pages are hidden and all tabs dimmed before one is lit, so two pages from the table
        // never stay up together.
        foreach (var (kind, page) in panels)
        {
            page.SetActive(false);
            if (tabs.TryGetValue(kind, out var t) && t.image != null)
                t.image.Color = Unselected;
        }
        currentType = type;
        if (panels.TryGetValue(type, out var shown))
            shown.SetActive(true);
        if (tabs.TryGetValue(type, out var tab) && tab.image != null)
            tab.image.Color = Selected;
    }

    void NotifyTouchTab(GenericDictionary e)
    {
        // The kind travels as its number, and the same number is saved, so the enum's values must
        // stay stable for saved preferences to keep their meaning.
        int type = e.GetValueInt("type");
        ShowType((DressType)type);
        Prefs.SetInt(Const.PREF_MAIN_SHOP_TYPE, type);
    }

    /// <summary>The scene's mode code, for the hoop page: its hoops and their locks.</summary>
    public void InitLevel(int level) =>
        polePage?.InitLevel(level, BSKGameConfig.instance?.GetLevelPolesCfgByLevel(level));

    public void Close() => SceneObject.SetActive(false);

    public void HideAll()
    {
        nodeShopEnv?.SetActive(false);
        nodeShopBall?.SetActive(false);
        nodeShopPole?.SetActive(false);
    }

    // ---- ball purchase ----

    public void BuyItem(int id)
    {
        // Kept in a field because the dialog's callback, ConfirmBuyItem, takes no argument.
        buyItemId = id;
        var cfg = BSKGameConfig.instance?.GetBallDataWithId(id);
        if (cfg == null)
            return;
        UIController.instance?.ShowConfirmDialog(null, "Confirm", ShopPurchase.SpendText(cfg.price), ConfirmBuyItem);
    }

    /// <summary>Pays for the ball awaiting confirmation: payment, journal row and ownership in one transaction.</summary>
    public void ConfirmBuyItem()
    {
        SoundController.instance?.playButton();
        var cfg = BSKGameConfig.instance?.GetBallDataWithId(buyItemId);
        var dress = DataDress.getInstance();
        // Ownership and balance are checked here, at confirmation, since BuyItem checks neither. A
        // balance equal to the price is enough: 50 gems buy a ball of 50.
        if (cfg == null || dress.HasBall(cfg.id) || DataPlayer.getInstance().NumGem < cfg.price)
            return;
        int id = cfg.id;
        if (!ShopPurchase.Pay(cfg.price, BookingEventType.BALL_UNLOCK, ShopPurchase.Dec(id),
                () => dress.WriteUnlock(DressType.BALL, id), () => dress.NoteUnlock(DressType.BALL, id)))
            return;
        // Sent only after Pay has returned true, so a refused or unsaved payment announces
        // nothing.
        NotificationCenter.getInstance().Notify("gem_change");
        NotificationCenter.getInstance().Notify("shop_buy");
    }

    // ---- gem shortage ----

    public void gemNotEnoughTip()
    {
        lackPanel?.SetActive(true);
        EventController.instance?.openIAP("gem", "store");
    }

    /// <summary>
    /// Swaps the shortage tip for the purchase panel, so the tip does not stay open with it.
    /// </summary>
    public void openIAP()
    {
        lackPanel?.SetActive(false);
        iapPanel?.SetActive(true);
    }

    // ---- free gems ----

    public void touchWatchAd() => UIController.instance?.ShowAdConfirmDialog(watchAd);

    public void watchAd() => watchAd("shop");

    public void watchAd(string name)
    {
        // Cleared before the advert starts, so a reward from an earlier one cannot bring up the
        // gift dialog for this one.
        isRewardedAdFinished = false;
        adName = name;
        Log.Info("StoreLayerManager.watchAd");
        if (!ShopAdvert.TryShow(name, HandleRewardedAdWatchComplete, HandleRewardedAdClosed))
            ShopAdvert.NoneLoaded(name);
    }

    public void HandleRewardedAdWatchComplete()
    {
        Log.Info("StoreLayerManager.HandleRewardedAdWatchComplete event received");
        // The gems are added here, when the reward is earned. The dialog and the flying gems that
        // follow only show it, so losing them loses no money.
        DataPlayer.getInstance().AddGem(numRewardGem, BookingEventType.SHOP_REWARDED_AD, "", true);
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(adName);
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("StoreLayerManager.HandleRewardedAdClosed event received");
        StartRoutine(HandlerRewardedAdClosed());
    }

    static readonly WaitEndOfFrame EndOfFrame = new();

    IEnumerator HandlerRewardedAdClosed()
    {
        yield return Wait.ForRealSeconds(0.1f);
        // The flag is read after the 0.1 s wait, so a reward event arriving shortly after the
        // close event still gets its dialog.
        if (isRewardedAdFinished && UIController.instance is { } ui)
        {
            var dialog = ui.ShowMsgDialog("Received " + numRewardGem.ToString(CultureInfo.InvariantCulture) + " Gems", 0);
            yield return EndOfFrame;
            // The dialog's centre is read at the end of the frame, not right after opening, and
            // kept as the start point for the gem animation.
            rewardedTipButtonPos = dialog.CenterPos;
            dialog.setCloseCallback(RewardedTipCloseCb);
        }
        isRewardedAdFinished = false;
    }

    public void RewardedTipCloseCb()
    {
        // The home screen's overlay is preferred, then the score scene's; with neither, only the
        // sound plays. The gems fly to 90% of the width and 95% of the height, which is (972,
        // 1824) on a 1080 by 1920 screen.
        var overlay = MenuController.instance?.panelOverlay ?? GameController.instance?.overlayPanel;
        if (overlay != null)
            UIController.CollectPrizeAnim(numRewardGem, rewardedTipButtonPos,
                new Vector3(0.9f * Screen.Width, 0.95f * Screen.Height, 0f), overlay.Transform, 1.6f, MoneyType.GEM);
        SoundController.instance?.PlayOneShot(SoundController.instance.collectGem, 1f);
    }

    // ---- decoration purchase ----

    public void OpenBuyDecorPanel(int objId, PoleDressType poleDressType, int dressId)
    {
        if (buyDecorPrefab == null)
            return;
        var dialog = EngineObject.Instantiate(buyDecorPrefab);
        var buy = dialog.GetComponent<IShopDecorPurchase>();
        // The dialog is given its hoop and item before it is activated, so it does not appear
        // without them.
        buy?.Open(objId, DressType.POLE, poleDressType, dressId);
        dialog.SetActive(true);
    }
}

/// <summary>The hoop page of the store, as the panel hands it the scene's mode code.</summary>
public interface IShopPolePage
{
    /// <summary>
    /// The list is null when there is no game config to ask, so an implementer must accept that.
    /// </summary>
    void InitLevel(int level, List<LevelPoleConfig>? levelPoleCfgs);
}

/// <summary>The decoration purchase dialog, as the panel opens it for one hoop's decoration.</summary>
public interface IShopDecorPurchase
{
    void Open(int objId, DressType dressType, PoleDressType poleDressType, int dressId);
}
