/*
 * Assembles the daily challenge panel in code and hands it back switched off. Build puts a
 * ChallengePanel component on a full-screen shade, then fills that component's fields with the
 * nodes it creates under the card, so the component can drive them later. The gift boxes share one
 * cached animator controller and differ only in their level. Rows are not made here: the panel
 * gets a template, and ChallengeItemButtons connects the buttons when a row wakes.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>Builds the daily challenge panel of "Menu": the card, the count-down, the gift boxes, the list and its row template.</summary>
public static class ChallengePanelView
{
    static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.72f);
    static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.96f);
    static readonly Color RowBack = new(0.16f, 0.22f, 0.42f, 1f);
    static readonly Color Gold = Color.FromHex("#FFC83D");
    /// <summary>
    /// Both gift boxes are placed at this one point of the card, so showing them together would
    /// draw one over the other. GiftBox returns each of them switched off.
    /// </summary>
    public static readonly Vector2 GiftAt = new(0f, 480f);
    public static readonly Vector2 ListAt = new(0f, -60f);
    /// <summary>
    /// Shared by list and rows so that they stay in step: the backdrops are 20 wider (920) and a
    /// row's coloured back is 16 narrower (884).
    /// </summary>
    public const float ListWidth = 900f;

    public static ChallengePanel Build(Transform parent, MenuController menu)
    {
        var back = UIFactory.Stretched("PanelChallenge", parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, new Vector2(0f, 40f), new Vector2(980f, 1500f), Card, Art("Sprites/ui/panel_dark"));
        var panel = back.SceneObject.AddComponent<ChallengePanel>();
        DialogViews.Label("Title", card.Transform, new Vector2(0f, 670f), new Vector2(900f, 90f), "DAILY CHALLENGES", 64, Color.White);
        DialogViews.Label("Next", card.Transform, new Vector2(0f, 600f), new Vector2(600f, 50f), "NEW CHALLENGES IN", 30, new Color(1f, 1f, 1f, 0.6f));
        panel.cdText = DialogViews.Label("CountDown", card.Transform, new Vector2(0f, 555f), new Vector2(400f, 56f), "00:00:00", 46, Gold);

        // Slots count from zero and levels from one: slot 0 holds the box that claims level 1,
        // slot 1 the box that claims level 2.
        panel.giftNodes[0] = GiftBox(card.Transform, panel, 1);
        panel.giftNodes[1] = GiftBox(card.Transform, panel, 2);

        // Two backdrops: the short list of five rows before the first gift, the full list after it.
        panel.bg1 = UIFactory.Image("Bg1", card.Transform, ListAt, new Vector2(ListWidth + 20f, 5 * ChallengePanel.RowHeight + 20f), new Color(0f, 0f, 0f, 0.25f),
            UISprites.RoundedRect).SceneObject;
        // Built with the same place and size as Bg1; only the name and the tint differ.
        panel.bg2 = UIFactory.Image("Bg2", card.Transform, ListAt, new Vector2(ListWidth + 20f, 5 * ChallengePanel.RowHeight + 20f), new Color(0.3f, 0.2f, 0f, 0.25f),
            UISprites.RoundedRect).SceneObject;
        // The list is 20 smaller than the backdrops in both directions, which leaves their edge
        // visible as a border around the rows.
        var scroll = UIFactory.ScrollList("ScrollView", card.Transform, ListAt, new Vector2(ListWidth, 5 * ChallengePanel.RowHeight), new Color(0f, 0f, 0f, 0.01f), 0f, 0f);
        // Clamped stops the content dead at its ends instead of letting it be pulled past them and
        // spring back.
        scroll.MovementType = ScrollRect.MovementKind.Clamped;
        panel.scrollView = scroll.SceneObject;
        panel.content = scroll.Content!.SceneObject;
        panel.itemPre = RowTemplate();

        DialogViews.PillButton("Close", card.Transform, new Vector2(0f, -650f), "Sprites/ui/btn_gray", "CLOSE", new Vector2(360f, 130f))
            .OnClick.AddListener(panel.Close);
        // Switched off last, when the fields above are filled, so whoever shows the panel finds it
        // complete.
        back.SceneObject.SetActive(false);
        return panel;
    }

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    /// <summary>
    /// Made on first use and then kept, so both boxes and later calls of Build share it. What
    /// differs from box to box belongs in each Animator's parameters, not in here.
    /// </summary>
    static AnimatorController? giftController;

    /// <summary>The gift box's states: shut, bouncing once five rows are done, and open after the claim.</summary>
    static AnimatorController GiftController()
    {
        if (giftController != null)
            return giftController;
        var c = new AnimatorController();
        c.AddParameter("completed", AnimatorParameterType.Bool);
        c.AddParameter("claimed", AnimatorParameterType.Bool);
        // A single key holds the scale at one, which brings a box back to full size if it leaves
        // the bounce partway.
        c.AddState("idle", new AnimationClip("gift_idle").SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, Vector3.One)));
        // Grows to 1.12 at 0.4 seconds and is back at one at 0.8, the value it starts from, so the
        // loop repeats without a jump.
        var bounce = new AnimationClip("gift_completed", loop: true)
            .SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, Vector3.One), (0.4f, new Vector3(1.12f, 1.12f, 1f)), (0.8f, Vector3.One));
        c.AddState("completed", bounce);
        c.AddState("claimed", new AnimationClip("gift_claimed").SetVectorKeys("", AnimatedProperty.LocalScaleX, (0f, new Vector3(0.9f, 0.9f, 1f))));
        // The three conditions exclude one another, so each pair of flags selects one state. With
        // completed and claimed both true only this transition matches, because the next one also
        // demands that claimed is false; with both false only idle matches. Keep that property
        // when adding a state, or two transitions will compete. Zero duration switches at once,
        // without blending.
        c.AddAnyStateTransition("claimed").When("claimed").WithDuration(0f);
        c.AddAnyStateTransition("completed").When("completed").When("claimed", AnimatorConditionMode.IfNot).WithDuration(0f);
        c.AddAnyStateTransition("idle").When("completed", AnimatorConditionMode.IfNot).When("claimed", AnimatorConditionMode.IfNot).WithDuration(0f);
        c.DefaultState = "idle";
        return giftController = c;
    }

    static SceneObject GiftBox(Transform card, ChallengePanel panel, int level)
    {
        var box = UIFactory.Image("GiftBox" + level, card, GiftAt, new Vector2(170f, 170f), Color.White, Art("Sprites/ui/icon_gift"));
        var node = box.SceneObject.AddComponent<GiftBoxNode>();
        box.SceneObject.AddComponent<Animator>().Controller = GiftController();
        // The lambda captures this call's own level, so each box claims its own gift.
        box.SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.ClaimGift(level));
        var tag = UIFactory.Image("Count", box.Transform, new Vector2(0f, -100f), new Vector2(140f, 54f), new Color(0f, 0f, 0f, 0.55f), UISprites.RoundedRect);
        // Kept out of hit tests, so a tap on the tag lands on the box image that carries the
        // button. The check mark below is treated alike.
        tag.RaycastTarget = false;
        node.textFinishedNum = DialogViews.Label("Num", tag.Transform, Vector2.Zero, new Vector2(130f, 50f), "0/5", 38, Color.White);
        var check = UIFactory.Image("Check", box.Transform, new Vector2(60f, 60f), new Vector2(50f, 50f), Color.FromHex("#4CCB6A"), UISprites.RoundedRect);
        check.RaycastTarget = false;
        check.SceneObject.SetActive(false);
        node.iconCheck = check.SceneObject;
        box.SceneObject.SetActive(false);
        return box.SceneObject;
    }

    /// <summary>A row: mode icon, the text with its progress, the gems, and Go, Claim or Claimed at the right.</summary>
    public static SceneObject RowTemplate()
    {
        var t = SceneObject.CreateTemplate("ChallengeItem");
        t.AddComponent<RectTransform>().SizeDelta = new Vector2(ListWidth, ChallengePanel.RowHeight);
        var item = t.AddComponent<ChallengeItem>();
        // The back is 12 lower than the row, so rows stacked edge to edge still show a gap between
        // them.
        var back = UIFactory.Image("Back", t.Transform, Vector2.Zero, new Vector2(ListWidth - 16f, ChallengePanel.RowHeight - 12f), RowBack, UISprites.RoundedRect);
        back.RaycastTarget = false;
        item.icon = UIFactory.Image("Icon", t.Transform, new Vector2(-385f, 0f), new Vector2(96f, 96f), Color.White, Art("Sprites/ui/9901"));
        item.icon.RaycastTarget = false;
        var title = DialogViews.Label("Title", t.Transform, new Vector2(-80f, 0f), new Vector2(500f, 110f), "", 30, Color.White);
        title.Alignment = TextAnchor.MiddleLeft;
        item.textTitle = title;
        var gem = UIFactory.Image("Gem", t.Transform, new Vector2(215f, 0f), new Vector2(48f, 48f), Color.White, Art("Sprites/ui/gem_icon"));
        gem.RaycastTarget = false;
        item.nodeReward = gem.SceneObject;
        item.textNumReward = DialogViews.Label("Reward", t.Transform, new Vector2(262f, 0f), new Vector2(60f, 50f), "0", 34, Gold);
        // Go, Claim and Claimed all sit at x 370 and none is hidden here, so a row has to show one
        // of them at a time. Neither button gets a listener at this point.
        var go = DialogViews.PillButton("Goto", t.Transform, new Vector2(370f, 0f), "Sprites/ui/btn_orange", "GO", new Vector2(150f, 90f));
        item.nodeGoto = go.SceneObject;
        var claim = DialogViews.PillButton("Claim", t.Transform, new Vector2(370f, 0f), "Sprites/ui/btn_green", "CLAIM", new Vector2(150f, 90f));
        item.buttonClaim = claim.SceneObject;
        item.nodeClaimed = DialogViews.Label("Claimed", t.Transform, new Vector2(370f, 0f), new Vector2(150f, 80f), "CLAIMED", 28, new Color(1f, 1f, 1f, 0.55f)).SceneObject;
        // An empty rect of one by one that draws nothing; it only gives nodeProgress an object to
        // refer to.
        item.nodeProgress = UIFactory.Rect("Progress", t.Transform, Vector2.Zero, Vector2.One).SceneObject;
        // Added after the buttons are stored, because its Awake reads nodeGoto and buttonClaim
        // from the item.
        t.AddComponent<ChallengeItemButtons>();
        return t;
    }
}

/// <summary>Binds a row's Go and Claim buttons to its own <see cref="ChallengeItem"/> when the row is made from its template.</summary>
public sealed class ChallengeItemButtons : Component
{
    protected override void Awake()
    {
        // Without a ChallengeItem on the same object there is nothing to bind, and the buttons
        // stay without these actions.
        if (GetComponent<ChallengeItem>() is not { } item)
            return;
        DialogViews.Bind(item.nodeGoto, item.Goto);
        DialogViews.Bind(item.buttonClaim, item.Claim);
    }
}
