/*
 * Assembles the store's object tree and wires it to a StoreLayerManager. Create makes the
 * backdrop, card, pages and buttons and returns the store hidden; ForMenu and ForGame wrap it for
 * the two kinds of scene. Cells and tabs are made here only as templates: StorePageManager and
 * StoreLayerManager copy the ball, dot and tab ones at run time, so a change to a template reaches
 * its copies. No tabs exist until InitTypes is called on the store.
 */
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// Builds the store panel in code (hidden): the card with its tab row, the BALL, POLE, AIM and SCENE pages, the
/// free-gems button and the gem-shortage panel. The home screen and the score scenes each make one.
/// </summary>
public static class ShopPanelView
{
    public static readonly Vector2 CardSize = new(1000f, 1600f);
    /// <summary>
    /// The first tab's place. With the 240 step of InitTypes, four tabs stand at -360, -120, 120
    /// and 360, centred on the card; a width of 224 leaves 16 between them.
    /// </summary>
    public static readonly Vector2 TabsAt = new(-360f, 640f);
    public static readonly Vector2 TabSize = new(224f, 120f);
    /// <summary>
    /// With its height of 1140 the page covers y from 510 down to -630, between the tab row, which
    /// ends at 580, and the free-gems button, which starts at -650.
    /// </summary>
    public static readonly Vector2 PageAt = new(0f, -60f);
    public static readonly Vector2 PageSize = new(940f, 1140f);
    public static readonly Vector2 FreeGemAt = new(0f, -710f);
    public static readonly Vector2 CloseAt = new(410f, 735f);

    /// <summary>
    /// Two rows of four. The height is filled exactly: 2 x 300 for cells, 30 between them and 25 +
    /// 25 of padding make the grid's 680. The width takes 4 x 210 + 3 x 10 + 20 = 890 of 900.
    /// Change the count, the cell size and the grid together.
    /// </summary>
    public const int BallsPerPage = 8;
    /// <summary>
    /// Two rows of three: 2 x 360 + 40 + 30 + 30 = 820 in height, and 3 x 280 + 2 x 15 + 20 = 890
    /// of 900 in width.
    /// </summary>
    public const int DotsPerPage = 6;
    public static readonly Vector2 BallCellSize = new(210f, 300f);
    public static readonly Vector2 DotCellSize = new(280f, 360f);
    public static readonly Vector2 EnvCellSize = new(880f, 240f);

    static readonly Color Shade = new(0.03f, 0.05f, 0.12f, 0.7f);
    static readonly Color CellBack = new(0.16f, 0.22f, 0.4f, 1f);
    static readonly Color Frame = new(0.1f, 0.14f, 0.28f, 1f);
    static readonly Color Gold = Palette.Gold;
    static readonly Color InUse = Palette.GoldLight;

    /// <param name="iapPanel">The scene's purchase panel, shown when gems run short.</param>
    /// <param name="close">What the close button does (the scene's own toggle of the store).</param>
    public static StoreLayerManager Create(Transform parent, SceneObject? iapPanel, Action close)
    {
        var back = UIFactory.Stretched("ShopPanel", parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, new Vector2(0f, -20f), CardSize, Color.White, Art("Sprites/ui/panel_dark"));
        // The manager sits on the backdrop, the root of the store, so its Close hides the shade,
        // the card and the shortage panel together.
        var store = back.SceneObject.AddComponent<StoreLayerManager>();
        store.iapPanel = iapPanel;
        DialogViews.Label("Title", card.Transform, new Vector2(0f, 735f), new Vector2(600f, 110f), "STORE", 72, Color.White);
        Pill("Close", card.Transform, CloseAt, new Vector2(130f, 110f), "Sprites/ui/btn_gray", "X", close);

        // A rectangle without size: it serves only as the origin from which InitTypes sets out the
        // tabs.
        store.nodeTabs = UIFactory.Rect("Tabs", card.Transform, TabsAt, Vector2.Zero).SceneObject;
        store.tabPrefab = TabTemplate();

        // Only these four pages are made. nodeShopDecor stays null, so InitTypes enters no page
        // for DECOR.
        store.nodeShopBall = BallPage(card.Transform, store);
        store.nodeShopDot = DotPage(card.Transform);
        store.nodeShopEnv = EnvPage(card.Transform, store);
        store.nodeShopPole = CreatePolePage(card.Transform, store);

        var free = Pill("FreeGem", card.Transform, FreeGemAt, new Vector2(420f, 120f), "Sprites/ui/btn_green", "", store.touchWatchAd);
        DialogViews.Label("Free", free.Transform, new Vector2(-90f, 6f), new Vector2(180f, 80f), "FREE", 50, Color.White);
        UIFactory.Image("Gem", free.Transform, new Vector2(40f, 6f), new Vector2(70f, 70f), Color.White, Art("Sprites/ui/gem_icon"));
        // The "10" is a first text only; OnEnable writes numRewardGem over it.
        store.textNumGemReward = DialogViews.Label("Num", free.Transform, new Vector2(130f, 6f), new Vector2(110f, 80f), "10", 50, Color.White);
        store.nodeFreeGem = free.SceneObject;
        // Hidden until the manager's Update finds a loaded advert.
        free.SceneObject.SetActive(false);

        // Parented to the backdrop after the card, so it draws over the whole store and not just
        // inside a page.
        store.lackPanel = LackPanel(back.Transform, store);
        // Hidden once everything is wired. Each later opening runs OnEnable, which renews the
        // reward text and listens for tabs again.
        back.SceneObject.SetActive(false);
        return store;
    }

