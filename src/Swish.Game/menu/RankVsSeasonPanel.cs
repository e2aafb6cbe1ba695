using System.Collections;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The versus season leaderboard of one mode, this season or the last, with the count-down to the season's end
/// and, on the player's row of the last season, the prize claim.
/// </summary>
public sealed class RankVsSeasonPanel : Component
{
    public SceneObject? scrollView, content, levelsNode, currentSeasonTab, loadingNode, cdNode;
    public RankVsItem? itemPre;
    public Text? dayText, cdText;
    public int _level = (int)VsMode.ARCADE;
    public bool isCurrentSeason = true;
    public readonly Dictionary<bool, long> _seasons = new();
    public long _season;
    public int itemHeight = 80;

    DelegateNoti? onReceive, onSeason, onMode;
    long shownSecond = long.MinValue;

    protected override void Awake()
    {
        onReceive = NotifyRankReceive;
        onSeason = NotifyRankPeriodChoose;
        onMode = NotifyRankModeChoose;
    }

    protected override void Start() => levelsNode?.GetComponent<VsModes>()?.CreateTabs();

    protected override void OnEnable()
    {
        var bus = NotificationCenter.getInstance();
        bus.Register("rank_vs_receive", onReceive!);
        bus.Register("rank_vs_season_choose", onSeason!);
        bus.Register("vs_choose_mode", onMode!);
        currentSeasonTab?.GetComponent<RankVsSeasonTab>()?.Choose();
        // Tabs enabled after the panel missed that choice: mark them by the season now shown.
        foreach (var tab in GetComponentsInChildren<RankVsSeasonTab>(includeInactive: true))
        {
            tab.selected = tab.isCurrentSeason == isCurrentSeason;
            tab.Refresh();
        }
        StartRoutine(selectMode());
    }

    protected override void OnDisable()
    {
        var bus = NotificationCenter.getInstance();
        bus.UnRegister("rank_vs_receive", onReceive!);
        bus.UnRegister("rank_vs_season_choose", onSeason!);
        bus.UnRegister("vs_choose_mode", onMode!);
    }

    IEnumerator selectMode()
    {
        yield return Wait.EndOfFrame;
        var bag = new GenericDictionary();
        bag.Add("mode", VsModes.StoredMode());
        NotificationCenter.getInstance().Notify("vs_choose_mode", bag);
    }

    protected override void Update() => UpdateCountdown();

    /// <summary>Days and h:m:s to the season's end; the texts are written only when the shown second changes.</summary>
    public void UpdateCountdown()
    {
        double left = (RankVsController.instance?.SeasonEnd ?? 0) - (TimeManager.instance?.Timestamp ?? 0);
        long second = (long)Math.Floor(left);
        if (second == shownSecond)
            return;
        shownSecond = second;
        var span = TimeSpan.FromSeconds(left);
        TextComposer.Show(dayText, span.Days);
        bool ahead = span > TimeSpan.Zero;
        if (cdText != null)
        {
            var c = new TextComposer(stackalloc char[16]);
            if (ahead)
            {
                Two(ref c, span.Hours);
                c.Append(':');
                Two(ref c, span.Minutes);
                c.Append(':');
                Two(ref c, span.Seconds);
            }
            cdText.SetValue(c.Written);
        }
        if (cdNode != null && cdNode.ActiveSelf != ahead)
            cdNode.SetActive(ahead);
    }

    static void Two(ref TextComposer c, int n)
    {
        if (n < 10)
            c.Append('0');
        c.Append(n);
    }

    public void NotifyRankPeriodChoose(GenericDictionary bag)
    {
        isCurrentSeason = bag.GetValue<bool>("current_season");
        _season = _seasons.GetValueOrDefault(isCurrentSeason);
        reCreateList();
        RequestForLevel();
    }

    public void NotifyRankModeChoose(GenericDictionary bag)
    {
        _level = bag.GetValueInt("mode");
        reCreateList();
        RequestForLevel();
    }

