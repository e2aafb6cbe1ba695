/*
 * Builds the row template of the gem panel and drives each copy made from it. IAPLayerManager
 * instantiates the template and calls InitWithConfig on the copy, which stores the record that
 * refreshPrice and Buy read later. The price text comes from the product IAPController holds for
 * the record's storeId, so it stays empty until that controller is initialised. The card and
 * ribbon helpers are static and take what they need as arguments, so they touch no row's state.
 */
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>A gem pack's row of the purchase panel: amount, badges, the store's price and BUY.</summary>
public sealed class IAPItem : Component
{
    /// <summary>
    /// IAPLayerManager also takes its content width from here. Its rows stand 235 apart, so a
    /// height of 215 leaves a gap of 20; a taller row needs a larger step there.
    /// </summary>
    public static readonly Vector2 RowSize = new(860f, 215f);
    /// <summary>
    /// Measured from the row's centre. IAPLayerManager.BuyButtonAt adds the same value, so the
    /// computed place follows the button when this changes.
    /// </summary>
    public static readonly Vector2 BuyPosition = new(255f, -12f);
    static readonly Vector2 BuySize = new(280f, 140f);

    public Text? textTitle;
    public Text? textDesc;
    public SceneObject? icon;
    public Text? textNum;
    public SceneObject? nodeNoAds;
    public SceneObject? banner;
    public Text? bannerText;
    public Button? buttonBuy;
    public Text? textPrice;
    /// <summary>
    /// Null until InitWithConfig; until then refreshPrice returns early and Buy starts no purchase.
    /// </summary>
    public IAPConfig? _cfg;

    /// <summary>The row template: a light card with the gem icon, the title, the badges and the buy button.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = RowCard("IAPItem");
        var item = root.AddComponent<IAPItem>();
        item.icon = UIFactory.Image("Icon", root.Transform, new Vector2(-330f, 0f), new Vector2(130f, 130f), Color.White,
            DialogViews.Sprite("Sprites/ui/gem_icon")).SceneObject;
        item.textTitle = DialogViews.Label("Title", root.Transform, new Vector2(-90f, 22f), new Vector2(330f, 90f), "", 58, Palette.Ink);
        item.textDesc = DialogViews.Label("Desc", root.Transform, new Vector2(-90f, -50f), new Vector2(330f, 50f), "GEM PACK", 32, Palette.SteelDeep);
        item.textNum = DialogViews.Label("Num", root.Transform, new Vector2(-330f, -80f), new Vector2(130f, 40f), "", 28, Palette.GemDeep);
        var noAds = UIFactory.Image("NoAds", root.Transform, new Vector2(-330f, 70f), new Vector2(150f, 56f), Palette.Red, UISprites.RoundedRect);
        DialogViews.Label("Label", noAds.Transform, Vector2.Zero, new Vector2(140f, 50f), "NO ADS", 30, Color.White);
        item.nodeNoAds = noAds.SceneObject;
        (item.banner, item.bannerText) = Ribbon(root);
        item.buttonBuy = DialogViews.PillButton("Buy", root.Transform, BuyPosition, "Sprites/ui/btn_green", "", BuySize);
        item.textPrice = item.buttonBuy.GetComponentInChildren<Text>(true);
        return root;
    }

    /// <summary>A row's light card, the size of a row.</summary>
    internal static SceneObject RowCard(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().SizeDelta = RowSize;
        var back = root.AddComponent<Image>();
        back.Sprite = DialogViews.Sprite("Sprites/ui/panel");
        back.Type = Image.ImageType.Sliced;
        back.PixelsPerUnitMultiplier = 0.5f;
        return root;
    }

    /// <summary>The ribbon over a row's title, for "BEST VALUE" or "HOT".</summary>
    internal static (SceneObject banner, Text text) Ribbon(SceneObject row)
    {
        var banner = UIFactory.Image("Banner", row.Transform, new Vector2(-90f, 90f), new Vector2(250f, 52f), Palette.Orange, UISprites.RoundedRect);
        var text = DialogViews.Label("Text", banner.Transform, Vector2.Zero, new Vector2(240f, 48f), "", 32, Color.White);
        return (banner.SceneObject, text);
    }

    /// <summary>
    /// Bound on waking and not in CreateTemplate, so that each copy's button calls its own Buy and
    /// reads its own record.
    /// </summary>
    protected override void Awake() => buttonBuy?.OnClick.AddListener(Buy);

    public void InitWithConfig(IAPConfig cfg)
    {
        _cfg = cfg;
        if (textTitle is not null)
            textTitle.Value = cfg.num.ToString(CultureInfo.InvariantCulture) + " gems";
        // Cleared first because refreshPrice can return without writing, which would otherwise
        // leave an earlier record's price on the row.
        if (textPrice is not null)
            textPrice.Value = "";
        ShowBanner(banner, bannerText, cfg);
        nodeNoAds?.SetActive(cfg.rmAd);
        refreshPrice();
    }

    /// <summary>The ribbon over a row: "BEST VALUE" before "HOT", hidden when the record has neither.</summary>
    internal static void ShowBanner(SceneObject? banner, Text? text, IAPConfig cfg)
    {
        // Hidden before the choice, so the early return leaves no ribbon from an earlier record.
        banner?.SetActive(false);
        string? label = cfg.bestValue ? "BEST VALUE" : cfg.hot ? "HOT" : null;
        if (label is null)
            return;
        banner?.SetActive(true);
        if (text is not null)
            text.Value = label;
    }

    public void refreshPrice()
    {
        var iap = IAPController.instance;
        // Giving up quietly is enough here: the panel's MyUpdate polls once a second and rebuilds
        // the rows once the controller is initialised, which brings each row back through this
        // method.
        if (iap is null || !iap.IsInited() || _cfg is null)
            return;
        var product = iap.getProduct(_cfg.storeId);
        if (product is null)
        {
            // An initialised store that lacks the id is logged, and the label keeps its text,
            // which is empty when the call came from InitWithConfig.
            Log.Error("IAPItem.refreshPrice product null id " + _cfg.id + " storeId " + _cfg.storeId);
            return;
        }
        if (textPrice is not null)
            textPrice.Value = product.metadata.localizedPriceString;
    }

    public void Buy()
    {
        var iap = IAPController.instance;
        if (iap is null || !iap.IsInited())
        {
            UIController.instance?.ShowMsgDialog("Data is loading", 3);
            return;
        }
        // The outcome is not handled in the row: the controller's own handler is passed along, and
        // the panel reports results it hears as IAP_BUY_RES.
        if (_cfg is not null)
            iap.ClickPurchase(_cfg.storeId, iap.PurchaseHandler);
    }
}
