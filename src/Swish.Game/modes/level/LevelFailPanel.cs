using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>The level's fail panel: retry or home; its remove-adverts button hides once advert removal is bought.</summary>
public sealed class LevelFailPanel : Component
{
    public SceneObject? buttonRmAd;
    public Button? buttonRetry;
    public Button? buttonHome;

    protected override void OnEnable()
    {
        if (DataPlayer.getInstance().isRmAd && buttonRmAd != null)
            buttonRmAd.SetActive(false);
    }

    /// <summary>The fail panel, hidden, under <paramref name="parent"/>, its buttons bound to the level run.</summary>
    public static LevelFailPanel Create(Transform parent)
    {
        var card = LevelEndPanels.Card("LevelFailPanel", parent, "LEVEL FAILED", new Vector2(860f, 900f));
        // Hidden before its component comes, so that its set-up runs when it is first shown, fields filled.
        card.SceneObject.SetActive(false);
        var panel = card.SceneObject.AddComponent<LevelFailPanel>();
        DialogViews.Label("Text", card.Transform, new Vector2(0f, 180f), new Vector2(760f, 120f), "Out of luck this time", 50, Palette.Steel);
        panel.buttonRetry = DialogViews.PillButton("Retry", card.Transform, new Vector2(0f, 10f), "Sprites/ui/btn_orange", "RETRY", new Vector2(460f, 150f));
        panel.buttonRetry.OnClick.AddListener(() => LevelController.instance?.Restart());
        panel.buttonHome = DialogViews.PillButton("Home", card.Transform, new Vector2(0f, -160f), "Sprites/ui/btn_gray", "HOME", new Vector2(460f, 130f));
        panel.buttonHome.OnClick.AddListener(() => LevelController.instance?.loadMenu());
        panel.buttonRmAd = LevelEndPanels.RemoveAdsButton(card.Transform, new Vector2(0f, -320f));
        return panel;
    }

    /// <summary>What a revive gives, on a ball level and on a time level.</summary>
    public const string ReviveBallText = "+3 BALLS", ReviveTimeText = "+14 SECONDS";

    /// <summary>
    /// The level's revive offer, hidden, under <paramref name="parent"/>: the chances left, what a revive gives
    /// (two captions, the run shows the one of its level), 20 gems or an advert, or giving up.
    /// </summary>
    public static RevivePanelSingle CreateRevivePanel(Transform parent, out SceneObject reviveTextBall, out SceneObject reviveTextTime)
    {
        var card = LevelEndPanels.Card("LevelRevivePanel", parent, "CONTINUE?", new Vector2(860f, 1000f));
        card.SceneObject.SetActive(false);
        var revive = card.SceneObject.AddComponent<RevivePanelSingle>();
        revive.textNumLeft = DialogViews.Label("NumLeft", card.Transform, new Vector2(0f, 260f), new Vector2(760f, 80f), "3 chances left", 50, Palette.GoldLight);
        revive.tipAdLoading = DialogViews.Label("AdLoading", card.Transform, new Vector2(0f, 260f), new Vector2(760f, 80f), "The advert is loading...", 44,
            Palette.GemLight).SceneObject;
        revive.tipAdLoading.SetActive(false);
        reviveTextBall = DialogViews.Label("ReviveBall", card.Transform, new Vector2(0f, 150f), new Vector2(760f, 90f), ReviveBallText, 64, Color.White).SceneObject;
        reviveTextTime = DialogViews.Label("ReviveTime", card.Transform, new Vector2(0f, 150f), new Vector2(760f, 90f), ReviveTimeText, 64, Color.White).SceneObject;
        reviveTextBall.SetActive(false);
        reviveTextTime.SetActive(false);

        var gem = DialogViews.PillButton("ReviveGem", card.Transform, new Vector2(0f, -10f), "Sprites/ui/btn_green", "", new Vector2(460f, 150f));
        UIFactory.Image("Gem", gem.Transform, new Vector2(-70f, 8f), new Vector2(80f, 80f), Color.White, DialogViews.Sprite("Sprites/ui/gem_icon"));
        revive.gemNum = DialogViews.Label("Price", gem.Transform, new Vector2(50f, 8f), new Vector2(160f, 90f), "20", 64, Color.White);
        gem.OnClick.AddListener(() => LevelController.instance?.PressReviveButtonGem());
        revive.gemNode = gem.SceneObject;
        var ad = DialogViews.PillButton("ReviveAd", card.Transform, new Vector2(0f, -180f), "Sprites/ui/btn_blue", "WATCH AD", new Vector2(460f, 150f));
        ad.OnClick.AddListener(() => LevelController.instance?.PressReviveButton());
        revive.adNode = ad.SceneObject;
        DialogViews.PillButton("GiveUp", card.Transform, new Vector2(0f, -340f), "Sprites/ui/btn_gray", "NO THANKS", new Vector2(360f, 110f))
            .OnClick.AddListener(() => LevelController.instance?.PressGiveupButton());
        return revive;
    }
}

/// <summary>What the two end panels share: the dark card with its title, and the remove-adverts button.</summary>
public static class LevelEndPanels
{
    public static Image Card(string name, Transform parent, string title, Vector2 size)
    {
        var card = UIFactory.Image(name, parent, Vector2.Zero, size, Color.White, DialogViews.Sprite("Sprites/ui/panel_dark"));
        var text = DialogViews.Label("Title", card.Transform, new Vector2(0f, size.Y / 2f - 110f), new Vector2(size.X - 80f, 120f), title, 80, Palette.GoldLight);
        text.SceneObject.AddComponent<Shadow>().EffectColor = new Color(0f, 0f, 0f, 0.4f);
        return card;
    }

    /// <summary>The remove-adverts button; the scene binds it to the store's product.</summary>
    public static SceneObject RemoveAdsButton(Transform parent, Vector2 at) =>
        DialogViews.PillButton("RemoveAds", parent, at, "Sprites/ui/btn_green", "REMOVE ADS", new Vector2(380f, 110f)).SceneObject;
}