    public void NotifyRankReceive(GenericDictionary bag)
    {
        if (bag.GetValueInt("mode") != _level || bag.GetValue<bool>("current_season") != isCurrentSeason)
            return;
        _season = bag.GetValue<long>("season");
        _seasons[isCurrentSeason] = _season;
        reCreateList();
    }

    public void RequestForLevel()
    {
        loadingNode?.SetActive(true);
        RankVsController.instance?.RankReq(_level, isCurrentSeason);
    }

    public void InitLevel(int lv)
    {
        _level = lv;
        levelsNode?.SetActive(false);
    }

    public void Close() => RankRows.Hide(this);

    public void reCreateList() => RankRows.Rebuild(this, loadingNode, content, itemPre, RankVsController.instance?.getRankVs(_level, _season),
        itemHeight, true, (row, data) => row.InitWithData(_level, isCurrentSeason, _season, data), static r => r.uid, ScrollTarget,
        "RankVsSeasonPanel.setScrollPosY ");

    /// <summary>The row above the player's stays in view.</summary>
    float ScrollTarget(int own, int count)
    {
        Log.Info("RankVsSeasonPanel meIdx " + RankRows.Dec(own));
        return SeasonTarget(own, count, itemHeight, RankRows.ViewHeight(scrollView));
    }

    public static float SeasonTarget(int own, int count, float itemHeight, float viewHeight) =>
        RankRows.VerticalTarget(Math.Max(own - 1, 0), count, itemHeight, viewHeight);

    // ---- building ----

    public static RankVsSeasonPanel Create(Transform parent, Action? close)
    {
        var (o, card) = RankRows.Panel(parent, "RankVsSeasonPanel", "SEASON", new Vector2(1000f, 1600f));
        var modes = VsModes.Create(card, new Vector2(0f, 590f));
        var current = RankVsSeasonTab.Create(card, new Vector2(-220f, 460f), "THIS SEASON", true);
        RankVsSeasonTab.Create(card, new Vector2(220f, 460f), "LAST SEASON", false);

        var cd = UIFactory.Rect("Countdown", card, new Vector2(0f, 370f), new Vector2(900f, 70f));
        var ends = DialogViews.Label("Ends", cd.Transform, new Vector2(-250f, 0f), new Vector2(260f, 60f), "ENDS IN", 36, RankRows.Dim);
        ends.RaycastTarget = false;
        var day = DialogViews.Label("Days", cd.Transform, new Vector2(-60f, 0f), new Vector2(100f, 60f), "0", 44, Palette.Gold);
        DialogViews.Label("DaysUnit", cd.Transform, new Vector2(30f, 0f), new Vector2(80f, 60f), "D", 36, RankRows.Dim);
        var hms = DialogViews.Label("Time", cd.Transform, new Vector2(200f, 0f), new Vector2(260f, 60f), "", 44, Color.White);
        cd.SceneObject.SetActive(false);

        var at = new Vector2(0f, -170f);
        var (view, content) = RankRows.List(card, at, new Vector2(920f, 980f), true);
        var panel = o.AddComponent<RankVsSeasonPanel>();
        panel.scrollView = view;
        panel.content = content;
        panel.levelsNode = modes.SceneObject;
        panel.currentSeasonTab = current.SceneObject;
        panel.loadingNode = RankRows.Loading(card, at);
        panel.cdNode = cd.SceneObject;
        panel.dayText = day;
        panel.cdText = hms;
        panel.itemPre = RankVsItem.Template(900f);
        RankRows.Close(card, -730f, close ?? panel.Close);
        return panel;
    }
}

/// <summary>One row of the season list: place, player, wins, the prize of the place, and the claim on the player's own row.</summary>
public sealed class RankVsItem : Component
{
    public Text? rankText, nameText, scoreText, rewardText, played;
    public Image? avatarIcon, crownIcon, bg;
    public SceneObject? rIcon, rewardNode, btnClaim, claimed;
    public long _uid;
    public int _mode;
    public bool _isCurrentSeason;
    public long _season;
    public int _rank;
    public int _numGem;
    public bool _isClaimed;