    /// <summary>The home screen's store: hoop code 0, closed through the home screen's own toggle.</summary>
    public static SceneObject ForMenu(Transform parent, MenuController menu)
    {
        // The purchase panel is passed as null because OnEnable takes it from the menu when the
        // store opens.
        var store = Create(parent, null, menu.touchShop);
        // Must follow Create, which sets polePage; before that InitLevel would do nothing.
        store.InitLevel(0);
        return store.SceneObject;
    }

    /// <summary>
    /// A score scene's store over its HUD, with the purchase panel kept above it; the driver opens it with the
    /// scene's tab set and hands it the mode code.
    /// </summary>
    public static SceneObject ForGame(Transform canvas, GameController driver, SceneObject iapPanel)
    {
        var store = Create(canvas, iapPanel, driver.toggleShop);
        // Create has just added the store as a later sibling, which would draw over the purchase
        // panel; moving that panel to the end puts it on top again.
        iapPanel.Transform.SetAsLastSibling();
        return store.SceneObject;
    }

    /// <summary>
    /// The POLE tab's page: the hoop page, scaled into the store's page area, with the store's own gem
    /// shortage and decoration dialog.
    /// </summary>
    public static SceneObject CreatePolePage(Transform parent, StoreLayerManager store)
    {
        var holder = UIFactory.Rect("ShopPole", parent, PageAt, PageSize);
        var page = PoleShopPage.Create(holder.Transform);
        // The smaller ratio keeps the proportions and fits both sides. A page of 1080 by 1900
        // would give 0.87 and 0.6, so 0.6 is used.
        float fit = MathF.Min(PageSize.X / PoleShopPage.Size.X, PageSize.Y / PoleShopPage.Size.Y);
        page.Transform.LocalScale = new Vector3(fit, fit, 1f);
        store.polePage = page;
        // The link is static, so the store built last is the one that answers the hoop page's gem
        // shortages.
        PoleShopLinks.OpenGemPanel = store.gemNotEnoughTip;
        holder.SceneObject.SetActive(false);
        return holder.SceneObject;
    }

    // ---- tabs ----

    static SceneObject TabTemplate()
    {
        var root = SceneObject.CreateTemplate("ShopTab");
        root.AddComponent<RectTransform>().SizeDelta = TabSize;
        var image = root.AddComponent<Image>();
        image.Sprite = Art("Sprites/ui/btn_blue");
        image.Color = Color.White;
        var tab = root.AddComponent<ShopTab>();
        tab.image = image;
        // ShopTab hooks its click in Awake and skips a null button, so this must be set on the
        // template before any copy wakes.
        tab.button = root.AddComponent<Button>();
        tab.icon = UIFactory.Image("Icon", root.Transform, new Vector2(-62f, 6f), new Vector2(80f, 80f), Color.White);
        // The icon lies over the button and would otherwise take the touches meant for it.
        tab.icon.RaycastTarget = false;
        tab.typeName = DialogViews.Label("Name", root.Transform, new Vector2(40f, 6f), new Vector2(130f, 70f), "", 38, Color.White);
        return root;
    }

    // ---- the ball page ----

