using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The get-booster dialog: the item's name and description, a row per price offer (bought for gems) and a row
/// that grants one for a rewarded advert. Filled anew by <see cref="SetItemId"/> each time it opens.
/// </summary>
public sealed class PanelGetBooster : Component
{
    public const int AdLoadingHintMs = 3000;

    /// <summary>The card's size; the offer rows stand at y 200, 50, -100 ... in it.</summary>
    public static readonly Vector2 CardSize = new(860f, 1240f);

    public Text? textTitle;
    public Text? textDesc;
    public Text? loadingHint;
    public SceneObject? itemsNode;
    public GetBoosterAdItem? itemAd;
    public Image? iconInAd;
    public SceneObject? itemTemplate;
    public Button? buttonWatch;
    public Button? buttonClose;

    public int _itemId;
    public ItemConfig? _itemCfg;
    public int _tipAdLoadingCdMs;
    public AdSlot? lastRewardedAd;
    public bool isRewardedAdFinished;

    /// <summary>The offer rows made by the last <see cref="SetItemId"/>, in order.</summary>
    public readonly List<GetBoosterItem> rows = new();

    string Placement => "booster_" + _itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        buttonWatch?.OnClick.AddListener(WatchAd);
        buttonClose?.OnClick.AddListener(Close);
    }

    protected override void Start() => Log.At(LogLevel.Info, "PanelGetBooster.Start", "");

    protected override void OnEnable()
    {
        Log.At(LogLevel.Info, "PanelGetBooster.OnEnable", "");
        _tipAdLoadingCdMs = 0;
        loadingHint?.SceneObject.SetActive(false);
        EventController.instance?.openGetBoosterPanel(_itemId);
    }

    protected override void OnDisable()
    {
        Log.At(LogLevel.Info, "PanelGetBooster.OnDisable", "");
        if (AdController.instance is { } ads)
        {
            ads.removeRewardedAdOnUserEarnedReward(HandleRewardedAdWatchComplete);
            ads.removeRewardedAdOnAdClosed(HandleRewardedAdClosed);
        }
        // The handlers are off the advert now: the next showing attaches them again.
        lastRewardedAd = null;
    }

    protected override void Update()
    {
        if (_tipAdLoadingCdMs <= 0)
            return;
        // Real time: the dialog may be open over a paused game.
        _tipAdLoadingCdMs -= (int)(Time.UnscaledDeltaTime * 1000f);
        if (_tipAdLoadingCdMs <= 0)
            loadingHint?.SceneObject.SetActive(false);
    }

    public void SetItemId(int itemId)
    {
        _itemId = itemId;
        _itemCfg = BSKGameConfig.instance?.getItem(itemId);
        if (textTitle != null)
            textTitle.Value = _itemCfg?.name ?? "";
        if (textDesc != null)
            textDesc.Value = _itemCfg?.desc ?? "";
        if (iconInAd != null)
            iconInAd.Sprite = ItemIcon(itemId);
        rows.Clear();
        if (itemsNode != null)
        {
            CommonUtil.removeAllChildren(itemsNode);
            if (_itemCfg != null && itemTemplate != null)
            {
                float y = 200f;
                foreach (var offer in _itemCfg.priceList)
                {
                    var o = EngineObject.Instantiate(itemTemplate, itemsNode.Transform);
                    o.SetActive(true);
                    var row = o.GetComponent<GetBoosterItem>()!;
                    row.InitWith(_itemCfg, offer);
                    LevelPanelLayout.Place(o, new Vector3(0f, y, 0f));
                    rows.Add(row);
                    y -= 150f;
                }
            }
        }
        if (_itemCfg != null)
            itemAd?.InitWith(_itemCfg);
    }

    public static Sprite? ItemIcon(int itemId) => CommonUtil.LoadSprite(CommonUtil.ItemSpritePath(itemId));

    public void WatchAd()
    {
        var events = EventController.instance;
        events?.rewardAdTouch(Placement);
        isRewardedAdFinished = false;
        var ads = AdController.instance;
        var ad = ads?.rewardedAd;
        if (ads != null && ad is { loaded: true })
        {
            if (!ReferenceEquals(ad, lastRewardedAd))
            {
                ads.addRewardedAdOnUserEarnedReward(HandleRewardedAdWatchComplete);
                ads.addRewardedAdOnAdClosed(HandleRewardedAdClosed);
                lastRewardedAd = ad;
            }
            ads.ShowRewardedAd();
            SoundController.instance?.playButton();
            return;
        }
        loadingHint?.SceneObject.SetActive(true);
        _tipAdLoadingCdMs = AdLoadingHintMs;
        events?.rewardAdCantWatch(Placement);
    }

    public void HandleRewardedAdWatchComplete()
    {
        Log.Info("PanelGetBooster.HandleRewardedAdWatchComplete event received");
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(Placement);
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("PanelGetBooster.HandleRewardedAdClosed event received");
        if (IsAlive)
            StartRoutine(AfterAdClosed());
    }

    IEnumerator AfterAdClosed()
    {
        yield return Wait.ForRealSeconds(0.1f);
        if (isRewardedAdFinished)
        {
            int id = _itemId;
            UIController.instance?.ShowMsgDialog(null, "Received " + 1 + " booster : " + (_itemCfg?.name ?? ""), 0);
            DataItems.getInstance().Add(id, 1, BookingEventType.SHOP_REWARDED_AD, "");
            Prefs.SetInt(LevelBooster.CheckKey(id), 1);
            LevelBooster.NotifyItemChange(id);
            Close();
        }
        isRewardedAdFinished = false;
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        SoundController.instance?.playButton();
    }

    /// <summary>The dialog, hidden, over everything under <paramref name="parent"/>.</summary>
    public static PanelGetBooster Create(Transform parent)
    {
        var (template, card) = DialogViews.Frame("PanelGetBooster", CardSize);
        var panel = template.AddComponent<PanelGetBooster>();
        float top = CardSize.Y / 2f;
        panel.textTitle = DialogViews.Header(card, "");
        panel.textDesc = DialogViews.Label("Desc", card.Transform, new Vector2(0f, top - 240f), new Vector2(760f, 110f), "", 44, DialogViews.CardText);
        panel.itemsNode = UIFactory.Rect("Items", card.Transform, new Vector2(0f, 40f), new Vector2(760f, 10f)).SceneObject;
        panel.itemTemplate = GetBoosterItem.CreateTemplate();

        var adRow = UIFactory.Image("AdRow", card.Transform, new Vector2(0f, -300f), GetBoosterItem.RowSize, Palette.GemLight, UISprites.RoundedRect);
        panel.itemAd = adRow.SceneObject.AddComponent<GetBoosterAdItem>();
        panel.iconInAd = UIFactory.Image("Icon", adRow.Transform, new Vector2(-280f, 0f), new Vector2(100f, 100f), Color.White);
        panel.itemAd.icon = panel.iconInAd;
        DialogViews.Label("Num", adRow.Transform, new Vector2(-150f, 0f), new Vector2(140f, 80f), "x1", 50, DialogViews.CardText);
        panel.buttonWatch = DialogViews.PillButton("Watch", adRow.Transform, new Vector2(170f, 0f), "Sprites/ui/btn_blue", "FREE", new Vector2(300f, 110f));
        panel.loadingHint = DialogViews.Label("Loading", card.Transform, new Vector2(0f, -400f), new Vector2(760f, 60f), "The advert is loading...", 38, Palette.BlueDeep);

        panel.buttonClose = DialogViews.PillButton("Close", card.Transform, new Vector2(0f, -top + 110f), "Sprites/ui/btn_gray", "CLOSE", new Vector2(320f, 120f));

        // Made hidden: it opens when a booster asks for it.
        template.SetActive(false);
        var o = EngineObject.Instantiate(template, parent);
        DialogViews.Place(o);
        return o.GetComponent<PanelGetBooster>()!;
    }
}