    DelegateNoti? onClaim;

    protected override void Awake() => onClaim = NotifyRankClaim;

    protected override void OnEnable() => NotificationCenter.getInstance().Register("rank_vs_claim", onClaim!);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("rank_vs_claim", onClaim!);

    bool IsMine => _uid == DataPlayer.getInstance().uid;

    public void InitWithData(int mode, bool isCurrentSeason, long season, RankVsDataItem data)
    {
        _mode = mode;
        _isCurrentSeason = isCurrentSeason;
        _season = season;
        _rank = data.rank;
        _isClaimed = data.isClaimed;
        _uid = data.uid;
        rankText?.Value = RankRows.Dec(data.rank);
        nameText?.Value = RankRows.ShownName(data.uname, data.uid);
        scoreText?.Value = RankRows.Dec(data.money);
        RankRows.Dress(avatarIcon, crownIcon, bg, data.avatarId, data.rank, data.uid);
        _numGem = RankVsController.VsSeasonRankPrize(_rank);
        rewardNode?.SetActive(_numGem > 0);
        rewardText?.Value = RankRows.Dec(_numGem);
        rIcon?.SetActive(data.r);
        Refresh();
    }

    public void Refresh()
    {
        btnClaim?.SetActive(false);
        claimed?.SetActive(false);
        played?.SceneObject.SetActive(false);
        if (_isCurrentSeason || !DataPlayer.getInstance().isVsPrize)
            return;
        bool prize = IsMine && _numGem >= 1;
        btnClaim?.SetActive(prize && !_isClaimed);
        claimed?.SetActive(prize && _isClaimed);
    }

    /// <summary>The button stays off from the tap to the reply, so a second tap sends nothing; a refusal gives it back.</summary>
    public void Claim()
    {
        if (!DataPlayer.getInstance().isVsPrize)
            return;
        if (!IsMine)
        {
            Log.Error("RankVsItem.Claim not self");
            return;
        }
        SetClaimable(false);
        RankVsController.instance?.ClaimReq(_mode, _season, _rank, () => SetClaimable(true));
    }

    /// <summary>Whether the claim button takes taps; a disabled one also looks dimmed.</summary>
    public bool ClaimInteractable => btnClaim?.GetComponent<Button>()?.Interactable ?? false;

    void SetClaimable(bool on)
    {
        if (this != null && btnClaim?.GetComponent<Button>() is { } b)
            b.Interactable = on;
    }