    static SceneObject BallPage(Transform parent, StoreLayerManager store)
    {
        var page = UIFactory.Rect("ShopBall", parent, PageAt, PageSize).SceneObject;
        var preview = page.AddComponent<ShopBalls>();
        preview.storeMgr = store;
        // The halo is added before the ball so that it draws behind it.
        var halo = UIFactory.Image("Halo", page.Transform, new Vector2(0f, 420f), new Vector2(280f, 280f), new Color(1f, 1f, 1f, 0.12f), UISprites.Disc);
        halo.RaycastTarget = false;
        var ball = new SceneObject("PreviewBall", page.Transform);
        var view = ball.AddComponent<CanvasRenderer>();
        view.SetMesh(MeshFactory.Sphere(0.5f, 32, 24));
        view.RectTransform.AnchoredPosition = new Vector2(0f, 420f);
        // A sphere of radius 0.5 scaled by 230 is 230 units across, which leaves a rim of 25
        // inside the halo of 280.
        ball.Transform.LocalScale = new Vector3(230f, 230f, 230f);
        preview.ball = ball;

        // The grid covers y from 190 to -490, below the preview ball, and the page dots at -520
        // fit between it and the page's lower edge at -570.
        Grid(page.Transform, DressType.BALL, new Vector2(0f, -150f), new Vector2(900f, 680f), -520f,
            PagedViews.GridPage(new Vector2(900f, 680f), BallCellSize, new Vector2(10f, 30f), 4, new RectOffset(10f, 10f, 25f, 25f)), BallsPerPage)
            .ballGrid = BallCellTemplate();
        page.SetActive(false);
        return page;
    }

    /// <summary>A paged grid of one kind's cells with its page dots below it.</summary>
    static StorePageManager Grid(Transform parent, DressType type, Vector2 at, Vector2 size, float dotsY, SceneObject pageTemplate, int perPage)
    {
        var view = PagedViews.Pager("Pages", parent, at, size, Frame);
        var marks = PagedViews.Dots("PageMarks", parent, new Vector2(0f, dotsY), new Vector2(300f, 50f), 60f, 34f, new Color(1f, 1f, 1f, 0.3f), Color.White, view);
        // Added to the pager's own object, because StorePageManager looks there for its PageView.
        // The fields below, and the cell template the caller sets on the result, must be in place
        // before its Start, which returns early without a page template and adds no cells without
        // a cell template.
        var grid = view.SceneObject.AddComponent<StorePageManager>();
        grid.defPage = pageTemplate;
        grid.numPerPage = perPage;
        grid.type = type;
        grid.pageMark = marks;
        return grid;
    }

    static SceneObject BallCellTemplate()
    {
        var root = CellRoot("BallCell", BallCellSize);
        var cell = root.AddComponent<BallGridItem>();
        // Eight units larger than the cell each way, so 4 show on each side. It is added first, so
        // the picture and the button draw over it.
        cell.selectImage = Mark("Select", root.Transform, Vector2.Zero, BallCellSize + new Vector2(8f, 8f), Gold);
        cell.ballImage = UIFactory.Image("Ball", root.Transform, new Vector2(0f, 45f), new Vector2(160f, 160f), Color.White);
        cell.ballImage.RaycastTarget = false;
        var button = DialogViews.PillButton("Button", root.Transform, new Vector2(0f, -95f), "Sprites/ui/btn_blue", "", new Vector2(190f, 90f));
        cell.btn = button;
        cell.coinImage = UIFactory.Image("Gem", button.Transform, new Vector2(-50f, 6f), new Vector2(50f, 50f), Color.White, Art("Sprites/ui/gem_icon"));
        cell.coinImage.RaycastTarget = false;
        cell.coinText = DialogViews.Label("Price", button.Transform, new Vector2(25f, 6f), new Vector2(110f, 60f), "0", 40, Color.White);
        cell.useImage = DialogViews.Label("Use", button.Transform, new Vector2(0f, 6f), new Vector2(170f, 60f), "USE", 40, Color.White).SceneObject;
        cell.inuseImage = DialogViews.Label("InUse", button.Transform, new Vector2(0f, 6f), new Vector2(170f, 60f), "IN USE", 36, InUse).SceneObject;
        // The price, USE and IN USE share one button and would overlap. Both words start hidden,
        // so a copy shows a price until its state is set.
        cell.useImage.SetActive(false);
        cell.inuseImage.SetActive(false);
        return root;
    }

    // ---- the aim-dot page ----