/// <summary>One offer of the get-booster dialog: a pack of the item for gems, with its saving over the unit price.</summary>
public sealed class GetBoosterItem : Component
{
    public static readonly Vector2 RowSize = new(720f, 130f);

    public Image? icon;
    public Text? numItem;
    public Text? numGem;
    public Text? discount;
    public Button? buyButton;
    public ItemConfig? _cfg;
    public ItemPrice? _itemPriceCfg;

    protected override void Awake() => buyButton?.OnClick.AddListener(TouchBuy);

    /// <summary>The saving in whole percent over <paramref name="unitPrice"/> each; 0 when there is none to show.</summary>
    public static int Discount(int unitPrice, ItemPrice offer)
    {
        int full = unitPrice * offer.num;
        if (full <= 0)
            return 0;
        return Math.Max(0, (int)((float)(full - offer.gem) * 100f / full));
    }

    public void InitWith(ItemConfig cfg, ItemPrice offer)
    {
        _cfg = cfg;
        _itemPriceCfg = offer;
        if (icon != null)
            icon.Sprite = PanelGetBooster.ItemIcon(cfg.id);
        if (numItem != null)
            numItem.Value = "x" + offer.num;
        if (numGem != null)
            numGem.Value = offer.gem.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int d = Discount(cfg.getPrice(), offer);
        if (discount != null)
        {
            discount.SceneObject.SetActive(d > 0);
            discount.Value = "%" + d + " OFF";
        }
    }

