/*
 * Builds, shows and settles the offer of one pole colour. Open clones a hidden template, fills in
 * the ids and activates the copy; the gem button and the advert button then reach the same
 * announcement, NotifyUnlocked, by different routes. The gem route finishes inside TouchBuy. The
 * advert route is spread over callbacks: the reward handler unlocks and raises
 * isRewardedAdFinished, then the closed handler starts a short wait that reads the flag, closes
 * the panel and lowers it again. Both routes take the ids from fields, so these must be set before
 * a button is pressed.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The dialog that sells one decoration of one hoop (a colour the player touched without owning it): pay its
/// price in gems, or watch the shop rewarded advert. Either way the decoration is the player's and announced.
/// </summary>
public sealed class PanelBuyDecor : Component
{
    public const string UnlockAdName = "UnlockPoleDress";
    public static readonly Vector2 CardSize = new(860f, 700f);
    public static readonly Vector2 BuyPosition = new(-200f, -170f);
    public static readonly Vector2 AdPosition = new(200f, -170f);
    public static readonly Vector2 ClosePosition = new(340f, 270f);

    public Text? priceText;
    public SceneObject? buyButton;
    public SceneObject? adButton;
    public int price = 20;
    public int objId;
    public DressType dressType;
    public PoleDressType poleDressType;
    public int dressId;
    public RewardedAd? lastRewardedAd;
    public string adName = "";
    public bool isRewardedAdFinished;

    /// <summary>The colour swatch of the offer (the scene's own look).</summary>
    public Image? swatch;

    static SceneObject? template;
    static Host? templateFor;

    /// <summary>A dialog for one decoration, made from this panel's template without a parent, and shown.</summary>
    public static PanelBuyDecor Open(int poleId, PoleDressType kind, int id)
    {
        // The template is kept between calls but belongs to one host: when Host.Current is another
        // object it is rebuilt, so a copy is not made from objects of an earlier host.
        if (template == null || !ReferenceEquals(templateFor, Host.Current))
        {
            template = CreateTemplate();
            templateFor = Host.Current;
        }
        var o = EngineObject.Instantiate(template);
        var panel = o.GetComponent<PanelBuyDecor>()!;
        panel.objId = poleId;
        panel.dressType = DressType.POLE;
        panel.poleDressType = kind;
        panel.dressId = id;
        // Without a configuration, a pole of this id or its PoleColorsConfig, the swatch keeps the
        // template's white.
        if (panel.swatch != null && BSKGameConfig.instance?.getPoleById(poleId)?.GetComponent<PoleColorsConfig>() is { } colors)
            panel.swatch.Color = colors.getColor(id);
        o.SetActive(true);
        return panel;
    }

    public static SceneObject CreateTemplate()
    {
        var (root, card) = DialogViews.Frame("PanelBuyDecor", CardSize);
        DialogViews.Header(card, "NEW COLOR");
        var panel = root.AddComponent<PanelBuyDecor>();
        panel.swatch = UIFactory.Image("Swatch", card.Transform, new Vector2(0f, 90f), new Vector2(200f, 200f), Color.White, UISprites.RoundedRect);
        var buy = DialogViews.PillButton("Buy", card.Transform, BuyPosition, "Sprites/ui/btn_green", "", new Vector2(340f, 150f));
        UIFactory.Image("Gem", buy.Transform, new Vector2(-70f, 8f), new Vector2(80f, 80f), Color.White, DialogViews.Sprite("Sprites/ui/gem_icon"));
        panel.priceText = DialogViews.Label("Price", buy.Transform, new Vector2(40f, 8f), new Vector2(140f, 90f), "20", 56, Color.White);
        panel.buyButton = buy.SceneObject;
        var ad = DialogViews.PillButton("Ad", card.Transform, AdPosition, "Sprites/ui/btn_orange", "FREE", new Vector2(340f, 150f));
        panel.adButton = ad.SceneObject;
        DialogViews.PillButton("Close", card.Transform, ClosePosition, "Sprites/ui/btn_gray", "X", new Vector2(110f, 110f));
        // The root is hidden so that the template itself is not seen; Open activates the copy once
        // its fields are filled.
        root.SetActive(false);
        return root;
    }

    // Bound by each copy: a template's listener would call the template.
    protected override void Awake()
    {
        DialogViews.Bind(buyButton, TouchBuy);
        DialogViews.Bind(adButton, TouchAd);
        // No field holds this button, so it is looked up by the name CreateTemplate gives it;
        // change both names together.
        DialogViews.Bind(CommonUtil.getChildByName(SceneObject, "Close", true), Close);
    }

    protected override void OnEnable()
    {
        // This replaces the template's "20" with the current price. A price changed while the
        // panel is showing appears only at the next enabling.
        if (priceText != null)
            priceText.Value = price.ToString(CultureInfo.InvariantCulture);
    }

    public void TouchBuy()
    {
        // For pole 3 and colour 5 the note is "3_", the name of the kind, then "_5".
        string note = objId.ToString(CultureInfo.InvariantCulture) + "_" + poleDressType + "_" + dressId.ToString(CultureInfo.InvariantCulture);
        // On a refusal the panel stays open behind the gem panel, and nothing is announced.
        if (!PoleShopLinks.BuyDecor(objId, poleDressType, dressId, price, note))
        {
            PoleShopLinks.ShowGemPanel();
            return;
        }
        NotifyUnlocked();
        SceneObject.SetActive(false);
        UIController.instance?.ShowMsgDialog("Unlocked");
    }

    public void TouchAd() => watchAd(UnlockAdName);

    public void watchAd(string name)
    {
        // Lowered before the advert starts, so a reward from an earlier one cannot count for this
        // one.
        isRewardedAdFinished = false;
        adName = name;
        Log.Info("PanelBuyDecor.watchAd");
        EventController.instance?.rewardAdTouch(adName);
        PoleShopLinks.WatchShopAdvert(adName, ref lastRewardedAd, HandleRewardedAdWatchComplete, HandleRewardedAdClosed);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        EngineObject.Destroy(SceneObject);
    }

    void NotifyUnlocked()
    {
        var bag = new GenericDictionary();
        bag.Add("type", (int)poleDressType);
        bag.Add("id", dressId);
        NotificationCenter.getInstance().Notify(NotificationCenter.POLE_UNLOCK_DRESS, bag);
    }

    public void HandleRewardedAdWatchComplete(object? sender, AdReward reward)
    {
        Log.Info("PanelBuyDecor.HandleRewardedAdWatchComplete event received");
        // The unlock comes before the announcement, so listeners that read DataPoleDress find the
        // colour already owned.
        DataPoleDress.getInstance().Unlock(objId, poleDressType, dressId, 0);
        NotifyUnlocked();
        isRewardedAdFinished = true;
        EventController.instance?.rewardAdComplete(adName);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("PanelBuyDecor.HandleRewardedAdClosed event received");
        // The panel may already be hidden by then; the wait runs on the hoop page, which outlives it.
        var host = (Component?)ShopPoles.instance ?? this;
        host.StartRoutine(HandlerRewardedAdClosed());
    }

    IEnumerator HandlerRewardedAdClosed()
    {
        // The short wait lets a reward that is reported just after the closing still raise the
        // flag. With no reward by then, the panel stays open and the player can choose again.
        yield return Wait.ForRealSeconds(0.1f);
        if (isRewardedAdFinished)
        {
            Close();
            UIController.instance?.ShowMsgDialog("Unlocked");
        }
        isRewardedAdFinished = false;
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("PanelBuyDecor.HandleRewardedAdFailedToLoad event received with message: " + args.Message);
}
