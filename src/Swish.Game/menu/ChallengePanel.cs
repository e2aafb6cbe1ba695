using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The daily challenge panel: the day's rows (the first five until the first gift box is taken, then all ten), the
/// count-down to the next local day and the gift box of the next five finished challenges.
/// </summary>
public sealed class ChallengePanel : Component
{
    public const float RowHeight = 130f;
    public const int RowsBeforeGift = 5;
    public const string RefreshEvent = "challenge_refresh";
    public const string TooEarly = "Must complete all challenges";
    public const string AlreadyTaken = "Already Claimed";
    public const string NoGiftItems = "No gifts to give today";

    public SceneObject? scrollView, content, itemPre, bg1, bg2;
    public SceneObject?[] giftNodes = new SceneObject?[2];
    public Text? cdText;
    public readonly List<ChallengeItem> items = new();

    float countDownIn;
    long shownSecond = long.MinValue;
    DelegateNoti? onRefresh;

    protected override void Start() => countDownIn = 0.01f;

    protected override void OnEnable()
    {
        Refresh();
        EventController.instance?.openUI("daily_challenge");
        NotificationCenter.getInstance().Register(RefreshEvent, onRefresh ??= NotifyRefresh);
    }

    protected override void OnDisable()
    {
        if (onRefresh != null)
            NotificationCenter.getInstance().UnRegister(RefreshEvent, onRefresh);
    }

    public void Refresh()
    {
        reCreateList();
        RefreshGiftNum();
    }