    public void TouchBuy()
    {
        if (_itemPriceCfg is { } offer)
        {
            if (DataPlayer.getInstance().NumGem < offer.gem)
                ShowGemShop();
            else
                UIController.instance?.ShowConfirmDialog(null, "Confirm", "Spend " + offer.gem + " gems to buy?", Buy);
        }
        SoundController.instance?.playButton();
    }

    static void ShowGemShop() => GameController.instance?.iapPanel?.SetActive(true);

    /// <summary>
    /// The confirmed purchase: the gem journal row, the balance and the item count in one transaction; the
    /// count in memory once it committed, "item_change" last. A write that fails spends and adds nothing.
    /// </summary>
    public void Buy()
    {
        if (_cfg is not { } cfg || _itemPriceCfg is not { } offer)
            return;
        var items = DataItems.getInstance();
        int id = cfg.id;
        int count = Counts.Clamp((long)items.getNum(id) + offer.num);
        bool paid;
        try
        {
            paid = DataPlayer.getInstance().AddGem(-offer.gem, (int)BookingEventType.BOOSTER_BUY, id + "_" + offer.num, true,
                () => items.WriteNum(id, count), () => items.SetNum(id, count, false));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            Log.Error($"booster {id}: the purchase of {offer.num} for {offer.gem} gems was not saved: {e.Message}");
            return;
        }
        if (!paid)
        {
            ShowGemShop();
            return;
        }
        LevelBooster.NotifyItemChange(id);
        UIController.instance?.ShowMsgDialog("Purchase Success", 0);
        SoundController.instance?.PlayOneShot(SoundController.instance.buy, 1f);
    }

    /// <summary>A row's template: icon, pack size, the gem price on its buy button, the saving on a tag.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("GetBoosterItem");
        root.AddComponent<RectTransform>().SizeDelta = RowSize;
        var back = root.AddComponent<Image>();
        back.Color = Palette.PanelEdge;
        back.Sprite = UISprites.RoundedRect;
        back.Type = Image.ImageType.Sliced;
        var row = root.AddComponent<GetBoosterItem>();
        row.icon = UIFactory.Image("Icon", root.Transform, new Vector2(-280f, 0f), new Vector2(100f, 100f), Color.White);
        row.numItem = DialogViews.Label("Num", root.Transform, new Vector2(-150f, 0f), new Vector2(140f, 80f), "x1", 50, DialogViews.CardText);
        var buy = DialogViews.PillButton("Buy", root.Transform, new Vector2(170f, 0f), "Sprites/ui/btn_green", "", new Vector2(300f, 110f));
        UIFactory.Image("Gem", buy.Transform, new Vector2(-60f, 6f), new Vector2(64f, 64f), Color.White, DialogViews.Sprite("Sprites/ui/gem_icon"));
        row.numGem = DialogViews.Label("Price", buy.Transform, new Vector2(40f, 8f), new Vector2(140f, 70f), "0", 50, Color.White);
        row.buyButton = buy;
        row.discount = DialogViews.Label("Discount", root.Transform, new Vector2(-20f, 38f), new Vector2(180f, 50f), "", 34, Palette.RedDeep);
        return root;
    }
}

/// <summary>The advert row of the get-booster dialog: one of the item for watching an advert.</summary>
public sealed class GetBoosterAdItem : Component
{
    public Image? icon;

    public void InitWith(ItemConfig cfg)
    {
        if (icon != null)
            icon.Sprite = PanelGetBooster.ItemIcon(cfg.id);
    }
}
