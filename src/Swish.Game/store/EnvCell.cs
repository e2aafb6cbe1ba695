/*
 * Drives one store cell through its states: locked by score, for sale, owned and in use. initGrid
 * ties it to a mode and an environment, and UpdateStatus works out the whole look from saved data
 * whenever the cell is bound, enabled or told over the notification bus that gems, purchases or
 * the choice changed. Buy and the advert callback write an unlock, while Use saves the choice and
 * announces it, so other listening cells redraw too. Before initGrid has run levelEnvCfg is null,
 * and the methods that need it do nothing.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One court environment of the store's SCENE page for the mode being played: locked until the mode's best
/// score reaches its limit, then bought with gems or unlocked by the shop advert, and put in use at once.
/// </summary>
public sealed class EnvGridItem : Component, IPointerClickHandler
{
    const string AdName = "shop_env_unlock";

    public int currentLevel;
    public LevelEnvConfig? levelEnvCfg;
    public int scoreLimit;
    /// <summary>
    /// Refreshed only when UpdateStatus finds the environment unlocked; in the locked and for-sale
    /// states it keeps its last value.
    /// </summary>
    public bool isInUsing;
    public bool isRewardedAdFinished;
    public Image? mainImage;
    public Text? nameText;
    public Text? gemText;
    public Text? levelLimitText;
    public SceneObject? lockImage;
    public SceneObject? unlockNode;
    public SceneObject? gemButton;
    public SceneObject? adButton;
    public SceneObject? useButton;
    public SceneObject? inuseImage;
    public SceneObject? selectImage;

    /// <summary>
    /// Raised by Start, so that a cell destroyed before its first frame does not unregister
    /// handlers it never registered.
    /// </summary>
    [NonSerialized] bool listening;

    // Controls are bound here, so every copy of the cell template binds its own.
    protected override void Awake()
    {
        gemButton?.GetComponent<Button>()?.OnClick.AddListener(TouchBuy);
        adButton?.GetComponent<Button>()?.OnClick.AddListener(watchAd);
        useButton?.GetComponent<Button>()?.OnClick.AddListener(Use);
    }

    protected override void Start()
    {
        // The cell hears the store from its first frame to its end, also while its page is hidden.
        var bus = NotificationCenter.getInstance();
        bus.Register("gem_change", OnRefresh);
        bus.Register("shop_buy", OnRefresh);
        bus.Register("shop_env_use", OnRefresh);
        bus.Register("shop_env_select", OnSelect);
        listening = true;
    }

    /// <summary>
    /// This can run before initGrid; UpdateStatus then returns without touching the controls.
    /// </summary>
    protected override void OnEnable() => UpdateStatus();

    protected override void OnDestroy()
    {
        if (!listening)
            return;
        var bus = NotificationCenter.getInstance();
        bus.UnRegister("gem_change", OnRefresh);
        bus.UnRegister("shop_buy", OnRefresh);
        bus.UnRegister("shop_env_use", OnRefresh);
        bus.UnRegister("shop_env_select", OnSelect);
    }

    void OnRefresh(GenericDictionary e) => UpdateStatus();

    /// <summary>
    /// Listening cells get the same event, and only the one whose id matches shows its frame, so
    /// selecting one cell clears the others.
    /// </summary>
    void OnSelect(GenericDictionary e) => selectImage?.SetActive(levelEnvCfg != null && e.GetValueInt("id") == levelEnvCfg.id);

    /// <summary>The best score the entry at <paramref name="index"/> of a mode's list needs: 0 for the first.</summary>
    public static int ScoreLimit(int levelCode, int index)
    {
        // Thresholds are shifted by one place: index 0 needs nothing, index 1 reads getScore(0)
        // and index 3 reads getScore(2).
        if (index <= 0)
            return 0;
        // A mode with environments but no star thresholds locks none of them by score.
        return BSKGameConfig.instance?.getSingleScore(levelCode)?.getScore(index - 1) ?? 0;
    }

    /// <summary>
    /// The index is the position in the mode's list, not the environment's id. UpdateStatus must
    /// come last, because it compares the best score with the scoreLimit set here.
    /// </summary>
    public void initGrid(int level, LevelEnvConfig cfg, int index)
    {
        currentLevel = level;
        levelEnvCfg = cfg;
        scoreLimit = ScoreLimit(level, index);
        nameText?.SetValue(cfg.name);
        gemText?.SetValue(ShopPurchase.Dec(cfg.price));
        levelLimitText?.SetValue("Score " + ShopPurchase.Dec(scoreLimit) + " to Unlock");
        if (mainImage != null && BSKGameConfig.instance?.GetEnvCfg(cfg.id) is { } env)
            mainImage.Sprite = Resources.Load<Sprite>("Sprites/env/" + env.prefab);
        selectImage?.SetActive(false);
        UpdateStatus();
    }

    bool Unlocked => levelEnvCfg != null && DataEnv.getInstance().IsEnvUnlocked(currentLevel, levelEnvCfg.id);

    public void UpdateStatus()
    {
        if (levelEnvCfg == null)
            return;
        // Everything is hidden first, so each branch below only has to switch on its own controls
        // and nothing is left from the previous state.
        lockImage?.SetActive(false);
        inuseImage?.SetActive(false);
        unlockNode?.SetActive(false);
        useButton?.SetActive(false);
        if (levelLimitText != null)
            levelLimitText.Enabled = false;
        if (gemText != null)
            gemText.Color = ShopPurchase.PriceColor(levelEnvCfg.price);
        // The score lock is tested before ownership, so an unlocked environment still shows as
        // locked below the limit. With a limit of 30, a best score of 29 locks the cell and 30
        // does not.
        if (DataBestScore.getInstance().getBestScore(currentLevel) < scoreLimit)
        {
            lockImage?.SetActive(true);
            if (levelLimitText != null)
                levelLimitText.Enabled = true;
            return;
        }
        if (Unlocked)
        {
            isInUsing = DataDressUse.getInstance().getDress(DressType.ENV, currentLevel) == levelEnvCfg.id;
            if (isInUsing)
                inuseImage?.SetActive(true);
            else
                useButton?.SetActive(true);
        }
        else
            unlockNode?.SetActive(true);
    }

    public void OnPointerClick(PointerEventData e) => Select();

    public void Select()
    {
        if (levelEnvCfg == null)
            return;
        var bag = new GenericDictionary();
        bag.Add("id", levelEnvCfg.id);
        // The cell does not mark itself here; its frame appears when the event comes back through
        // OnSelect.
        NotificationCenter.getInstance().Notify("shop_env_select", bag);
    }

    // ---- gem unlock ----

    public void TouchBuy()
    {
        SoundController.instance?.playButton();
        if (levelEnvCfg == null)
            return;
        // An early check that spares the player a pointless confirmation; a balance equal to the
        // price passes. Pay still decides when Buy runs, since gems may have changed while the
        // dialog was open.
        if (DataPlayer.getInstance().NumGem < levelEnvCfg.price)
        {
            StoreLayerManager.instance?.iapPanel?.SetActive(true);
            return;
        }
        UIController.instance?.ShowConfirmDialog(null, "Confirm", ShopPurchase.SpendText(levelEnvCfg.price), Buy);
    }

    public void Buy()
    {
        SoundController.instance?.playButton();
        // Ownership is checked again because the confirmation arrives later, and an environment
        // unlocked in the meantime must not be paid for.
        if (levelEnvCfg == null || Unlocked)
            return;
        // Copied to locals so that the callbacks below keep this mode and id even if initGrid
        // rebinds the cell.
        int level = currentLevel, id = levelEnvCfg.id;
        var envs = DataEnv.getInstance();
        string note = "l:" + ShopPurchase.Dec(level) + "," + ShopPurchase.Dec(id);
        if (!ShopPurchase.Pay(levelEnvCfg.price, BookingEventType.ENV_UNLOCK, note,
                () => envs.WriteUnlock(level, id), () => envs.NoteUnlock(level, id)))
        {
            StoreLayerManager.instance?.iapPanel?.SetActive(true);
            return;
        }
        UIController.instance?.ShowMsgDialog("Env Unlocked", 0);
        UpdateStatus();
    }

    // ---- use ----

    public void Use()
    {
        SoundController.instance?.playButton();
        if (levelEnvCfg == null || !Unlocked || DataDressUse.getInstance().getDress(DressType.ENV, currentLevel) == levelEnvCfg.id)
            return;
        // The choice is saved before either event goes out, because UpdateStatus reads it back
        // from DataDressUse when "shop_env_use" arrives.
        DataDressUse.getInstance().Use(DressType.ENV, currentLevel, levelEnvCfg.id);
        var bag = new GenericDictionary();
        bag.Add("env", levelEnvCfg.id);
        NotificationCenter.getInstance().Notify("scene_change_env", bag);
        NotificationCenter.getInstance().Notify("shop_env_use");
    }

    // ---- advert unlock ----

    public void watchAd()
    {
        Log.Info("ShopEnv.watchAd");
        if (!ShopAdvert.TryShow(AdName, HandleRewardedAdWatchComplete, HandleRewardedAdClosed))
            ShopAdvert.NoneLoaded(AdName);
    }

    public void HandleRewardedAdWatchComplete()
    {
        Log.Info("ShopEnv.HandleRewardedAdWatchComplete event received");
        if (levelEnvCfg == null)
            return;
        int level = currentLevel, id = levelEnvCfg.id;
        var envs = DataEnv.getInstance();
        ShopPurchase.AdvertUnlock(BookingEventType.ENV_UNLOCK, id, "level:" + ShopPurchase.Dec(level),
            () => envs.WriteUnlock(level, id), () => envs.NoteUnlock(level, id));
        // Raised only after the unlock call, so an early return above leaves it false for the
        // closing routine.
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(AdName);
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("ShopEnv.HandleRewardedAdClosed event received");
        // The flag is passed as a function, so its value is read when the routine asks for it and
        // not at the moment of closing.
        StartRoutine(ShopAdvert.AfterClose(() => isRewardedAdFinished, "Env Unlocked", UpdateStatus, () => isRewardedAdFinished = false));
    }
}
