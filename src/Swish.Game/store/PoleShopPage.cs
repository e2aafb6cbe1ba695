/*
 * Assembles the object tree of the hoop page and hands each component the objects it drives; it
 * keeps no state beyond layout constants. Create makes an inactive root with a ShopPoles on it,
 * fills that component's fields, lets BuildDecor and BuildStrip add the decoration area and the
 * cell row, then wakes the root and gives the level code. The cell methods return templates, not
 * visible objects, which are stored on the components that fill the lists. Once built, ShopPoles
 * decides through SelectPole and Refresh which hoop and which control show.
 */
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// Builds the store's hoop page in code under a given parent (the store panel's POLE page): the turned model with
/// its arrows, the use, buy and lock controls, the colour and decal tabs and lists, and the row of hoop cells.
/// Places are in reference pixels from the page's centre; the page is laid out for 1080 × 1560.
/// </summary>
public static class PoleShopPage
{
    public static readonly Vector2 Size = new(1080f, 1560f);

    /// <summary>The hoop's foot on the page. At scale 60 our hoop (12.75 feet to the board's top) stands about 765 high.</summary>
    public static readonly Vector3 PolePosition = new(30f, -80f, 0f);
    public static readonly Vector2 LeftPosition = new(-450f, 300f);
    public static readonly Vector2 RightPosition = new(450f, 300f);
    /// <summary>
    /// The bands below the hoop are stacked by hand, so moving one means moving its neighbours. The
    /// 130 high controls at -160 end at -225, where the 90 high tab bar at -270 begins; the 120
    /// high lists at -390 span -330 to -450, just above the strip.
    /// </summary>
    public static readonly Vector2 ControlPosition = new(0f, -160f);
    public static readonly Vector2 TabsPosition = new(0f, -270f);
    public static readonly Vector2 DecorPosition = new(0f, -390f);
    /// <summary>
    /// The strip is CellSize.Y + 24 = 324 high, so from -618 it reaches from -456 down to -780, the
    /// page's lower edge (1560 / 2). A taller cell needs a new centre here.
    /// </summary>
    public static readonly Vector2 StripPosition = new(0f, -618f);
    public static readonly Vector2 CellSize = new(240f, 300f);
    public static readonly Vector2 DecorCellSize = new(100f, 100f);
    /// <summary>
    /// Half the distance between the two tab centres: 260 wide tabs at -140 and 140 leave a gap of
    /// 20 between them.
    /// </summary>
    public const float DecorTabX = 140f;

    static readonly Color Card = Palette.PanelDark;
    static readonly Color Gold = Palette.Gold;

