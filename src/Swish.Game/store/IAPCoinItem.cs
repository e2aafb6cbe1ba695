/*
 * Builds and fills a display-only row for a coin pack. CreateTemplate assembles the controls and
 * keeps them in fields, and InitWithConfig writes one pack's amount, a blank price and the banner
 * into them; the empty Buy and refreshPrice leave the row as it is.
 */
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>A coin row of the purchase panel: the amount twice and the ribbon; it sells nothing.</summary>
public sealed class IAPCoinItem : Component
{
    public Text? textNum0;
    public Text? textNum;
    public SceneObject? banner;
    public Text? bannerText;
    public Button? buttonBuy;
    public Text? textPrice;
    public IAPConfig? _cfg;

    public static SceneObject CreateTemplate()
    {
        var root = IAPItem.RowCard("IAPCoinItem");
        var item = root.AddComponent<IAPCoinItem>();
        UIFactory.Image("Icon", root.Transform, new Vector2(-330f, 0f), new Vector2(120f, 120f), Color.White, DialogViews.Sprite("Sprites/ui/coin_icon"));
        item.textNum0 = DialogViews.Label("Num0", root.Transform, new Vector2(-90f, 22f), new Vector2(330f, 90f), "", 58, Palette.Ink);
        item.textNum = DialogViews.Label("Num", root.Transform, new Vector2(-90f, -50f), new Vector2(330f, 50f), "", 32, Palette.SteelDeep);
        (item.banner, item.bannerText) = IAPItem.Ribbon(root);
        item.buttonBuy = DialogViews.PillButton("Buy", root.Transform, IAPItem.BuyPosition, "Sprites/ui/btn_gray", "", new Vector2(280f, 140f));
        // The price label is the text inside the button, not a separate control; InitWithConfig
        // skips it when none was found.
        item.textPrice = item.buttonBuy.GetComponentInChildren<Text>(true);
        return root;
    }

    public void InitWithConfig(IAPConfig cfg)
    {
        _cfg = cfg;
        // The invariant culture keeps the digits the same on every device: 1500 gives "1500",
        // without a group separator.
        var n = cfg.num.ToString(CultureInfo.InvariantCulture);
        if (textNum0 is not null)
            textNum0.Value = n;
        if (textNum is not null)
            textNum.Value = n;
        if (textPrice is not null)
            textPrice.Value = "";
        IAPItem.ShowBanner(banner, bannerText, cfg);
    }

    public void refreshPrice()
    {
    }

    public void Buy()
    {
    }
}