    static SceneObject DotPage(Transform parent)
    {
        var page = UIFactory.Rect("ShopDot", parent, PageAt, PageSize).SceneObject;
        page.AddComponent<ShopDots>();
        // The larger grid has the room that the ball page gives to its preview: y from 470 to
        // -350, with the page dots at -420.
        Grid(page.Transform, DressType.DOT, new Vector2(0f, 60f), new Vector2(900f, 820f), -420f,
            PagedViews.GridPage(new Vector2(900f, 820f), DotCellSize, new Vector2(15f, 40f), 3, new RectOffset(10f, 10f, 30f, 30f)), DotsPerPage)
            .dotsGrid = DotCellTemplate();
        page.SetActive(false);
        return page;
    }

    static SceneObject DotCellTemplate()
    {
        var root = CellRoot("DotCell", DotCellSize);
        var cell = root.AddComponent<DotsGridItem>();
        cell.selectImage = Mark("Select", root.Transform, Vector2.Zero, DotCellSize + new Vector2(8f, 8f), Gold);
        cell.imageIcon = UIFactory.Image("Icon", root.Transform, new Vector2(0f, 50f), new Vector2(180f, 180f), Color.White);
        cell.imageIcon.RaycastTarget = false;
        // Covers the same square as the icon, so a cell can show its dot either as a picture or as
        // objects placed here.
        cell.nodeDots = UIFactory.Rect("Dots", root.Transform, new Vector2(0f, 50f), new Vector2(180f, 180f)).SceneObject;
        var lockImage = UIFactory.Image("Lock", root.Transform, new Vector2(0f, -100f), new Vector2(90f, 90f), Color.White, Art("Sprites/ui/lock"));
        lockImage.RaycastTarget = false;
        cell.lockImage = lockImage.SceneObject;
        cell.textLock = DialogViews.Label("TextLock", root.Transform, new Vector2(0f, -155f), new Vector2(260f, 50f), "", 28, Color.White);
        // The button overlaps the lock and its text, and its three labels overlap each other.
        // Nothing but the selection frame is hidden here; StorePageManager calls UpdateStatus on
        // each copy after giving it its dotCfg.
        var button = DialogViews.PillButton("Button", root.Transform, new Vector2(0f, -120f), "Sprites/ui/btn_blue", "", new Vector2(230f, 100f));
        cell.button = button.SceneObject;
        cell.nodeAd = DialogViews.Label("Ad", button.Transform, new Vector2(0f, 6f), new Vector2(210f, 60f), "FREE AD", 36, Color.White).SceneObject;
        cell.useImage = DialogViews.Label("Use", button.Transform, new Vector2(0f, 6f), new Vector2(210f, 60f), "USE", 40, Color.White).SceneObject;
        cell.inuseImage = DialogViews.Label("InUse", button.Transform, new Vector2(0f, 6f), new Vector2(210f, 60f), "IN USE", 36, InUse).SceneObject;
        return root;
    }

    // ---- the environment page ----

    static SceneObject EnvPage(Transform parent, StoreLayerManager store)
    {
        var page = UIFactory.Rect("ShopEnv", parent, PageAt, PageSize).SceneObject;
        var list = UIFactory.ScrollList("Envs", page.Transform, new Vector2(0f, 0f), new Vector2(920f, 1100f), Frame, 16f, 16f);
        var env = page.AddComponent<ShopEnv>();
        // Cells belong under the scrolled content, not under the list itself, or they would not
        // move with it.
        env.scrollView = list.Content!.Transform;
        env.cellPrefab = EnvCellTemplate();
        env.storeMgr = store;
        page.SetActive(false);
        return page;
    }