    public void NotifyRefresh(GenericDictionary e) => Refresh();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        countDownIn -= Time.DeltaTime;
        if (countDownIn > 0f)
            return;
        countDownIn = 1f;
        CountDown();
    }

    protected override void FixedUpdate()
    {
        if (LoginRewardController.TutorialRunning())
            Close();
    }

    /// <summary>The time left to the next local day, written only when the shown second changes.</summary>
    public void CountDown()
    {
        var left = DataPlayer.getInstance().ChallengeDate.AddDays(1) - TimeManager.DateTimeLocal;
        long second = (long)Math.Floor(left.TotalSeconds);
        if (second != shownSecond && cdText != null)
        {
            shownSecond = second;
            Span<char> text = stackalloc char[32];
            cdText.SetValue(text[..WriteCountDown(left, text)]);
        }
        if (left <= TimeSpan.Zero)
            Refresh();
    }

    public static string CountDownText(TimeSpan left)
    {
        Span<char> text = stackalloc char[32];
        return new string(text[..WriteCountDown(left, text)]);
    }

    /// <summary>Whole hours, minutes and seconds, each of at least two digits (07:05:09); answers the length written.</summary>
    public static int WriteCountDown(TimeSpan left, Span<char> into)
    {
        var inv = CultureInfo.InvariantCulture;
        ((int)left.TotalHours).TryFormat(into, out int n, "00", inv);
        into[n++] = ':';
        left.Minutes.TryFormat(into[n..], out int m, "00", inv);
        n += m;
        into[n++] = ':';
        left.Seconds.TryFormat(into[n..], out int k, "00", inv);
        return n + k;
    }

    public void reCreateList()
    {
        if (content != null)
            foreach (var child in content.Transform.Children.ToArray())
            {
                // Hidden at once, so the layout and a test see only the new rows this frame.
                child.SceneObject.SetActive(false);
                EngineObject.Destroy(child.SceneObject);
            }
        bool g1 = ChallengeController.AlreadyClaimed(1);
        bg1?.SetActive(!g1);
        bg2?.SetActive(g1);
        items.Clear();
        var rows = DataChallenge.getInstance().items;
        for (int i = 0; i < rows.Count && (g1 || i < RowsBeforeGift); i++)
        {
            if (itemPre == null || content == null)
                break;
            var row = EngineObject.Instantiate(itemPre, content.Transform);
            row.SetActive(true);
            var item = row.GetComponent<ChallengeItem>()!;
            item.InitWithId(rows[i].id);
            items.Add(item);
        }
        // The list's height now, before the layout gets to it: the scroll view clamps a scroll against it.
        if (content?.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, items.Count * RowHeight);
        if (g1)
            ScrollTo(RowsBeforeGift, 0);
    }

    public GiftBoxNode? Gift(int index) => giftNodes[index]?.GetComponent<GiftBoxNode>();

    public void RefreshGiftNum()
    {
        giftNodes[0]?.SetActive(false);
        giftNodes[1]?.SetActive(false);
        var data = DataChallenge.getInstance();
        int f = data.getFinishedItemsNum();
        bool any = data.items.Count > 0;
        Gift(0)?.SetNum(f, ChallengeController.NUM_PER_LEVEL);
        if (!ChallengeController.AlreadyClaimed(1))
        {
            giftNodes[0]?.SetActive(true);
            Gift(0)?.SetState(any && f >= ChallengeController.NUM_PER_LEVEL, false);
            return;
        }
        Gift(1)?.SetNum(f - ChallengeController.NUM_PER_LEVEL, ChallengeController.NUM_PER_LEVEL);
        if (!ChallengeController.AlreadyClaimed(2))
        {
            giftNodes[1]?.SetActive(true);
            Gift(1)?.SetState(any && f >= 2 * ChallengeController.NUM_PER_LEVEL, false);
        }
    }

    /// <summary>
    /// Opens a gift box: two different booster items (one when the table holds one) and the day's stamp, written in
    /// one transaction, so a failed grant leaves the box closed.
    /// </summary>
    public void ClaimGift(int level)
    {
        var ui = UIController.instance;
        if (!ChallengeController.FinishedAll(level))
        {
            ui?.ShowMsgDialog(TooEarly, 3);
            return;
        }
        if (ChallengeController.AlreadyClaimed(level))
        {
            ui?.ShowMsgDialog(AlreadyTaken, 3);
            return;
        }
        var ids = BSKGameConfig.instance?.ItemsConfig.Keys.ToList() ?? [];
        if (ids.Count == 0)
        {
            ui?.ShowMsgDialog(NoGiftItems, 3);
            return;
        }
        var drawn = new List<int>(2);
        int first = RandomUtil.randEvenly(ids);
        drawn.Add(first);
        ids.Remove(first);
        if (ids.Count > 0)
            drawn.Add(RandomUtil.randEvenly(ids));
        var player = DataPlayer.getInstance();
        var now = TimeManager.DateTimeLocal;
        var stamped = level == 2 ? player.ChallengeGiftTime2 : player.ChallengeGiftTime;
        var items = DataItems.getInstance();
        Span<int> held = stackalloc int[2];
        for (int i = 0; i < drawn.Count; i++)
            held[i] = items.getNum(drawn[i]);
        try
        {
            DBController.Db.InTransaction(() =>
            {
                foreach (int id in drawn)
                    items.Add(id, 1, BookingEventType.CHALLENGE_CLAIM, "");
                Stamp(player, level, now);
            });
        }
        catch
        {
            // The file rolled back: memory goes back with it, the box closed and the counts as they were.
            if (level == 2)
                player.challengeGiftTime2 = stamped;
            else
                player.challengeGiftTime = stamped;
            for (int i = 0; i < drawn.Count; i++)
                items.SetNum(drawn[i], held[i], false);
            throw;
        }
        var reward = new RewardConfig();
        foreach (int id in drawn)
            reward.Add(RewardItemConfig.createItem(id, 1));
        ui?.CreateGiftPanel(reward);
        Refresh();
    }

    static void Stamp(DataPlayer player, int level, DateTime now)
    {
        if (level == 2)
            player.ChallengeGiftTime2 = now;
        else
            player.ChallengeGiftTime = now;
    }

    public void ScrollTo(int index, int durationMs)
    {
        if (content == null)
            return;
        float view = scrollView?.GetComponent<RectTransform>()?.Rect.Height ?? 0f;
        // A list shorter than the view would give a target above the top.
        float y = Math.Max(0f, Math.Min(index * RowHeight, items.Count * RowHeight - view));
        // A laid-out list rests at the top of its view: its scroll is the anchored position, not the local one.
        if (content.GetComponent<RectTransform>() is { } rect)
        {
            var at = new Vector2(rect.AnchoredPosition.X, y);
            if (durationMs <= 0)
                rect.AnchoredPosition = at;
            else
                rect.TweenAnchorPos(at, durationMs / 1000f);
            return;
        }
        var t = content.Transform;
        if (durationMs <= 0)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, y, p.Z);
        }
        else
            t.TweenLocalMoveY(y, durationMs / 1000f);
    }

    /// <summary>How far the list is scrolled down from its top.</summary>
    public float ScrollY => content?.GetComponent<RectTransform>() is { } rect ? rect.AnchoredPosition.Y : content?.Transform.LocalPosition.Y ?? 0f;

    public void AutoScroll(int durationMs)
    {
        int index = items.FindIndex(static i => i.ClaimShown);
        if (index >= 0)
            ScrollTo(index, durationMs);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        SoundController.instance?.playButton();
    }
}
