/*
 * Assembles two full-screen panels in code and hands their parts to the components that run them.
 * Both start from Frame, which gives the shade, the card, the title and the close button, and then
 * receive a scroll list and an inactive row template that the panel component holds as itemPre.
 * Nothing here fills in data; the builders only create nodes and assign fields. Both panels are
 * returned inactive, so the caller has to activate them. Positions are offsets from the parent's
 * centre, so sizes and offsets have to be changed together.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>Builds the home screen's records panel and daily versus tasks panel, with their row templates.</summary>
public static class VsPanelsView
{
    static readonly Color Card = new(0.09f, 0.13f, 0.28f, 0.96f);
    static readonly Color Row = new(0.16f, 0.22f, 0.42f, 0.95f);
    static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.72f);
    static readonly Color Gold = Color.FromHex("#FFC83D");
    static readonly Color Dim = new(1f, 1f, 1f, 0.7f);

    static Sprite? Art(string path) => Resources.Load<Sprite>(path);

    static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string value, int fontSize, Color color) =>
        DialogViews.Label(name, parent, at, size, value, fontSize, color);

    /// <summary>
    /// Returns the shade as the panel, since it is the root to show and hide, and the card as the
    /// parent for the content.
    /// </summary>
    static (SceneObject panel, Transform card) Frame(Transform parent, string name, string title, Action close)
    {
        var back = UIFactory.Stretched(name, parent);
        back.SceneObject.AddComponent<Image>().Color = Shade;
        var card = UIFactory.Image("Card", back.Transform, new Vector2(0f, 20f), new Vector2(980f, 1500f), Card, Art("Sprites/ui/panel_dark"));
        // On a card 1500 high the title's lower edge is at 605 and the close button's upper edge
        // at -595; the lists have to fit between them.
        Label("Title", card.Transform, new Vector2(0f, 660f), new Vector2(900f, 110f), title, 72, Color.White);
        DialogViews.PillButton("Close", card.Transform, new Vector2(0f, -660f), "Sprites/ui/btn_gray", "CLOSE", new Vector2(340f, 130f)).OnClick.AddListener(close);
        return (back.SceneObject, card.Transform);
    }

    static ScrollRect List(Transform card, float y, float height) =>
        UIFactory.ScrollList("List", card, new Vector2(0f, y), new Vector2(920f, height), new Color(0f, 0f, 0f, 0.25f), 14f, 10f);

    // ---- the records ----

    public static SceneObject BuildRecords(Transform parent)
    {
        // The close action is needed before the component exists, so the lambda captures this
        // variable and reads it only when clicked, by which time it has been assigned.
        VsRecordsPanel? panel = null;
        var (o, card) = Frame(parent, "VsRecordsPanel", "MATCH HISTORY", () => panel!.Close());
        panel = o.AddComponent<VsRecordsPanel>();
        // A height of 1160 around 0 spans 580 to -580, just inside the title and the close button.
        var list = List(card, 0f, 1160f);
        panel.content = list.Content!.Transform;
        var loading = Label("Loading", card, new Vector2(0f, 560f), new Vector2(600f, 60f), "LOADING ...", 36, Dim);
        panel.loadingNode = loading.SceneObject;
        // The template hangs from the card and not from the list's content, so it never counts as
        // a row of the list.
        panel.itemPre = RecordRow(card);
        // Hidden only after all the fields are assigned; BuildTasks does it before adding its
        // component.
        o.SetActive(false);
        return o;
    }

    static SceneObject RecordRow(Transform holder)
    {
        var row = UIFactory.Image("VsRecord", holder, Vector2.Zero, new Vector2(880f, 230f), Row, Art("Sprites/ui/panel_dark"));
        var record = row.SceneObject.AddComponent<VsRecord>();
        record.timeText = Label("Time", row.Transform, new Vector2(0f, 80f), new Vector2(300f, 50f), "", 32, Dim);
        Label("Vs", row.Transform, new Vector2(0f, -10f), new Vector2(120f, 80f), "VS", 52, Gold);
        // Two boxes 400 wide at -230 and 230 cover -430 to -30 and 30 to 430, which fits the 880
        // wide row and leaves a gap for "VS".
        record.meNode = RecordPlayer(row.Transform, "Me", -230f);
        record.opNode = RecordPlayer(row.Transform, "Op", 230f);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>
    /// Both sides use the same layout, avatar on the left, and differ only in name and x; offsets
    /// inside are relative to this 400 by 200 node.
    /// </summary>
    static SceneObject RecordPlayer(Transform row, string name, float x)
    {
        var node = UIFactory.Rect(name, row, new Vector2(x, -10f), new Vector2(400f, 200f));
        var p = node.SceneObject.AddComponent<VsRecordItemPlayer>();
        p.avatarIcon = UIFactory.Image("Avatar", node.Transform, new Vector2(-130f, 0f), new Vector2(120f, 120f), Color.White, Art("Sprites/avatars/1"));
        p.nameText = Label("Name", node.Transform, new Vector2(60f, 50f), new Vector2(260f, 50f), "-", 34, Color.White);
        p.levelText = Label("Level", node.Transform, new Vector2(-130f, -75f), new Vector2(120f, 40f), "", 28, Dim);
        p.scoreText = Label("Score", node.Transform, new Vector2(60f, 0f), new Vector2(260f, 50f), "", 40, Color.White);
        UIFactory.Image("Coin", node.Transform, new Vector2(0f, -55f), new Vector2(44f, 44f), Color.White, Art("Sprites/ui/coin_icon")).RaycastTarget = false;
        p.moneyText = Label("Money", node.Transform, new Vector2(100f, -55f), new Vector2(160f, 46f), "", 34, Gold);
        return node.SceneObject;
    }

    // ---- the daily versus tasks ----

    public static SceneObject BuildTasks(Transform parent)
    {
        // Captured before it is assigned, as in BuildRecords: the button needs its action before
        // the component is added.
        ChallengeVsModePanel? panel = null;
        var (o, card) = Frame(parent, "ChallengeVsModePanel", "VERSUS TASKS", () => panel!.Close());
        // Built inactive so that the panel lists its rows with everything in place.
        o.SetActive(false);
        panel = o.AddComponent<ChallengeVsModePanel>();
        Label("ResetIn", card, new Vector2(-200f, 560f), new Vector2(300f, 60f), "RESETS IN", 34, Dim);
        panel.cdText = Label("Countdown", card, new Vector2(60f, 560f), new Vector2(260f, 60f), "--:--:--", 44, Color.White);
        var gift = UIFactory.Image("Gift", card, new Vector2(340f, 560f), new Vector2(80f, 80f), Color.White, Art("Sprites/ui/icon_gift"));
        panel.giftIcon = gift.SceneObject;
        panel.giftNum = Label("GiftNum", card, new Vector2(420f, 560f), new Vector2(120f, 50f), "0/0", 32, Color.White);
        // Spans 520 down to -540, so its top meets the lower edge of the 80 high gift icon centred
        // at 560.
        var list = List(card, -10f, 1060f);
        panel.content = list.Content!.Transform;
        panel.itemPre = TaskRow(card);
        return o;
    }

    static SceneObject TaskRow(Transform holder)
    {
        var row = UIFactory.Image("ChallengeVsModeItem", holder, Vector2.Zero, new Vector2(880f, 300f), Row, Art("Sprites/ui/panel_dark"));
        var item = row.SceneObject.AddComponent<ChallengeVsModeItem>();
        var t = row.Transform;
        // Created without a sprite; the row shows a plain white square until one is set.
        item.icon = UIFactory.Image("Icon", t, new Vector2(-360f, 70f), new Vector2(110f, 110f), Color.White);
        var title = Label("Title", t, new Vector2(-130f, 90f), new Vector2(340f, 60f), "", 44, Color.White);
        title.Alignment = TextAnchor.MiddleLeft;
        item.textTitle = title;
        item.textProgress = Label("Progress", t, new Vector2(-130f, 35f), new Vector2(340f, 50f), "", 34, Gold);

        var bar = UIFactory.Rect("Bar", t, new Vector2(-60f, -40f), new Vector2(640f, 36f));
        // Two sliders of equal size lie on one another. The second has a fully transparent track,
        // so the first remains visible wherever the second is not filled.
        item.nodeProgress = Bar(bar.Transform, "Reached", new Color(1f, 1f, 1f, 0.18f), new Color(1f, 1f, 1f, 0.25f));
        item.progressBar = Bar(bar.Transform, "Progress", new Color(0f, 0f, 0f, 0f), Color.FromHex("#6DE38A"));
        // Zero-sized anchors at the ends of the 640 wide bar, so x runs from -320 to 320; a
        // quarter of the way along is -160. A new bar width has to be changed here, in the Rect
        // above and in Bar.
        var start = UIFactory.Rect("Pos0", bar.Transform, new Vector2(-320f, 0f), Vector2.Zero);
        var end = UIFactory.Rect("Pos1", bar.Transform, new Vector2(320f, 0f), Vector2.Zero);
        item.posMark = [start.SceneObject, end.SceneObject];
        var mark = UIFactory.Image("Mark", bar.Transform, Vector2.Zero, new Vector2(16f, 64f), Gold);
        mark.RaycastTarget = false;
        item.progressMark = mark.SceneObject;
        // Shares the bar's centre as its origin, so a child's x means the same here as it does for
        // the end anchors.
        var rewards = UIFactory.Rect("Rewards", bar.Transform, Vector2.Zero, Vector2.Zero);
        item.rewardRoot = rewards.Transform;
        item.rewardItemPrefab = RewardIcon(t);

        // The claim button, the go button and the "DONE" label share one spot, so only one of them
        // can be shown at a time without overlap.
        item.buttonClaim = DialogViews.PillButton("Claim", t, new Vector2(330f, 70f), "Sprites/ui/btn_green", "CLAIM", new Vector2(220f, 110f));
        item.nodeGoto = DialogViews.PillButton("Goto", t, new Vector2(330f, 70f), "Sprites/ui/btn_blue", "GO", new Vector2(220f, 110f)).SceneObject;
        var done = Label("Claimed", t, new Vector2(330f, 70f), new Vector2(220f, 80f), "DONE", 44, Color.FromHex("#6DE38A"));
        item.nodeClaimed = done.SceneObject;
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    static Slider Bar(Transform parent, string name, Color track, Color fill)
    {
        var s = UIFactory.Slider(name, parent, Vector2.Zero, new Vector2(640f, 36f), track, fill, Color.White);
        // Makes the slider a display only: it takes no input, and its handle, if it has one, is
        // hidden.
        s.Interactable = false;
        s.HandleRect?.SceneObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// Returned inactive as a template, so a copy has to be activated before it shows.
    /// </summary>
    static SceneObject RewardIcon(Transform holder)
    {
        var icon = UIFactory.Image("Reward", holder, Vector2.Zero, new Vector2(70f, 70f), Color.White);
        icon.RaycastTarget = false;
        var reward = icon.SceneObject.AddComponent<RewardItem>();
        reward.icon = icon;
        reward.textNum = Label("Num", icon.Transform, new Vector2(0f, -45f), new Vector2(100f, 36f), "", 26, Color.White);
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }
}
