/*
 * Runs one hoop cell of the strip: PoleGridStrip instantiates it and calls initGrid, which must
 * happen before Start because Start builds the model from poleCfg. UpdateStatus works out what the
 * cell shows from the stored gems, passed levels, unlocks and hoop in use, and runs again on
 * showing and on gem, buy and use notifications. Select and Use speak to the other cells and the
 * page through NotificationCenter, while gem purchases and advert unlocks go through
 * PoleShopLinks. The bus handlers stay registered from Start to OnDestroy, so a hidden cell keeps
 * up too.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One hoop of a level code as a store cell: its small model, price, lock by passed levels, gem purchase with a
/// confirmation, unlock by the shop rewarded advert, and use.
/// </summary>
public sealed class PoleGridItem : Component
{
    public const string AdName = "shop_pole_unlock";
    public static readonly Color PriceShort = new(1f, 0f, 0f, 1f);
    public static readonly Color PriceOk = new(1f, 1f, 1f, 1f);

    public SceneObject? unlockNode;
    public SceneObject? useButton;
    public SceneObject? adButton;
    public SceneObject? lockImage;
    public Text? levelLimitText;
    public Image? inuseImage;
    public Image? selectImage;
    public Text? gemText;
    /// <summary>
    /// Set by UpdateStatus only for an unlocked hoop; Use reads it to ignore a touch on the hoop
    /// already in use.
    /// </summary>
    public bool isInUsing;
    public int currentLevel;
    public LevelPoleConfig? levelPoleCfg;
    public PoleConfig? poleCfg;
    /// <summary>
    /// Carries the reward from the completion handler to the delayed close routine, which reads and
    /// then clears it.
    /// </summary>
    public bool isRewardedAdFinished;

    /// <summary>The advert object that already carries this cell's handlers: one advert, one attachment.</summary>
    public RewardedAd? lastRewardedAd;

    /// <summary>The small model, made on the first frame.</summary>
    public SceneObject? model;

    /// <summary>
    /// The code is kept as currentLevel and, together with the hoop's id, keys the unlock lookup.
    /// If no PoleConfig is found, the cell still shows price and status, but Start makes no model.
    /// </summary>
    public void initGrid(int code, LevelPoleConfig cfg)
    {
        currentLevel = code;
        levelPoleCfg = cfg;
        if (gemText != null)
            gemText.Value = cfg.price.ToString(CultureInfo.InvariantCulture);
        if (levelLimitText != null)
            levelLimitText.Value = "Pass Level " + cfg.levelLimit.ToString(CultureInfo.InvariantCulture) + " to Unlock";
        poleCfg = BSKGameConfig.instance?.GetPoleCfg(cfg.id);
        UpdateStatus();
    }

    // A template's listeners would call the template: every copy binds its own buttons.
    protected override void Awake()
    {
        DialogViews.Bind(SceneObject, Select);
        DialogViews.Bind(CommonUtil.getChildByName(unlockNode, "Buy", false), TouchBuy);
        DialogViews.Bind(adButton, watchAd);
        DialogViews.Bind(useButton, Use);
    }

    protected override void Start()
    {
        var bus = NotificationCenter.getInstance();
        bus.Register(NotificationCenter.GEM_CHANGE, NotifyGemChange);
        bus.Register(NotificationCenter.SHOP_BUY, NotifyBuy);
        bus.Register(NotificationCenter.SHOP_SELECT, NotifySelect);
        bus.Register(NotificationCenter.SHOP_USE, NotifyUse);
        // A cell starts unmarked; the mark comes with a SHOP_SELECT that carries its id.
        if (selectImage != null)
            selectImage.SceneObject.SetActive(false);
        if (poleCfg != null && BSKGameConfig.instance?.getPoleById(poleCfg.poleId) is { } template)
        {
            model = PolePreview.Make(template, Transform, poleCfg.pos, poleCfg.scale, ShopPoles.PreviewEuler);
            // The model stands behind the cell's marks and buttons.
            model.Transform.SetSiblingIndex(0);
        }
    }

    /// <summary>
    /// Must mirror the four registrations in Start. The strip removes its cells on every rebuild,
    /// and a handler left behind would keep the bus calling a destroyed cell.
    /// </summary>
    protected override void OnDestroy()
    {
        var bus = NotificationCenter.getInstance();
        bus.UnRegister(NotificationCenter.GEM_CHANGE, NotifyGemChange);
        bus.UnRegister(NotificationCenter.SHOP_BUY, NotifyBuy);
        bus.UnRegister(NotificationCenter.SHOP_SELECT, NotifySelect);
        bus.UnRegister(NotificationCenter.SHOP_USE, NotifyUse);
    }

    /// <summary>
    /// The first enabling can come before initGrid; UpdateStatus then returns at once because there
    /// is no record yet.
    /// </summary>
    protected override void OnEnable() => UpdateStatus();

    int Id => levelPoleCfg?.id ?? 0;

    bool IsUnlocked => DataDressLevel.getInstance().IsUnlocked(DressType.POLE, currentLevel, Id);

    /// <summary>
    /// Hides every state mark first, then shows exactly one state: level lock, in use, use button
    /// or buy controls. The level lock is tested first, so it wins even over a hoop already
    /// unlocked.
    /// </summary>
    public void UpdateStatus()
    {
        if (levelPoleCfg is not { } cfg)
            return;
        lockImage?.SetActive(false);
        levelLimitText?.SceneObject.SetActive(false);
        inuseImage?.SceneObject.SetActive(false);
        unlockNode?.SetActive(false);
        useButton?.SetActive(false);
        // Having exactly the price is enough: at a price of 300, 299 gems give PriceShort and 300
        // give PriceOk.
        if (gemText != null)
            gemText.Color = DataPlayer.getInstance().NumGem < cfg.price ? PriceShort : PriceOk;
        if (isLevelLimited())
        {
            lockImage?.SetActive(true);
            levelLimitText?.SceneObject.SetActive(true);
            return;
        }
        if (IsUnlocked)
        {
            // One hoop is stored as in use per code, so comparing its id with this cell's decides
            // between the mark and the button.
            isInUsing = DataDressUse.getInstance().getDress(DressType.POLE, currentLevel) == cfg.id;
            if (isInUsing)
                inuseImage?.SceneObject.SetActive(true);
            else
                useButton?.SetActive(true);
        }
        else
            unlockNode?.SetActive(true);
    }

    /// <summary>
    /// With a levelLimit of 10, a count of 9 is still locked and 10 is open. Without a record the
    /// answer is false.
    /// </summary>
    public bool isLevelLimited() => levelPoleCfg is { } cfg && DataLevels.getInstance().Count < cfg.levelLimit;

    public void SetSelect(bool select) => selectImage?.SceneObject.SetActive(select);

    /// <summary>
    /// Does not mark the cell directly. Each cell compares the posted id with its own in
    /// NotifySelect, so the same message marks this one and clears the rest, and the strip turns
    /// the page to the hoop.
    /// </summary>
    public void Select()
    {
        var bag = new GenericDictionary();
        bag.Add("id", Id);
        NotificationCenter.getInstance().Notify(NotificationCenter.SHOP_SELECT, bag);
    }

    public void OnClick(object? sender) => Select();

    /// <summary>
    /// Spends nothing itself: too few gems open the gem panel, otherwise Buy runs from the
    /// confirmation dialog.
    /// </summary>
    public void TouchBuy()
    {
        SoundController.instance?.playButton();
        if (levelPoleCfg is not { } cfg)
            return;
        if (DataPlayer.getInstance().NumGem < cfg.price)
        {
            PoleShopLinks.ShowGemPanel();
            return;
        }
        UIController.instance?.ShowConfirmDialog(null, "Confirm", "Spend " + cfg.price.ToString(CultureInfo.InvariantCulture) + " gems to buy?", Buy);
    }

    public void Buy()
    {
        SoundController.instance?.playButton();
        // Checked again because the hoop may have been unlocked while the dialog stood open; a
        // second purchase must not be charged.
        if (levelPoleCfg is not { } cfg || IsUnlocked)
            return;
        // For code 3 and hoop 12 the note reads "l:3,12".
        string note = "l:" + currentLevel.ToString(CultureInfo.InvariantCulture) + "," + cfg.id.ToString(CultureInfo.InvariantCulture);
        if (!PoleShopLinks.BuyPole(currentLevel, cfg.id, cfg.price, note))
        {
            PoleShopLinks.ShowGemPanel();
            return;
        }
        UIController.instance?.ShowMsgDialog("Pole Unlocked");
        UpdateStatus();
        // The page may show this very hoop: its buy control goes too.
        ShopPoles.instance?.Refresh();
    }

    public void Use()
    {
        if (levelPoleCfg is not { } cfg || !IsUnlocked || isInUsing)
            return;
        // Stored before the notifications, since NotifyUse makes the cells read the hoop in use
        // again: this one gains its mark and the former one gets its use button back.
        DataDressUse.getInstance().Use(DressType.POLE, currentLevel, cfg.id);
        var bus = NotificationCenter.getInstance();
        var pole = new GenericDictionary();
        pole.Add("pole", cfg.id);
        bus.Notify(NotificationCenter.SCENE_CHANGE_POLE, pole);
        var use = new GenericDictionary();
        use.Add("type", (int)DressType.POLE);
        use.Add("id", cfg.id);
        bus.Notify(NotificationCenter.SHOP_USE, use);
        SoundController.instance?.playButton();
    }

    public void watchAd()
    {
        Log.Info("ShopPole.watchAd");
        EventController.instance?.rewardAdTouch(AdName);
        // The field goes by ref so that the helper can remember which advert object already has
        // the handlers.
        PoleShopLinks.WatchShopAdvert(AdName, ref lastRewardedAd, HandleRewardedAdWatchComplete, HandleRewardedAdClosed);
    }

    public void HandleRewardedAdWatchComplete(object? sender, AdReward reward)
    {
        Log.Info("ShopPole.HandleRewardedAdWatchComplete event received");
        if (levelPoleCfg is not { } cfg)
            return;
        // The unlock is stored as soon as the reward arrives; the message and the redraw wait for
        // the advert to close.
        PoleShopLinks.UnlockPoleByAdvert(currentLevel, cfg.id);
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(AdName);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("ShopPole.HandleRewardedAdClosed event received");
        StartRoutine(HandlerRewardedAdClosed());
    }

    IEnumerator HandlerRewardedAdClosed()
    {
        // The flag is read after this pause, so a completion that arrives just after the close
        // event still counts.
        yield return Wait.ForRealSeconds(0.1f);
        if (isRewardedAdFinished)
        {
            UIController.instance?.ShowMsgDialog("Pole Unlocked");
            UpdateStatus();
            ShopPoles.instance?.Refresh();
        }
        // Cleared after each close, so that a later advert closed without a reward does not
        // announce an unlock.
        isRewardedAdFinished = false;
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("ShopPole.HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void NotifyGemChange(GenericDictionary bag) => UpdateStatus();

    public void NotifyBuy(GenericDictionary bag) => UpdateStatus();

    public void NotifyUse(GenericDictionary bag) => UpdateStatus();

    public void NotifySelect(GenericDictionary bag) => SetSelect(bag.GetValueInt("id") == Id);
}
