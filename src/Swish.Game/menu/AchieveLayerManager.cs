/*
 * Shows achievements with their progress and lets the player claim gems or jump to the matching
 * mode. Create builds the panel and a row template; createList then copies the template for each
 * achievement that is not hidden, and InitWithConfig ties the copy to its config. The rows keep no
 * progress of their own: refreshStatus reads the DataAchieve record by type and turns on the
 * matching buttons, and AutoScroll looks at those buttons to find its row. Claim writes the
 * record, redraws the row and notifies the home badge, which counts again.
 */
using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The achievements panel: a row per listed achievement, built once when the panel is made; each opening scrolls
/// to the first row with a step to claim.
/// </summary>
public sealed class AchieveLayerManager : Component
{
    public const float RowHeight = 140f;

    public SceneObject? scrollView, content;
    public AchieveItem? itemPre;
    public List<AchieveItem> items = new();

    protected override void Awake()
    {
        createList();
        AutoScroll();
    }

    protected override void OnEnable() => AutoScroll();

    /// <summary>
    /// Needs content and itemPre set beforehand; without them, or without a config, the list stays
    /// empty. Nothing here removes rows made earlier, so it is meant to run once per panel.
    /// </summary>
    public void createList()
    {
        items = new List<AchieveItem>();
        if (content == null || itemPre == null || BSKGameConfig.instance is not { } cfg)
            return;
        foreach (var achieve in cfg.AchievesConfig)
        {
            if (achieve.hide != 0)
                continue;
            // items.Count is the place of the next row, so skipped hidden achievements leave no
            // gap.
            var row = RankRows.AddRow(itemPre, content, items.Count, RowHeight, true);
            row.InitWithConfig(achieve);
            items.Add(row);
        }
        RankRows.SizeContent(content, items.Count, RowHeight, true);
    }

    /// <summary>Brings the first claimable row to the top in 1 s, as far as the list allows (never above its start).</summary>
    public void AutoScroll()
    {
        // Goes by the button as refreshStatus last drew it, not by the record. FindIndex gives -1
        // when no row has a claim, and the list then stays where it is.
        int index = items.FindIndex(i => i.buttonClaim != null && i.buttonClaim.ActiveSelf);
        if (index < 0 || content == null)
            return;
        float y = AutoScrollTarget(index, items.Count, RankRows.ViewHeight(scrollView));
        content.Transform.TweenLocalMoveY(y, 1f);
    }

    public static float AutoScrollTarget(int index, int rows, float viewHeight) => RankRows.VerticalTarget(index, rows, RowHeight, viewHeight);

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Steps ready to claim over every configured achievement, hidden ones included (for the home badge).</summary>
    public static int ClaimableCount()
    {
        int n = 0;
        if (BSKGameConfig.instance is not { } cfg)
            return 0;
        // Same test as ButtonAchieve.CountClaimable, so change both together. An achievement adds
        // one at most: with goals 10 and 20, progress 25 and claimIdx 0 it counts 1, and still 1
        // after the first claim. Once getSub gives null, past the last step, it adds nothing.
        foreach (var achieve in cfg.AchievesConfig)
            if (DataAchieve.getInstance().getItem(achieve.type) is { } rec && achieve.getSub(rec.claimIdx) is { } step && rec.progress >= step.goal)
                n++;
        return n;
    }

    // ---- building ----

    public static AchieveLayerManager Create(Transform parent, Action? close)
    {
        var (o, card) = RankRows.Panel(parent, "AchievePanel", "ACHIEVEMENTS", new Vector2(1000f, 1600f));
        var (view, content) = RankRows.List(card, new Vector2(0f, -10f), new Vector2(940f, 1260f), true);
        var panel = o.AddComponent<AchieveLayerManager>();
        panel.scrollView = view;
        panel.content = content;
        panel.itemPre = AchieveItem.Template(920f);
        // Without a close action from the caller, the button just hides the panel, so its rows are
        // kept for the next opening.
        RankRows.Close(card, -710f, close ?? panel.Close);
        return panel;
    }
}

/// <summary>One achievement: the step in play with its progress and Go, or its Claim once reached, or the Claimed mark.</summary>
public sealed class AchieveItem : Component
{
    public Text? textTitle, textDesc, textNumReward, textProgress;
    public Image? icon, progressBar;
    public SceneObject? buttonClaim, buttonGoto, nodeProgress, nodeClaimed, nodeReward;
    public AchieveConfig? _cfg;

    public static string IconPath(string icon) => "Sprites/ui/" + icon;

    public void InitWithConfig(AchieveConfig cfg)
    {
        _cfg = cfg;
        if (icon != null)
            icon.Sprite = Resources.Load<Sprite>(IconPath(cfg.icon));
        refreshStatus();
    }

