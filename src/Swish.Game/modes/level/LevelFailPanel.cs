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