    /// <summary>The page, built inactive and woken once its fields are set; <paramref name="code"/> is the level code (0 on the home screen).</summary>
    public static ShopPoles Create(Transform parent, int code = 0)
    {
        // The root stays inactive until the end, because ShopPoles registers for notifications and
        // reads its fields when it wakes; adding it to an active object would run that before the
        // fields are set.
        var root = UIFactory.Rect("ShopPoles", parent, Vector2.Zero, Size);
        root.SceneObject.SetActive(false);
        var page = root.SceneObject.AddComponent<ShopPoles>();
        // An empty marker: SelectPole reads only its local position and makes the model under the
        // page's own transform, so the marker must be a direct child of the root for the two to
        // share coordinates.
        page.polePos = new SceneObject("polePos", root.Transform);
        page.polePos.Transform.LocalPosition = PolePosition;

        var left = DialogViews.PillButton("Left", root.Transform, LeftPosition, "Sprites/ui/btn_blue", "<", new Vector2(120f, 160f));
        // PrevPole and NextPole play no sound themselves, so the listeners do it first.
        // ShopPoles.Start hides both arrows when the list holds fewer than two hoops.
        left.OnClick.AddListener(() => { SoundController.instance?.playButton(); page.PrevPole(); });
        page.leftButton = left.SceneObject;
        var right = DialogViews.PillButton("Right", root.Transform, RightPosition, "Sprites/ui/btn_blue", ">", new Vector2(120f, 160f));
        right.OnClick.AddListener(() => { SoundController.instance?.playButton(); page.NextPole(); });
        page.rightButton = right.SceneObject;

        // Use, buy and the lock hint share ControlPosition. That works because ShopPoles.Refresh
        // hides all three and then shows at most one of them; a control added here must join that
        // rule.
        var use = DialogViews.PillButton("Use", root.Transform, ControlPosition, "Sprites/ui/btn_green", "USE", new Vector2(340f, 130f));
        use.OnClick.AddListener(() => { SoundController.instance?.playButton(); page.UsePole(); });
        page.useButton = use.SceneObject;
        var buy = DialogViews.PillButton("Buy", root.Transform, ControlPosition, "Sprites/ui/btn_orange", "", new Vector2(380f, 130f));
        UIFactory.Image("Gem", buy.Transform, new Vector2(-80f, 8f), new Vector2(76f, 76f), Color.White, DialogViews.Sprite("Sprites/ui/gem_icon"));
        // The "0" is a placeholder; Refresh writes the hoop's price before it shows the buy
        // control.
        page.buyPriceText = DialogViews.Label("Price", buy.Transform, new Vector2(40f, 8f), new Vector2(170f, 90f), "0", 58, Color.White);
        // Bound directly, without a sound in the listener, because TouchBuy plays the button sound
        // itself; adding one here would play it twice.
        buy.OnClick.AddListener(page.TouchBuy);
        page.buyButton = buy.SceneObject;
        page.levelLockHint = DialogViews.Label("LevelLockHint", root.Transform, ControlPosition, new Vector2(760f, 90f), "", 52, Gold);

        BuildDecor(root.Transform);
        BuildStrip(root.Transform, page);
        // Woken first: a new page starts on its default list, then takes the code's.
        root.SceneObject.SetActive(true);
        // Replaces the default list that Awake took with the list of this code, and sets
        // currentLevel, from which Start picks the hoop in use. If the parent is inactive, Awake
        // has not run yet; InitLevel then marks the level as given, so a later Awake leaves this
        // list alone.
        page.InitLevel(code);
        return page;
    }