    /// <summary>
    /// A desc of "Score %g points" with goal 50 reads "Score 50 points".
    /// </summary>
    public static string Describe(AchieveSubConfig step) => step.desc.Replace("%g", Dec(step.goal), StringComparison.Ordinal);

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Three states share one spot at the right of the row: Claim when progress has reached the
    /// goal, Go with a bar while it has not, and the Claimed mark once claimIdx has passed the last
    /// step. Both branches must set all of these nodes, since the row is redrawn in place after a
    /// claim.
    /// </summary>
    public void refreshStatus()
    {
        if (_cfg == null || DataAchieve.getInstance().getItem(_cfg.type) is not { } rec)
            return;
        var step = _cfg.getSub(rec.claimIdx);
        if (step != null)
        {
            nodeClaimed?.SetActive(false);
            Show(step);
            bool reached = rec.progress >= step.goal;
            buttonClaim?.SetActive(reached);
            nodeProgress?.SetActive(!reached);
            buttonGoto?.SetActive(!reached);
            if (!reached)
            {
                // The cast keeps the fraction; whole-number division would give 0. Progress 20 of
                // goal 50 fills 0.4. With progress of 0 or more, the goal is above 0 here, because
                // a goal of 0 would count as reached.
                progressBar?.FillAmount = (float)rec.progress / step.goal;
                textProgress?.Value = Dec(rec.progress) + "/" + Dec(step.goal);
            }
            return;
        }
        buttonClaim?.SetActive(false);
        nodeProgress?.SetActive(false);
        buttonGoto?.SetActive(false);
        nodeClaimed?.SetActive(true);
        // claimIdx is now one past the end, so the step before it supplies the text: with claimIdx
        // 3, step 2 stays on show.
        if (_cfg.getSub(rec.claimIdx - 1) is { } last)
            Show(last);
    }

    void Show(AchieveSubConfig step)
    {
        textTitle?.Value = step.title;
        textDesc?.Value = Describe(step);
        textNumReward?.Value = Dec(step.reward);
    }