    static SceneObject EnvCellTemplate()
    {
        var root = CellRoot("EnvCell", EnvCellSize);
        // Tells the list's layout how tall a row is; the rectangle's own size is no preferred
        // height.
        root.AddComponent<LayoutElement>().PreferredHeight = EnvCellSize.Y;
        var cell = root.AddComponent<EnvGridItem>();
        cell.selectImage = Mark("Select", root.Transform, Vector2.Zero, EnvCellSize + new Vector2(8f, 8f), Gold);
        cell.mainImage = UIFactory.Image("Picture", root.Transform, new Vector2(-260f, 0f), new Vector2(320f, 200f), Color.White);
        cell.mainImage.RaycastTarget = false;
        cell.nameText = DialogViews.Label("Name", root.Transform, new Vector2(130f, 60f), new Vector2(420f, 70f), "", 48, Color.White);
        var lockImage = UIFactory.Image("Lock", root.Transform, new Vector2(-260f, 0f), new Vector2(100f, 100f), Color.White, Art("Sprites/ui/lock"));
        lockImage.RaycastTarget = false;
        cell.lockImage = lockImage.SceneObject;
        cell.levelLimitText = DialogViews.Label("Limit", root.Transform, new Vector2(130f, -40f), new Vector2(460f, 60f), "", 38, Gold);
        // The level limit, this pair of buttons, USE and IN USE are all centred on the same spot,
        // as alternatives for one cell. Grouping the gem and advert buttons lets one switch hide
        // both.
        var unlock = UIFactory.Rect("Unlock", root.Transform, new Vector2(130f, -40f), new Vector2(460f, 110f)).SceneObject;
        cell.unlockNode = unlock;
        var gem = DialogViews.PillButton("Gem", unlock.Transform, new Vector2(-115f, 0f), "Sprites/ui/btn_blue", "", new Vector2(220f, 100f));
        UIFactory.Image("GemIcon", gem.Transform, new Vector2(-55f, 6f), new Vector2(54f, 54f), Color.White, Art("Sprites/ui/gem_icon")).RaycastTarget = false;
        cell.gemText = DialogViews.Label("Price", gem.Transform, new Vector2(25f, 6f), new Vector2(120f, 60f), "0", 40, Color.White);
        cell.gemButton = gem.SceneObject;
        // Gem and advert buttons are 220 wide at -115 and 115, so they leave a gap of 10 between
        // them and fit the group's 460.
        cell.adButton = DialogViews.PillButton("Ad", unlock.Transform, new Vector2(115f, 0f), "Sprites/ui/btn_orange", "AD", new Vector2(220f, 100f)).SceneObject;
        cell.useButton = DialogViews.PillButton("Use", root.Transform, new Vector2(130f, -40f), "Sprites/ui/btn_green", "USE", new Vector2(260f, 100f)).SceneObject;
        cell.inuseImage = DialogViews.Label("InUse", root.Transform, new Vector2(130f, -40f), new Vector2(300f, 70f), "IN USE", 44, InUse).SceneObject;
        return root;
    }

    // ---- the gem shortage ----

    static SceneObject LackPanel(Transform parent, StoreLayerManager store)
    {
        var back = UIFactory.Stretched("LackPanel", parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, Vector2.Zero, new Vector2(820f, 520f), Color.White, Art("Sprites/ui/panel"));
        DialogViews.Label("Text", card.Transform, new Vector2(0f, 110f), new Vector2(740f, 120f), "Not enough gems", 60, DialogViews.CardText);
        Pill("Shop", card.Transform, new Vector2(150f, -120f), new Vector2(300f, 130f), "Sprites/ui/btn_green", "GET GEMS", store.openIAP);
        var o = back.SceneObject;
        // LATER only hides the tip and leaves the store open, while GET GEMS goes through openIAP,
        // which hides the tip and opens the purchase panel.
        Pill("Close", card.Transform, new Vector2(-170f, -120f), new Vector2(260f, 130f), "Sprites/ui/btn_gray", "LATER", () => o.SetActive(false));
        o.SetActive(false);
        return o;
    }

    // ---- small pieces ----

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    static Button Pill(string name, Transform parent, Vector2 at, Vector2 size, string sprite, string label, Action action)
    {
        var b = DialogViews.PillButton(name, parent, at, sprite, label, size);
        b.OnClick.AddListener(action);
        return b;
    }

    static SceneObject CellRoot(string name, Vector2 size)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().SizeDelta = size;
        var back = root.AddComponent<Image>();
        back.Sprite = UISprites.RoundedRect;
        // Slicing stretches the middle of the sprite and keeps its corners, so one rounded shape
        // serves cells from 210 by 300 to 880 by 240.
        back.Type = Image.ImageType.Sliced;
        back.Color = CellBack;
        return root;
    }

    /// <summary>A coloured frame behind a cell: its selection mark.</summary>
    static SceneObject Mark(string name, Transform parent, Vector2 at, Vector2 size, Color color)
    {
        // The given colour's own alpha is replaced by 0.4, so an opaque Gold becomes a translucent
        // frame.
        var image = UIFactory.Image(name, parent, at, size, new Color(color.R, color.G, color.B, 0.4f), UISprites.RoundedRect);
        image.Type = Image.ImageType.Sliced;
        // The frame covers the whole cell, so it must let touches through; it stays hidden until
        // the cell is selected.
        image.RaycastTarget = false;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }
}