    static void BuildDecor(Transform page)
    {
        // Held inactive while the tabs and lists are added and wired, for the same reason as the
        // page root. Switching it on at the end does not wake it yet, as the page root above it is
        // still off.
        var area = UIFactory.Rect("Decor", page, Vector2.Zero, Size);
        area.SceneObject.SetActive(false);
        area.SceneObject.AddComponent<PoleDecors>();

        var bar = UIFactory.Rect("Tabs", area.Transform, TabsPosition, new Vector2(600f, 90f));
        new SceneObject("Toggle", bar.Transform).AddComponent<PoleDecorTabs>();
        Tab(bar.Transform, "COLOR", PoleDressType.COLOR, -DecorTabX);
        Tab(bar.Transform, "DECAL", PoleDressType.DECAL, DecorTabX);

        // Colours: a row of swatches.
        var colours = area.SceneObject.AddComponent<PoleDecorItems>();
        // The list component sits on the area and only its visible part sits under this root, so
        // hiding the root does not disable the component that owns it. The decal list is split the
        // same way, and both roots start hidden.
        var colourRoot = UIFactory.Rect("Colors", area.Transform, DecorPosition, new Vector2(900f, 120f));
        colours.root = colourRoot.SceneObject;
        colours.content = Row("Content", colourRoot.Transform, new Vector2(900f, 120f)).SceneObject;
        colours.cellTemplate = PaintCell();
        colours.decorType = PoleDressType.COLOR;
        colourRoot.SceneObject.SetActive(false);

        // Decals: one group per place, its title and arrows.
        var decals = area.SceneObject.AddComponent<PoleDecalGroups>();
        var decalRoot = UIFactory.Rect("Decals", area.Transform, DecorPosition, new Vector2(1040f, 120f));
        decals.root = decalRoot.SceneObject;
        decals.title = DialogViews.Label("Title", decalRoot.Transform, new Vector2(-400f, 0f), new Vector2(180f, 70f), "BOARD", 40, Color.White);
        // On the 1040 wide root the title covers -490 to -310, this arrow -300 to -220 and the
        // next arrow 420 to 500. The space left between the arrows, -220 to 420, is what the group
        // template fills.
        var prev = DialogViews.PillButton("Prev", decalRoot.Transform, new Vector2(-260f, 0f), "Sprites/ui/btn_blue", "<", new Vector2(80f, 100f));
        prev.OnClick.AddListener(decals.PrevGroup);
        var next = DialogViews.PillButton("Next", decalRoot.Transform, new Vector2(460f, 0f), "Sprites/ui/btn_blue", ">", new Vector2(80f, 100f));
        next.OnClick.AddListener(decals.NextGroup);
        decals.groupTemplate = DecalGroup();
        decalRoot.SceneObject.SetActive(false);
        area.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Stacks the tab from back to front: grey plate, orange plate, dark caption, white title. The
    /// tab component receives only the orange plate and the white title; the dark caption has the
    /// same text and place but is not handed over.
    /// </summary>
    static void Tab(Transform bar, string caption, PoleDressType kind, float x)
    {
        var back = UIFactory.Image(caption, bar, new Vector2(x, 0f), new Vector2(260f, 86f), Color.White, DialogViews.Sprite("Sprites/ui/btn_gray"));
        var tab = back.SceneObject.AddComponent<PoleDecorTab>();
        tab.decorType = kind;
        var selected = UIFactory.Image("Selected", back.Transform, Vector2.Zero, new Vector2(260f, 86f), Color.White, DialogViews.Sprite("Sprites/ui/btn_orange"));
        // The overlays let the pointer through, so the hit lands on the grey plate that carries
        // the button.
        selected.RaycastTarget = false;
        tab.selected = selected.SceneObject;
        DialogViews.Label("Caption", back.Transform, new Vector2(0f, 4f), new Vector2(220f, 60f), caption, 40, Palette.Ink).RaycastTarget = false;
        tab.title = DialogViews.Label("Title", back.Transform, new Vector2(0f, 4f), new Vector2(220f, 60f), caption, 40, Color.White);
        tab.title.RaycastTarget = false;
        back.SceneObject.AddComponent<Button>().OnClick.AddListener(tab.OnClick);
    }

    /// <summary>
    /// A centred row that leaves its children at their own size, so cells keep their SizeDelta
    /// however many there are. With 100 wide cells and a spacing of 18, seven cells need 808 and
    /// fit the 900 wide colour row, and five need 572 and fit the 640 wide decal row; one more
    /// overflows in either case.
    /// </summary>
    static RectTransform Row(string name, Transform parent, Vector2 size)
    {
        var row = UIFactory.Rect(name, parent, Vector2.Zero, size);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>A colour cell: the swatch, a lock when not owned, a ring when selected.</summary>
    static SceneObject PaintCell()
    {
        var cell = SceneObject.CreateTemplate("PaintItem");
        var rt = cell.AddComponent<RectTransform>();
        rt.SizeDelta = DecorCellSize;
        var frame = cell.AddComponent<Image>();
        frame.Sprite = UISprites.RoundedRect;
        frame.Color = Color.White;
        var item = cell.AddComponent<PaintItem>();
        // The swatch is 84 square inside the 100 square cell, which leaves 8 of the white frame
        // visible on each side.
        item.colorImage = UIFactory.Image("Color", cell.Transform, Vector2.Zero, DecorCellSize - new Vector2(16f, 16f), Color.White, UISprites.RoundedRect);
        item.colorImage.RaycastTarget = false;
        var selected = UIFactory.Image("Selected", cell.Transform, Vector2.Zero, DecorCellSize + new Vector2(14f, 14f), Gold.WithAlpha(0.9f), UISprites.RoundedRect);
        selected.RaycastTarget = false;
        // Moved to the first place among the children so that it draws behind the swatch. Being
        // 114 square, it then shows as a ring 15 wide around the swatch instead of covering the
        // colour.
        selected.Transform.SetSiblingIndex(0);
        item.selectedImage = selected.SceneObject;
        var lockIcon = UIFactory.Image("Lock", cell.Transform, new Vector2(28f, -28f), new Vector2(52f, 52f), Color.White, DialogViews.Sprite("Sprites/ui/lock"));
        lockIcon.RaycastTarget = false;
        item.lockNode = lockIcon.SceneObject;
        // The template's button gets no listener here; a listener bound to this object would act
        // on the template's item and not on a copy's.
        cell.AddComponent<Button>();
        return cell;
    }

    static SceneObject DecalGroup()
    {
        var group = SceneObject.CreateTemplate("PoleDecalItems");
        var rt = group.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(640f, 120f);
        // At x 100 with a width of 640 the group spans -220 to 420, exactly between the two decal
        // arrows; change the width, the offset and the arrow places together.
        rt.AnchoredPosition = new Vector2(100f, 0f);
        var items = group.AddComponent<PoleDecalItems>();
        items.content = Row("Content", group.Transform, new Vector2(640f, 120f)).SceneObject;
        items.cellTemplate = DecalCell();
        return group;
    }

    static SceneObject DecalCell()
    {
        var cell = SceneObject.CreateTemplate("DecalItem");
        var rt = cell.AddComponent<RectTransform>();
        rt.SizeDelta = DecorCellSize;
        var frame = cell.AddComponent<Image>();
        frame.Sprite = UISprites.RoundedRect;
        frame.Color = Palette.Steel;
        var item = cell.AddComponent<DecalItem>();
        var selected = UIFactory.Image("Selected", cell.Transform, Vector2.Zero, DecorCellSize + new Vector2(14f, 14f), Gold.WithAlpha(0.9f), UISprites.RoundedRect);
        selected.RaycastTarget = false;
        selected.Transform.SetSiblingIndex(0);
        item.selectedImage = selected.SceneObject;
        // Created without a sprite, since the picture differs per decal. At 88 square it leaves a
        // narrower border than the colour swatch does, and it covers the middle of the selection
        // plate behind it.
        item.icon = UIFactory.Image("Icon", cell.Transform, Vector2.Zero, DecorCellSize - new Vector2(12f, 12f), Color.White);
        item.icon.RaycastTarget = false;
        var lockIcon = UIFactory.Image("Lock", cell.Transform, new Vector2(28f, -28f), new Vector2(52f, 52f), Color.White, DialogViews.Sprite("Sprites/ui/lock"));
        lockIcon.RaycastTarget = false;
        item.lockNode = lockIcon.SceneObject;
        cell.AddComponent<Button>();
        return cell;
    }

    static void BuildStrip(Transform page, ShopPoles shop)
    {
        var back = UIFactory.Image("Cells", page, StripPosition, new Vector2(1040f, CellSize.Y + 24f), Palette.NightDeep.WithAlpha(0.55f), UISprites.RoundedRect);
        var scroll = back.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var viewport = UIFactory.Stretched("Viewport", back.Transform, 6f);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform).AddComponent<RectTransform>();
        // Anchors and pivot sit at the left middle, so when the row widens it grows to the right
        // and the first cell keeps its place at the left edge.
        content.AnchorMin = new Vector2(0f, 0.5f);
        content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(0f, CellSize.Y);
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12f;
        row.Padding = new RectOffset(10, 10, 0, 0);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Sets the width that starts at 0 from the cells, so the scroll range follows their
        // number. Four cells need 4 × 240 + 3 × 12 + 20 = 1016, within the 1040 wide plate; five
        // need 1268 and have to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The whole page is still inactive here, so the strip wakes only after these three fields
        // are set.
        var strip = back.SceneObject.AddComponent<PoleGridStrip>();
        strip.page = shop;
        strip.content = content.SceneObject;
        strip.cellTemplate = PoleCell();
    }

    /// <summary>A hoop cell: the model (added on its first frame), its price and advert offer, use, lock and marks; each copy binds its own buttons.</summary>
    public static SceneObject PoleCell()
    {
        var cell = SceneObject.CreateTemplate("PoleGridItem");
        var rt = cell.AddComponent<RectTransform>();
        rt.SizeDelta = CellSize;
        var frame = cell.AddComponent<Image>();
        frame.Sprite = DialogViews.Sprite("Sprites/ui/panel_dark");
        frame.PixelsPerUnitMultiplier = 0.5f;
        var item = cell.AddComponent<PoleGridItem>();
        cell.AddComponent<Button>();
        // The shared place for the cell's lower controls, (0, -100) for a 300 high cell. The buy
        // and advert pair, the use button, the in-use mark and the level text all lie here, so two
        // shown together would overlap.
        var bottom = new Vector2(0f, -CellSize.Y / 2f + 50f);

        var unlock = UIFactory.Rect("Unlock", cell.Transform, bottom, new Vector2(CellSize.X, 90f));
        item.unlockNode = unlock.SceneObject;
        // The buy button covers -112 to 28 and the advert button 28 to 112, so they touch without
        // overlapping and leave 8 at either side of the 240 wide cell.
        var buy = DialogViews.PillButton("Buy", unlock.Transform, new Vector2(-42f, 0f), "Sprites/ui/btn_orange", "", new Vector2(140f, 84f));
        UIFactory.Image("Gem", buy.Transform, new Vector2(-38f, 6f), new Vector2(44f, 44f), Color.White, DialogViews.Sprite("Sprites/ui/gem_icon"));
        item.gemText = DialogViews.Label("Price", buy.Transform, new Vector2(18f, 6f), new Vector2(80f, 56f), "0", 40, Color.White);
        var ad = DialogViews.PillButton("Ad", unlock.Transform, new Vector2(70f, 0f), "Sprites/ui/btn_green", "AD", new Vector2(84f, 84f));
        item.adButton = ad.SceneObject;

        var use = DialogViews.PillButton("Use", cell.Transform, bottom, "Sprites/ui/btn_green", "USE", new Vector2(180f, 84f));
        item.useButton = use.SceneObject;
        var inUse = UIFactory.Image("InUse", cell.Transform, bottom, new Vector2(180f, 70f), Palette.GreenDeep, UISprites.RoundedRect);
        DialogViews.Label("Label", inUse.Transform, Vector2.Zero, new Vector2(170f, 60f), "IN USE", 34, Color.White);
        item.inuseImage = inUse;
        var lockIcon = UIFactory.Image("Lock", cell.Transform, new Vector2(0f, 40f), new Vector2(90f, 90f), Color.White, DialogViews.Sprite("Sprites/ui/lock"));
        lockIcon.RaycastTarget = false;
        item.lockImage = lockIcon.SceneObject;
        item.levelLimitText = DialogViews.Label("LevelLimit", cell.Transform, bottom, new Vector2(220f, 80f), "", 30, Gold);
        // Added last and larger than the cell, so it tints everything beneath it. It must not take
        // the pointer, or it would cover the buttons below it.
        var select = UIFactory.Image("Select", cell.Transform, Vector2.Zero, CellSize + new Vector2(10f, 10f), Gold.WithAlpha(0.35f), UISprites.RoundedRect);
        select.RaycastTarget = false;
        item.selectImage = select;
        return cell;
    }
}