    /// <summary>The claim mark and its gems commit together; a refused claim pays nothing but still redraws and tells the badge.</summary>
    public void Claim()
    {
        if (_cfg == null || DataAchieve.getInstance().getItem(_cfg.type) is not { } rec)
            return;
        var type = _cfg.type;
        // The step is fixed before the transaction, so the mark, the reward and the booking text
        // all refer to the same one even if the claim moves rec.claimIdx on.
        int idx = rec.claimIdx;
        int gems = 0;
        DBController.Db.InTransaction(() =>
        {
            if (!DataAchieve.getInstance().Claim(type, idx) || _cfg.getSub(idx) is not { } step)
                return;
            gems = step.reward;
            // The booking text counts steps from 1: type 11 with idx 0 gives "11_1".
            DataPlayer.getInstance().AddGem(gems, BookingEventType.ACHIEVE_CLAIM, Dec((int)type) + "_" + Dec(idx + 1), true);
        });
        refreshStatus();
        // ButtonAchieve registers under NotificationCenter.CLAIM_ACHIEVE, so this text must equal
        // that constant for the badge to recount.
        NotificationCenter.getInstance().Notify("claim_achieve");
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.collectGem, 1f);
        // Just the flight of the gems; the balance was changed in the transaction. The redraw may
        // have hidden the Claim button by now, but its position still serves as the start.
        if (MenuController.instance is { iconGemMoney: { } gem, panelOverlay: { } overlay } && buttonClaim != null)
            UIController.MoneyMoveAnim(MoneyType.GEM, gems, buttonClaim.Transform.Position, gem.Transform.Position, overlay.Transform, 1.6f);
    }

    public void Goto()
    {
        if (_cfg == null)
            return;
        var type = _cfg.type;
        // For type 51 GotoTarget gives (Single, 9906), so StartSingleMode(9906) runs. The codes do
        // not follow the order of the types, as 61 gives 9905, so they cannot be worked out from
        // the type number. A type outside the table gives None, matches no case and starts
        // nothing.
        switch (GotoTarget(type))
        {
            case (GotoKind.Single, int code):
                MenuController.StartSingleMode(code);
                break;
            case (GotoKind.Funky, int code):
                MenuController.StartFunkyMode(code);
                break;
            case (GotoKind.Mini, int code):
                MenuController.StartMiniGame(code);
                break;
            case (GotoKind.Level, _):
                MenuController.PlayLevelMode();
                break;
        }
        EventController.instance?.AchieveGoto(type);
    }

    public enum GotoKind { None, Single, Funky, Mini, Level }

    /// <summary>Where an achievement's Go leads.</summary>
    public static (GotoKind kind, int code) GotoTarget(AchieveType type) => (int)type switch
    {
        11 or 12 => (GotoKind.Single, 9901),
        21 or 22 => (GotoKind.Single, 9902),
        31 or 32 => (GotoKind.Single, 9903),
        41 or 42 => (GotoKind.Single, 9904),
        51 or 52 => (GotoKind.Single, 9906),
        61 or 62 => (GotoKind.Single, 9905),
        71 or 72 => (GotoKind.Funky, 9911),
        81 or 82 => (GotoKind.Funky, 9912),
        91 or 92 => (GotoKind.Funky, 9913),
        101 or 111 or 116 => (GotoKind.Level, 0),
        201 or 202 => (GotoKind.Mini, 9801),
        203 or 204 => (GotoKind.Mini, 9802),
        211 or 212 => (GotoKind.Mini, 9803),
        221 or 222 => (GotoKind.Mini, 9804),
        _ => (GotoKind.None, 0),
    };

    /// <summary>
    /// The anchor and pivot at the top centre make a row hang down from its top edge, with x
    /// running from -width/2 to width/2: at width 920, left is -460 and the icon sits at -385.
    /// </summary>
    public static AchieveItem Template(float width)
    {
        const float height = AchieveLayerManager.RowHeight;
        var t = SceneObject.CreateTemplate("AchieveItem");
        var rt = t.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(width, height);
        var item = t.AddComponent<AchieveItem>();
        float left = -width / 2f, right = width / 2f;
        UIFactory.Image("Back", t.Transform, Vector2.Zero, new Vector2(width - 10f, height - 12f), new Color(1f, 1f, 1f, 0.07f), UISprites.RoundedRect)
            .RaycastTarget = false;
        item.icon = UIFactory.Image("Icon", t.Transform, new Vector2(left + 75f, 0f), new Vector2(110f, 110f), Color.White);
        item.icon.RaycastTarget = false;
        item.textTitle = Label(t.Transform, "Title", new Vector2(left + 330f, 32f), new Vector2(380f, 56f), 40, Color.White);
        item.textDesc = Label(t.Transform, "Desc", new Vector2(left + 330f, -18f), new Vector2(380f, 44f), 28, RankRows.Dim);

        var reward = UIFactory.Rect("Reward", t.Transform, new Vector2(right - 330f, 30f), new Vector2(140f, 60f));
        UIFactory.Image("Gem", reward.Transform, new Vector2(-40f, 0f), new Vector2(50f, 50f), Color.White, Resources.Load<Sprite>("Sprites/ui/gem_icon"))
            .RaycastTarget = false;
        item.textNumReward = Label(reward.Transform, "Num", new Vector2(25f, 0f), new Vector2(80f, 56f), 38, Palette.Gold);
        item.nodeReward = reward.SceneObject;

        var progress = UIFactory.Rect("Progress", t.Transform, new Vector2(left + 330f, -50f), new Vector2(380f, 34f));
        UIFactory.Image("Back", progress.Transform, Vector2.Zero, new Vector2(380f, 28f), Color.White, Resources.Load<Sprite>("Sprites/ui/bar_bg")).RaycastTarget = false;
        var fill = UIFactory.Image("Fill", progress.Transform, Vector2.Zero, new Vector2(372f, 22f), Color.White, Resources.Load<Sprite>("Sprites/ui/bar_fill"));
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.RaycastTarget = false;
        item.progressBar = fill;
        item.textProgress = Label(progress.Transform, "Text", Vector2.Zero, new Vector2(370f, 30f), 24, Color.White);
        item.nodeProgress = progress.SceneObject;
        // The description moves up a little when a bar sits under it.
        item.textDesc.RectTransform.AnchoredPosition = new Vector2(left + 330f, -8f);

        item.buttonClaim = DialogViews.PillButton("Claim", t.Transform, new Vector2(right - 110f, 0f), "Sprites/ui/btn_green", "CLAIM", new Vector2(190f, 96f)).SceneObject;
        item.buttonGoto = DialogViews.PillButton("Goto", t.Transform, new Vector2(right - 110f, 0f), "Sprites/ui/btn_blue", "GO", new Vector2(190f, 96f)).SceneObject;
        item.nodeClaimed = Label(t.Transform, "Claimed", new Vector2(right - 110f, 0f), new Vector2(200f, 60f), 34, Palette.Green).SceneObject;
        item.nodeClaimed.GetComponent<Text>()!.Value = "CLAIMED";
        // The buttons get no action here. Touching binds them on each copy, as an action bound to
        // the template's item would act on the template and not on the row.
        t.AddComponent<Touching>();
        return item;
    }

    static Text Label(Transform parent, string name, Vector2 at, Vector2 size, int fontSize, Color color)
    {
        var t = DialogViews.Label(name, parent, at, size, "", fontSize, color);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>The row's two buttons, bound when a row is made from the template.</summary>
    public sealed class Touching : Component
    {
        protected override void Awake()
        {
            if (GetComponent<AchieveItem>() is not { } item)
                return;
            DialogViews.Bind(item.buttonClaim, item.Claim);
            DialogViews.Bind(item.buttonGoto, item.Goto);
        }
    }
}
