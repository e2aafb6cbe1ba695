using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// What the stand-in advert network puts on screen: a banner bar along the bottom, and a shown advert as an
/// overlay over everything that takes every touch, with its count-down and a close control. Built on first
/// use on a canvas of its own that survives scene loads; the count-down text is written only when its second
/// changes, so a steady frame allocates nothing.
/// </summary>
public sealed class AdvertStandInView
{
    /// <summary>Above the dialogs and the reminder banner, as a network's advert covers the whole app.</summary>
    public const int SortOrder = 300;

    /// <summary>Reference height of the banner bar (1080 x 1920 units).</summary>
    public const float BannerHeight = 150f;

    /// <summary>The close control's place, in reference units from the screen's centre.</summary>
    public static readonly Vector2 ClosePosition = new(440f, 820f);
    public static readonly Vector2 CloseSize = new(130f, 130f);

    public static readonly Color BannerColor = Palette.Purple;
    public static readonly Color OverlayColor = new(0.04f, 0.05f, 0.12f, 0.96f);

    static readonly string[] rewardIn = Enumerable.Range(0, 61).Select(s => "Reward in " + s).ToArray();
    static readonly string[] closeIn = Enumerable.Range(0, 61).Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    SceneObject? root;
    SceneObject? banner;
    SceneObject? overlay;
    Text? title;
    Text? countdown;
    Button? close;
    bool rewarded;
    int shownSecond = -1;

    public SceneObject? Root => root;
    public bool BannerShown => banner is { ActiveSelf: true };
    public bool OverlayShown => overlay is { ActiveSelf: true };
    public string CountdownText => countdown?.Value ?? "";
    public Button? CloseButton => close;

    /// <summary>Keeps the banner bar in step with the banners and the count-down with the advert on screen.</summary>
    public void Frame(AdvertStandIn service)
    {
        bool bar = service.BannerOnScreen;
        if (bar != BannerShown)
        {
            Build(service);
            banner!.SetActive(bar);
        }
        if (!OverlayShown)
            return;
        int second = (int)MathF.Ceiling(service.SecondsLeft);
        if (second == shownSecond)
            return;
        shownSecond = second;
        var texts = rewarded ? rewardIn : closeIn;
        countdown!.Value = second > 0 ? texts[Math.Min(second, texts.Length - 1)] : rewarded ? "Reward earned" : "";
    }

    public void ShowAdvert(AdvertStandIn service, bool isRewarded)
    {
        Build(service);
        rewarded = isRewarded;
        shownSecond = -1;
        title!.Value = isRewarded ? "Rewarded advert" : "Advert";
        overlay!.SetActive(true);
        Frame(service);
    }

    public void HideAdvert() => overlay?.SetActive(false);

    public void Destroy()
    {
        if (root != null)
            EngineObject.Destroy(root);
        root = banner = overlay = null;
    }

    void Build(AdvertStandIn service)
    {
        if (root != null)
            return;
        root = new SceneObject("AdvertStandIn");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        DialogViews.Place(root);
        SceneManager.KeepAcrossLoads(root);

        var bar = UIFactory.Image("Banner", root.Transform, Vector2.Zero, new Vector2(0f, BannerHeight), BannerColor);
        var rt = bar.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, BannerHeight);
        UIFactory.Image("Badge", bar.Transform, new Vector2(-440f, 0f), new Vector2(110f, 80f), Palette.Gold, UISprites.RoundedRect).RaycastTarget = false;
        DialogViews.Label("BadgeText", bar.Transform, new Vector2(-440f, 0f), new Vector2(100f, 70f), "AD", 44, Palette.Ink);
        DialogViews.Label("Text", bar.Transform, new Vector2(70f, 0f), new Vector2(820f, 110f), "Your advert here - stand-in banner", 44, Color.White);
        banner = bar.SceneObject;
        banner.SetActive(false);

        var cover = UIFactory.Stretched("Overlay", root.Transform).SceneObject.AddComponent<Image>();
        cover.Color = OverlayColor;
        overlay = cover.SceneObject;
        var card = UIFactory.Image("Card", overlay.Transform, new Vector2(0f, 80f), new Vector2(900f, 900f), Color.White, DialogViews.Sprite("Sprites/ui/panel_dark"));
        card.RaycastTarget = false;
        UIFactory.Image("Art", card.Transform, new Vector2(0f, 120f), new Vector2(360f, 360f), Color.White, DialogViews.Sprite("Sprites/ui/ballUI")).RaycastTarget = false;
        title = DialogViews.Label("Title", card.Transform, new Vector2(0f, 360f), new Vector2(800f, 110f), "Advert", 72, Color.White);
        DialogViews.Label("Note", card.Transform, new Vector2(0f, -150f), new Vector2(800f, 90f), "This desktop build shows no real adverts", 40, Palette.Steel);
        countdown = DialogViews.Label("Countdown", card.Transform, new Vector2(0f, -300f), new Vector2(800f, 110f), "", 64, Palette.Gold);
        var x = UIFactory.Button("Close", overlay.Transform, ClosePosition, CloseSize, Palette.Red, "X", 64);
        x.OnClick.AddListener(() => service.CloseShowing());
        close = x;
        overlay.SetActive(false);
    }
}
