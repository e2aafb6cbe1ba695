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
        var root = SceneObject.CreateTemplate("IAPCoinItem");
        root.AddComponent<RectTransform>().SizeDelta = IAPItem.RowSize;
        var back = root.AddComponent<Image>();
        back.Sprite = DialogViews.Sprite("Sprites/ui/panel");
        back.Type = Image.ImageType.Sliced;
        back.PixelsPerUnitMultiplier = 0.5f;
        var item = root.AddComponent<IAPCoinItem>();
        UIFactory.Image("Icon", root.Transform, new Vector2(-330f, 0f), new Vector2(120f, 120f), Color.White, DialogViews.Sprite("Sprites/ui/coin_icon"));
        item.textNum0 = DialogViews.Label("Num0", root.Transform, new Vector2(-90f, 22f), new Vector2(330f, 90f), "", 58, Palette.Ink);
        item.textNum = DialogViews.Label("Num", root.Transform, new Vector2(-90f, -50f), new Vector2(330f, 50f), "", 32, Palette.SteelDeep);
        var banner = UIFactory.Image("Banner", root.Transform, new Vector2(-90f, 90f), new Vector2(250f, 52f), Palette.Orange, UISprites.RoundedRect);
        item.bannerText = DialogViews.Label("Text", banner.Transform, Vector2.Zero, new Vector2(240f, 48f), "", 32, Color.White);
        item.banner = banner.SceneObject;
        item.buttonBuy = DialogViews.PillButton("Buy", root.Transform, IAPItem.BuyPosition, "Sprites/ui/btn_gray", "", new Vector2(280f, 140f));
        item.textPrice = item.buttonBuy.GetComponentInChildren<Text>(true);
        return root;
    }

    public void InitWithConfig(IAPConfig cfg)
    {
        _cfg = cfg;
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
