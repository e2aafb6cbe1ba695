using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Builds the home screen's versus tab (the mode tabs, a paged strip of level cards per mode, the records button and
/// the loading panel's place) and its matching screen, with the templates of tabs, pages and cards.
/// </summary>
public static class VersusTabView
{
    static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.62f);
    static readonly Color Gold = Color.FromHex("#FFC83D");

    /// <summary>The level names' colours, from the first stake level up; later levels keep the last.</summary>
    public static readonly Color[] TitleColors =
        [Color.White, Color.FromHex("#D7F5FF"), Gold, Color.FromHex("#FFD0A0"), Color.FromHex("#FFB3C1")];

    public static readonly Vector2 CardSize = new(680f, 960f);
    static readonly Vector2 PageSize = new(720f, 1010f);
    static readonly Vector2 TabSize = new(200f, 140f);

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        DialogViews.Label(name, parent, at, size, value, fontSize, color);

    public static (SceneObject multi, SceneObject match) Build(Transform root, MenuController menu)
    {
        var tab = UIFactory.Stretched("PanelMulti", root);
        // The screen comes to life when the home menu first shows it, with every part in place.
        tab.SceneObject.SetActive(false);
        var templates = UIFactory.Rect("Templates", tab.Transform, Vector2.Zero, Vector2.Zero);
        templates.SceneObject.SetActive(false);

        // Right of the side buttons.
        var modes = ModeTabs(tab.Transform, new Vector2(95f, 680f), templates.Transform);

        var pages = UIFactory.Rect("Pages", tab.Transform, new Vector2(0f, -110f), new Vector2(1080f, PageSize.Y));
        var loading = UIFactory.Stretched("LoadingRoot", tab.Transform);

        var panel = tab.SceneObject.AddComponent<VsPanel>();
        panel.tabsNode = modes;
        panel.pagesNode = pages.Transform;
        panel.pagePrefab = PageTemplate(templates.Transform);
        panel.loadingRoot = loading.Transform;
        DialogViews.PillButton("Records", tab.Transform, new Vector2(370f, 540f), "Sprites/ui/btn_blue", "RECORDS", new Vector2(300f, 110f))
            .OnClick.AddListener(panel.TouchRecords);
        return (tab.SceneObject, MatchScreenView.Build(root).SceneObject);
    }

    /// <summary>A row of versus mode tabs made from a tab template kept (hidden) under <paramref name="templates"/>.</summary>
    public static VsModes ModeTabs(Transform parent, Vector2 at, Transform templates)
    {
        var tabs = UIFactory.Rect("Tabs", parent, at, new Vector2(860f, TabSize.Y));
        var row = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18f;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var modes = tabs.SceneObject.AddComponent<VsModes>();
        modes.rootNode = tabs.Transform;
        modes.levelItemPrefab = TabTemplate(templates);
        return modes;
    }

    static SceneObject TabTemplate(Transform holder)
    {
        var tab = UIFactory.Rect("Tab", holder, Vector2.Zero, TabSize);
        var layout = tab.SceneObject.AddComponent<LayoutElement>();
        layout.PreferredWidth = TabSize.X;
        layout.PreferredHeight = TabSize.Y;
        var b = tab.SceneObject.AddComponent<ButtonVsMode>();
        b.buttonImage = UIFactory.Image("Normal", tab.Transform, Vector2.Zero, TabSize, Color.White, Art("Sprites/ui/btn_gray"));
        b.buttonImageSelect = UIFactory.Image("Selected", tab.Transform, Vector2.Zero, TabSize, Color.White, Art("Sprites/ui/btn_orange"));
        b.modeIcon = UIFactory.Image("Icon", tab.Transform, new Vector2(0f, 22f), new Vector2(76f, 76f), Color.White);
        b.modeIcon.RaycastTarget = false;
        b.textTitle = Label("Title", tab.Transform, new Vector2(0f, -40f), new Vector2(186f, 40f), "", 28, Color.White);
        var lockNode = UIFactory.Image("Lock", tab.Transform, Vector2.Zero, TabSize, Shade);
        lockNode.RaycastTarget = false;
        UIFactory.Image("Icon", lockNode.Transform, new Vector2(60f, 28f), new Vector2(56f, 56f), Color.White, Art("Sprites/ui/lock")).RaycastTarget = false;
        b.nodeLock = lockNode.SceneObject;
        b.button = tab.SceneObject.AddComponent<Button>();
        b.button.TargetGraphic = b.buttonImage;
        return tab.SceneObject;
    }

    static SceneObject PageTemplate(Transform holder)
    {
        var view = PagedViews.Pager("VsPage", holder, Vector2.Zero, PageSize, new Color(0f, 0f, 0f, 0f));
        var pages = view.SceneObject.AddComponent<VsPageManager>();
        pages.pageView = view;
        pages.defPage = PagedViews.GridPage(PageSize, CardSize, Vector2.Zero, 1, new RectOffset(20, 20, 25, 25));
        pages.gridItem = CardTemplate(holder);
        // Arrows beside the strip, for a mouse.
        pages.prevButton = DialogViews.PillButton("Prev", view.Transform, new Vector2(-435f, 0f), "Sprites/ui/btn_gray", "<", new Vector2(110f, 150f));
        pages.nextButton = DialogViews.PillButton("Next", view.Transform, new Vector2(435f, 0f), "Sprites/ui/btn_gray", ">", new Vector2(110f, 150f));
        return view.SceneObject;
    }

    static SceneObject CardTemplate(Transform holder)
    {
        var back = UIFactory.Image("VsLevelItem", holder, Vector2.Zero, CardSize, Color.White);
        var card = back.SceneObject.AddComponent<VsLevelItem>();
        var t = back.Transform;
        card.buttonImage = back;
        card.titleColors = TitleColors;
        card.modeIcon = UIFactory.Image("ModeIcon", t, new Vector2(0f, 350f), new Vector2(150f, 150f), Color.White);
        card.modeIcon.RaycastTarget = false;
        card.title = Label("Title", t, new Vector2(0f, 215f), new Vector2(620f, 90f), "", 62, Color.White);
        card.title.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.05f, 0.08f, 0.2f, 0.5f);
        card.iconTrophy = UIFactory.Image("Trophy", t, new Vector2(0f, -10f), new Vector2(300f, 300f), Color.White);
        card.iconTrophy.RaycastTarget = false;
        var bet = UIFactory.Image("Bet", t, new Vector2(0f, -220f), new Vector2(380f, 100f), new Color(0f, 0f, 0f, 0.3f), UISprites.RoundedRect);
        bet.RaycastTarget = false;
        UIFactory.Image("Coin", bet.Transform, new Vector2(-120f, 0f), new Vector2(76f, 76f), Color.White, Art("Sprites/ui/coin_icon")).RaycastTarget = false;
        card.betTexts = [Label("Text", bet.Transform, new Vector2(40f, 0f), new Vector2(240f, 84f), "", 54, Gold)];
        card.buttonMatch = DialogViews.PillButton("Match", t, new Vector2(0f, -370f), "Sprites/ui/btn_orange", "MATCH", new Vector2(400f, 140f)).SceneObject;
        var lockNode = UIFactory.Image("Lock", t, Vector2.Zero, CardSize, Shade);
        lockNode.RaycastTarget = false;
        UIFactory.Image("Icon", lockNode.Transform, new Vector2(0f, -230f), new Vector2(130f, 130f), Color.White, Art("Sprites/ui/lock")).RaycastTarget = false;
        card.lockText = Label("Text", lockNode.Transform, new Vector2(0f, -360f), new Vector2(620f, 80f), "", 40, Color.White);
        card.lockNode = lockNode.SceneObject;
        back.SceneObject.AddComponent<Button>();
        return back.SceneObject;
    }
}
