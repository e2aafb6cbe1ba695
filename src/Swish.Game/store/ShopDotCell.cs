/*
 * Runs one cell of the aim-dot page from lock to use. initGrid gives the cell its DotConfig, Start
 * draws the preview from it, and UpdateStatus picks the visible controls from passed levels,
 * ownership and the dot in use. A press goes to Use for an owned dot and otherwise to watchAd,
 * which leads to an advert unlock or, through a confirm dialog, to TouchBuy. Cells stay in step
 * through the shop_select and shop_use notices.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One aim-dot style of the store's aim page: a preview of five dots (or the line style's picture), the level
/// lock, and its unlock by the shop advert or, with no advert and a price, by gems.
/// </summary>
public sealed class DotsGridItem : Component, IPointerClickHandler
{
    const string AdName = "shop_dots_unlock";

    /// <summary>Where the five preview dots stand, from the throw's start to its end.</summary>
    public static readonly Vector3[] DotPositions =
        [new(50f, -50f, 0f), new(30f, -12f, 0f), new(5f, 15f, 0f), new(-24f, 38f, 0f), new(-50f, 50f, 0f)];

    public DotConfig? dotCfg;
    public SceneObject? button;
    public SceneObject? nodeAd;
    public SceneObject? nodeDots;
    public Image? imageIcon;
    public Text? textLock;
    public SceneObject? lockImage;
    public SceneObject? inuseImage;
    public SceneObject? useImage;
    public SceneObject? selectImage;
    public bool isInUsing;
    public bool isRewardedAdFinished;

    // Controls are bound here, so every copy of the cell template binds its own.
    protected override void Awake() => button?.GetComponent<Button>()?.OnClick.AddListener(OnPressButton);

    protected override void Start()
    {
        // initGrid must have set the config before Start runs; otherwise the lock text and the
        // preview are skipped here, and a later initGrid refreshes the status alone.
        if (dotCfg == null)
            return;
        textLock?.SetValue("Pass Level " + ShopPurchase.Dec(dotCfg.level) + " to Unlock");
        selectImage?.SetActive(false);
        BuildPreview();
    }

    protected override void OnEnable()
    {
        NotificationCenter.getInstance().Register("shop_select", OnSelect);
        NotificationCenter.getInstance().Register("shop_use", OnUse);
    }

    protected override void OnDisable()
    {
        NotificationCenter.getInstance().UnRegister("shop_select", OnSelect);
        NotificationCenter.getInstance().UnRegister("shop_use", OnUse);
        UpdateStatus();
    }

    /// <summary>
    /// The selecting cell hears its own notice too, so comparing ids lights its frame and puts out
    /// those of cells with another id.
    /// </summary>
    void OnSelect(GenericDictionary e) => selectImage?.SetActive(dotCfg != null && e.GetValueInt("id") == dotCfg.id);

    void OnUse(GenericDictionary e) => UpdateStatus();

    bool Owned => dotCfg != null && DataDress.getInstance().HasDot(dotCfg.id);

    public void initGrid(int id)
    {
        dotCfg = BSKGameConfig.instance?.GetDotDataWithId(id);
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        if (dotCfg == null)
            return;
        // Hides the controls first, then shows one state: level not passed gives the lock and its
        // text, passed but not owned gives the button and advert mark, owned gives the button with
        // the in-use or use mark. The level test comes first, so an owned dot still shows the lock
        // until its level is passed.
        button?.SetActive(false);
        lockImage?.SetActive(false);
        nodeAd?.SetActive(false);
        inuseImage?.SetActive(false);
        useImage?.SetActive(false);
        if (textLock != null)
            textLock.Enabled = false;
        if (DataLevels.getInstance().hasPassedLevel(dotCfg.level))
        {
            button?.SetActive(true);
            if (!Owned)
                nodeAd?.SetActive(true);
            else
                SetInUse(DataDressUse.getInstance().getDress(DressType.DOT, 0) == dotCfg.id);
        }
        else
        {
            lockImage?.SetActive(true);
            if (textLock != null)
                textLock.Enabled = true;
        }
    }

    public void SetInUse(bool on)
    {
        if (!Owned)
            return;
        isInUsing = on;
        inuseImage?.SetActive(on);
        useImage?.SetActive(!on);
    }

    public void OnPointerClick(PointerEventData e) => Select();

    public void Select()
    {
        if (dotCfg == null)
            return;
        var bag = new GenericDictionary();
        bag.Add("id", dotCfg.id);
        NotificationCenter.getInstance().Notify("shop_select", bag);
    }

    public void OnPressButton()
    {
        SoundController.instance?.playButton();
        if (Owned)
            Use();
        else
            watchAd();
    }

    public void Use()
    {
        SoundController.instance?.playButton();
        if (dotCfg == null || !Owned || isInUsing)
            return;
        // Saved before the notice, because OnUse makes the cells recompute their state from
        // DataDressUse; sent earlier, the notice would leave the old dot marked as in use.
        DataDressUse.getInstance().Use(DressType.DOT, 0, dotCfg.id);
        var bag = new GenericDictionary();
        bag.Add("type", (int)DressType.DOT);
        bag.Add("id", dotCfg.id);
        NotificationCenter.getInstance().Notify("shop_use", bag);
    }

    public void watchAd()
    {
        if (dotCfg == null)
            return;
        Log.Info("ShopDots.watchAd");
        if (ShopAdvert.TryShow(AdName, HandleRewardedAdWatchComplete, HandleRewardedAdClosed))
            return;
        // With no advert, a dot priced 0 or less gets just the search message, with a countdown of
        // 2 while time runs and 0 when the time scale is 0. A priced one asks first and hands
        // TouchBuy to the dialog.
        if (dotCfg.price <= 0)
            ShopAdvert.NoneLoaded(AdName, Time.TimeScale > 0f ? 2 : 0);
        else
            UIController.instance?.ShowConfirmDialog(null, "Ad Not Available", ShopPurchase.SpendText(dotCfg.price), TouchBuy);
    }

    public void TouchBuy()
    {
        SoundController.instance?.playButton();
        // Ownership is checked again because the dialog may be answered after the dot was unlocked
        // another way, and the player would then pay for a dot already owned.
        if (dotCfg == null || Owned)
            return;
        int id = dotCfg.id;
        var dress = DataDress.getInstance();
        if (!ShopPurchase.Pay(dotCfg.price, BookingEventType.DOT_UNLOCK, ShopPurchase.Dec(id),
                () => dress.WriteUnlock(DressType.DOT, id), () => dress.NoteUnlock(DressType.DOT, id)))
        {
            StoreLayerManager.instance?.iapPanel?.SetActive(true);
            return;
        }
        UIController.instance?.ShowMsgDialog("Dots Unlocked", 0);
        UpdateStatus();
    }

    public void HandleRewardedAdWatchComplete()
    {
        Log.Info("ShopDots.HandleRewardedAdWatchComplete event received");
        if (dotCfg == null)
            return;
        int id = dotCfg.id;
        var dress = DataDress.getInstance();
        ShopPurchase.AdvertUnlock(BookingEventType.DOT_UNLOCK, id, "",
            () => dress.WriteUnlock(DressType.DOT, id), () => dress.NoteUnlock(DressType.DOT, id));
        // Marks the reward for the close routine, which uses it for the message and refresh; the
        // unlock has already been requested above and does not wait for the close event.
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(AdName);
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("ShopDots.HandleRewardedAdClosed event received");
        // The flag is passed as a function so that it is read after the 0.1 s wait: a reward
        // arriving 50 ms after the close still gets its message and refresh. It is cleared at the
        // end so that the next advert, closed without a reward, does not inherit it.
        StartRoutine(ShopAdvert.AfterClose(() => isRewardedAdFinished, "Dots Unlocked", UpdateStatus, () => isRewardedAdFinished = false));
    }

    // ---- the preview ----

    /// <summary>Dot i of five from the start values to the end values (i = 0 the start, 4 the end).</summary>
    public static float Step(float start, float end, int i) => start + i * (end - start) / 4f;

    /// <summary>
    /// Blends the four channels separately, so both colour arrays need at least four numbers. A
    /// channel going from 1 to 0 gives 1, 0.75, 0.5, 0.25 and 0.
    /// </summary>
    public static Color DotColor(DotConfig cfg, int i) => new(
        Step(cfg.startColor[0], cfg.endColor[0], i), Step(cfg.startColor[1], cfg.endColor[1], i),
        Step(cfg.startColor[2], cfg.endColor[2], i), Step(cfg.startColor[3], cfg.endColor[3], i));

    void BuildPreview()
    {
        if (dotCfg == null)
            return;
        if (dotCfg.isLine)
        {
            if (imageIcon != null)
                imageIcon.Sprite = Resources.Load<Sprite>("Sprites/dots/" + ShopPurchase.Dec(dotCfg.id));
            return;
        }
        if (imageIcon != null)
            imageIcon.Enabled = false;
        var template = BSKGameConfig.instance?.getDotUIByName(dotCfg.name!);
        if (template == null || nodeDots == null)
            return;
        for (int i = 0; i < DotPositions.Length; i++)
        {
            var dot = EngineObject.Instantiate(template, nodeDots.Transform);
            dot.SetActive(true);
            dot.Transform.LocalPosition = DotPositions[i];
            // Scales from 1 to 0.6 give 1, 0.9, 0.8, 0.7 and 0.6. Step divides by 4, so the last
            // dot meets the end values only while DotPositions holds five entries.
            float s = Step(dotCfg.startScale, dotCfg.endScale, i);
            dot.Transform.LocalScale = new Vector3(s, s, s);
            if (dot.GetComponent<Image>() is { } image)
                image.Color = DotColor(dotCfg, i);
        }
    }

    /// <summary>The interface twin of a court dot ("&lt;name&gt;UI"): an image of the same sprite.</summary>
    public static SceneObject UITemplate(SceneObject courtDot)
    {
        var o = SceneObject.CreateTemplate(courtDot.Name + "UI");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 40f);
        var image = o.AddComponent<Image>();
        image.Sprite = courtDot.GetComponent<SpriteRenderer>()?.Sprite;
        // Keeps the dot image out of pointer hits, so a click on the preview is not caught by a
        // dot in front of the cell.
        image.RaycastTarget = false;
        return o;
    }
}

/// <summary>The aim-dot page's own component: everything happens in its cells.</summary>
public sealed class ShopDots : Component
{
    protected override void OnEnable() => NotificationCenter.getInstance().Register("shop_select", Ignore);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("shop_select", Ignore);

    static void Ignore(GenericDictionary e) { }
}