    public void NotifyRankClaim(GenericDictionary bag)
    {
        if (!IsMine || bag.GetValueInt("mode") != _mode || bag.GetValue<long>("season") != _season)
            return;
        _isClaimed = true;
        Refresh();
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.collectGem, 1f);
        if (MenuController.instance is { iconGemMoney: { } gem, panelOverlay: { } overlay } && btnClaim != null)
            UIController.MoneyMoveAnim(MoneyType.GEM, _numGem, btnClaim.Transform.Position, gem.Transform.Position, overlay.Transform, 1.6f);
    }

    public static RankVsItem Template(float width)
    {
        var t = SceneObject.CreateTemplate("RankVsItem");
        var rt = t.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(width, 80f);
        var item = t.AddComponent<RankVsItem>();
        float left = -width / 2f;
        var back = UIFactory.Image("Back", t.Transform, Vector2.Zero, new Vector2(width - 8f, 74f), new Color(1f, 1f, 1f, 0.06f), UISprites.RoundedRect);
        back.RaycastTarget = false;
        item.bg = UIFactory.Image("Own", t.Transform, Vector2.Zero, new Vector2(width - 8f, 74f), RankRows.OwnRow, UISprites.RoundedRect);
        item.bg.RaycastTarget = false;
        item.rankText = Text(t.Transform, "Rank", left + 50f, 80f, 36, Color.White);
        item.crownIcon = Icon(t.Transform, "Medal", left + 50f, 64f, RankRows.MedalPath(1));
        item.avatarIcon = Icon(t.Transform, "Avatar", left + 130f, 64f, CommonUtil.AvatarSpritePath(1));
        item.nameText = Text(t.Transform, "Name", left + 300f, 240f, 32, Color.White);
        item.nameText.Alignment = TextAnchor.MiddleLeft;
        item.rIcon = Icon(t.Transform, "R", left + 440f, 40f, "Sprites/ui/star").SceneObject;
        item.scoreText = Text(t.Transform, "Wins", left + 530f, 110f, 36, Palette.Gold);
        var reward = UIFactory.Rect("Reward", t.Transform, new Vector2(width / 2f - 250f, 0f), new Vector2(140f, 70f));
        Icon(reward.Transform, "Gem", -45f, 44f, "Sprites/ui/gem_icon");
        item.rewardText = Text(reward.Transform, "Num", 25f, 90f, 32, Color.White);
        item.rewardNode = reward.SceneObject;
        var claim = DialogViews.PillButton("Claim", t.Transform, new Vector2(width / 2f - 85f, 0f), "Sprites/ui/btn_green", "CLAIM", new Vector2(150f, 70f));
        item.btnClaim = claim.SceneObject;
        t.AddComponent<ClaimTouch>();
        item.claimed = Text(t.Transform, "Claimed", width / 2f - 85f, 150f, 28, Palette.Green).SceneObject;
        item.claimed.GetComponent<Text>()!.Value = "CLAIMED";
        item.played = Text(t.Transform, "Played", width / 2f - 85f, 150f, 24, RankRows.Dim);
        return item;
    }

    static Text Text(Transform row, string name, float x, float width, int size, Color color)
    {
        var t = DialogViews.Label(name, row, new Vector2(x, 0f), new Vector2(width, 64f), "", size, color);
        t.RaycastTarget = false;
        return t;
    }

    static Image Icon(Transform row, string name, float x, float side, string sprite)
    {
        var i = UIFactory.Image(name, row, new Vector2(x, 0f), new Vector2(side, side), Color.White, Resources.Load<Sprite>(sprite));
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>The claim button's tap, bound when a row is made from the template.</summary>
    public sealed class ClaimTouch : Component
    {
        protected override void Awake()
        {
            if (GetComponent<RankVsItem>() is { } item)
                DialogViews.Bind(item.btnClaim, item.Claim);
        }
    }
}

/// <summary>A season tab (this season or the last): larger and brighter while its season is shown.</summary>
public sealed class RankVsSeasonTab : Component
{
    public Text? text;
    public bool isCurrentSeason;
    public bool selected;

    DelegateNoti? onChoose;

    protected override void Awake() => onChoose = NotifyRankPeriodChoose;

    protected override void OnEnable() => NotificationCenter.getInstance().Register("rank_vs_season_choose", onChoose!);

    protected override void OnDisable() => NotificationCenter.getInstance().UnRegister("rank_vs_season_choose", onChoose!);

    public void Choose() => RankRows.Choose("rank_vs_season_choose", "current_season", isCurrentSeason);

    public void NotifyRankPeriodChoose(GenericDictionary bag)
    {
        selected = bag.GetValue<bool>("current_season") == isCurrentSeason;
        Refresh();
    }

    public void Refresh()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(selected ? 0f : -10f, p.Y, p.Z);
        RankRows.MarkChosen(Transform, text, selected);
    }

    /// <summary>A tab in its own holder, so that its own x (0 or -10) moves it about the holder's place.</summary>
    public static RankVsSeasonTab Create(Transform parent, Vector2 at, string label, bool current)
    {
        var holder = UIFactory.Rect(current ? "CurrentSeason" : "LastSeason", parent, at, new Vector2(400f, 110f));
        var b = DialogViews.PillButton("Tab", holder.Transform, Vector2.Zero, "Sprites/ui/btn_blue", label, new Vector2(380f, 100f));
        var tab = b.SceneObject.AddComponent<RankVsSeasonTab>();
        tab.isCurrentSeason = current;
        tab.text = b.SceneObject.GetComponentInChildren<Text>();
        b.OnClick.AddListener(tab.Choose);
        return tab;
    }
}
