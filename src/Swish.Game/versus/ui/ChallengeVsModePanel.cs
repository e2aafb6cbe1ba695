/*
 * Draws one row per entry of the task controller's TasksData and keeps rows and countdown current
 * from notifications and a one-second tick. The panel rebuilds its whole list on
 * "challenge_vs_mode_receive", while each row follows its own task through "challenge_vs_update"
 * and "challenge_vs_claim". A row must be given its task by InitWith before it has anything to
 * show; from then on its Refresh derives the visible button, marker and text from the score and
 * claimed level it holds. Claiming only sends a request, and the row moves on when the claim
 * notification arrives.
 */
using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The panel of the daily versus tasks: a row per task and the countdown to the next reset at midnight of the server's
/// clock (UTC); when the day has changed it asks for the new tasks, while logged in, one query at a time, at most one every 5 s.
/// </summary>
public sealed class ChallengeVsModePanel : Component
{
    /// <summary>The shortest time between two of the panel's queries for a new day's tasks.</summary>
    public const float QueryGap = 5f;

    public Transform? content;
    public SceneObject? itemPre;
    public Text? giftNum;
    public SceneObject? giftIcon;
    public Text? cdText;
    public List<SceneObject> items = new();

    /// <summary>
    /// Negative until Start has run, which keeps Update from ticking before then.
    /// </summary>
    float nextTick = -1f;
    /// <summary>
    /// Negative infinity lets the first query pass the gap check, however early it comes.
    /// </summary>
    float lastQueryAt = float.NegativeInfinity;
    int shownSecond = -1;
    readonly DelegateNoti onReceive;
    readonly char[] cd = new char[16];

    public ChallengeVsModePanel() => onReceive = NotifyRefresh;

    /// <summary>
    /// Registered from Awake to OnDestroy, not by enabling, so a panel hidden by Close still
    /// rebuilds its rows when tasks arrive.
    /// </summary>
    protected override void Awake()
    {
        NotificationCenter.getInstance().Register("challenge_vs_mode_receive", onReceive);
        createList();
    }

    protected override void OnDestroy() => NotificationCenter.getInstance().UnRegister("challenge_vs_mode_receive", onReceive);

    protected override void OnEnable()
    {
        Refresh();
        EventController.instance?.openUI("daily_challenge_vs");
    }

    protected override void Start()
    {
        Refresh();
        nextTick = Time.RealTime + 1f;
    }

    protected override void Update()
    {
        if (nextTick < 0f || Time.RealTime < nextTick)
            return;
        // Steps from the planned time, not from now, so late frames cause no drift; after a stall
        // of 3 s the missed ticks run one a frame.
        nextTick += 1f;
        MyUpdate();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        SoundController.instance?.playButton();
    }

    /// <summary>
    /// Renews only the finished count, such as "2/5", and stills the gift icon's animator; the rows
    /// are left to createList and their own Refresh.
    /// </summary>
    public void Refresh()
    {
        var data = DataChallenge.getInstance();
        if (giftNum != null)
            giftNum.Value = data.getFinishedItemsNum().ToString(CultureInfo.InvariantCulture) + "/" + data.items.Count.ToString(CultureInfo.InvariantCulture);
        if (giftIcon?.GetComponent<Animator>() is { } animator)
            animator.Enabled = false;
    }

    void NotifyRefresh(GenericDictionary bag)
    {
        createList();
        Refresh();
    }

    /// <summary>
    /// Replaces every row. The old ones go before the controller is looked up, so without a
    /// controller the list ends up empty.
    /// </summary>
    public void createList()
    {
        if (content == null || itemPre == null)
            return;
        // The array is a snapshot, so destroying children cannot disturb the loop over them.
        foreach (var child in content.Children.ToArray())
            EngineObject.Destroy(child.SceneObject);
        items = new List<SceneObject>();
        if (ChallengeVsModeController.instance is not { } tasks)
            return;
        foreach (var task in tasks.TasksData.Values)
        {
            var row = EngineObject.Instantiate(itemPre, content);
            row.SetActive(true);
            if (row.GetComponent<ChallengeVsModeItem>() is { } item)
            {
                // The row is already active here, so its first Refresh may have run with no
                // levels; InitWith fills it and refreshes again.
                item.panel = this;
                item.InitWith(task);
            }
            items.Add(row);
        }
    }

    /// <summary>The countdown to midnight (UTC) of the server's clock; a query when the tasks are another day's.</summary>
    public void MyUpdate()
    {
        if (TimeManager.instance is not { } clock)
            return;
        var now = clock.DateTimeServer();
        var today = now.Date;
        // While the tasks belong to another day the method ends here, so the countdown keeps its
        // last text until tasks with today's date are in. A query goes out only when logged in,
        // with none pending and the gap over.
        if (ChallengeVsModeController.instance is { } tasks && today != tasks.Time)
        {
            if (NetworkManagerC.instance is { IsLoggedin: true } && !tasks.QueryPending && Time.RealTime - lastQueryAt >= QueryGap)
            {
                lastQueryAt = Time.RealTime;
                tasks.QueryReq();
            }
            return;
        }
        // Ranges from just above zero to a full day: exactly at midnight it is 24 hours, shown as
        // 24:00:00 because Countdown uses total hours.
        var left = today.AddDays(1) - now;
        int second = (int)Math.Floor(left.TotalSeconds);
        // The text is rebuilt only when the whole second changes: 7 h 5 min 9.4 s floors to 25509
        // and stays so until the next second.
        if (second != shownSecond && cdText != null)
        {
            shownSecond = second;
            cdText.Value = Countdown(left);
        }
        if (left <= TimeSpan.Zero)
            Refresh();
    }

    /// <summary>Whole hours, minutes and seconds, each at least two digits (07:05:09).</summary>
    public static string Countdown(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", Math.Max(0, (int)left.TotalHours), Math.Max(0, left.Minutes), Math.Max(0, left.Seconds));
}

/// <summary>One row of the tasks panel: the mode, the progress bar with the rewards along it, and claim, go to the mode, or all claimed.</summary>
public sealed class ChallengeVsModeItem : Component
{
    public Text? textTitle;
    public Image? icon;
    public SceneObject[] posMark = [];
    public SceneObject? progressMark;
    public Transform? rewardRoot;
    public SceneObject? rewardItemPrefab;
    public Button? buttonClaim;
    public SceneObject? nodeGoto, nodeClaimed;
    public Slider? nodeProgress, progressBar;
    public Text? textProgress;
    public ChallengeVsModePanel? panel;
    /// <summary>
    /// _claimed counts the ladder levels already claimed, so it is also the index of the next one
    /// in levelsConfig. maxScore is the highest target, 0 without levels, and is tested before each
    /// division.
    /// </summary>
    public int _taskId, _modeInt, _score, _claimed, maxScore;
    public List<TaskLevelConfig> levelsConfig = new();

    public static int toModeInt(int taskId) => taskId + 9700;

    protected override void Awake()
    {
        // Bound on the copy: a template's listeners would call the template.
        buttonClaim?.OnClick.AddListener(TouchClaim);
        nodeGoto?.GetComponent<Button>()?.OnClick.AddListener(Goto);
    }

    protected override void OnEnable()
    {
        NotificationCenter.getInstance().Register("challenge_vs_update", NotifyUpdate);
        NotificationCenter.getInstance().Register("challenge_vs_claim", NotifyClaim);
        Refresh();
    }

    protected override void OnDisable()
    {
        NotificationCenter.getInstance().UnRegister("challenge_vs_update", NotifyUpdate);
        NotificationCenter.getInstance().UnRegister("challenge_vs_claim", NotifyClaim);
    }

    /// <summary>
    /// The -1 default makes a bag without a task miss an ordinary row, and a bag without a score
    /// leaves the score as it was.
    /// </summary>
    void NotifyUpdate(GenericDictionary bag)
    {
        if (bag.GetValueInt("task", -1) != _taskId)
            return;
        _score = bag.GetValueInt("score", _score);
        Refresh();
    }

    void NotifyClaim(GenericDictionary bag)
    {
        if (bag.GetValueInt("task", -1) != _taskId)
            return;
        _claimed = bag.GetValueInt("level", _claimed);
        Refresh();
    }

    /// <summary>Where a ladder level sits along the bar: its target's share of the top target.</summary>
    public float posLevel(int level)
    {
        float x0 = posMark.Length > 0 ? posMark[0].Transform.LocalPosition.X : 0f;
        float x1 = posMark.Length > 1 ? posMark[1].Transform.LocalPosition.X : x0;
        if (level <= 0 || level > levelsConfig.Count || maxScore == 0)
            return x0;
        // Levels count from 1, the list from 0. With marks at -200 and 200 and targets 3, 5 and
        // 10, level 1 sits at -200 + 400 * 3 / 10 = -80. The float factor comes first, so the
        // division keeps its fraction.
        return x0 + (x1 - x0) * levelsConfig[level - 1].targetScore / maxScore;
    }

    public void InitWith(TaskVsData data)
    {
        _taskId = data.taskId;
        _modeInt = toModeInt(data.taskId);
        _score = data.score;
        _claimed = data.claimed;
        levelsConfig = data.levelsConfig;
        // Must be known before the rewards are placed, since posLevel divides by it. Taking the
        // maximum means the ladder need not be sorted for this.
        maxScore = 0;
        foreach (var l in levelsConfig)
            maxScore = Math.Max(maxScore, l.targetScore);
        if (textTitle != null)
            textTitle.Value = BSKGameConfig.vsModeName(_modeInt);
        CommonUtil.ChangeImageSprite(icon, Const.vsModeIconPath(_modeInt));
        if (rewardRoot != null && rewardItemPrefab != null)
        {
            foreach (var child in rewardRoot.Children.ToArray())
                EngineObject.Destroy(child.SceneObject);
            for (int n = 1; n <= levelsConfig.Count; n++)
            {
                var reward = EngineObject.Instantiate(rewardItemPrefab, rewardRoot);
                reward.SetActive(true);
                // The icon stands at the level's place along the bar, in the bar's own units.
                reward.Transform.LocalPosition = new Vector3(posLevel(n), -60f, 0f);
                if (levelsConfig[n - 1].rewards.Count > 0 && reward.GetComponent<RewardItem>() is { } item)
                {
                    var first = levelsConfig[n - 1].rewards[0];
                    item.InitWith(first.type, first.itemId, first.num);
                }
            }
        }
        if (nodeProgress != null)
            nodeProgress.Value = maxScore == 0 ? 0f : (float)_score / maxScore;
        Refresh();
    }

    /// <summary>
    /// Hides all three end states, then shows just one: claim when a reached level is unclaimed, go
    /// to the mode when none is, claimed when the ladder is done. A row without levels shows none
    /// of them.
    /// </summary>
    public void Refresh()
    {
        nodeGoto?.SetActive(false);
        buttonClaim?.SceneObject.SetActive(false);
        nodeClaimed?.SetActive(false);
        if (buttonClaim != null)
            buttonClaim.Interactable = true;
        if (levelsConfig.Count == 0)
            return;
        int shownTarget = maxScore;
        if (_claimed < levelsConfig.Count)
        {
            int reached = TaskVsData.Reached(levelsConfig, _score);
            if (_claimed < reached)
                buttonClaim?.SceneObject.SetActive(true);
            else
                nodeGoto?.SetActive(true);
            if (progressMark != null)
                progressMark.Transform.LocalPosition = new Vector3(posLevel(_claimed + 1), 0f, 0f);
            // The next level's target, while the score is capped at the top one: with targets 3, 5
            // and 10, one level claimed and a score of 4, the text is "4/5"; with all claimed and
            // a score of 12 it is "10/10".
            shownTarget = levelsConfig[Math.Max(0, _claimed)].targetScore;
        }
        else
        {
            nodeClaimed?.SetActive(true);
        }
        if (progressBar != null)
            progressBar.Value = maxScore == 0 ? 0f : (float)_score / maxScore;
        if (textProgress != null)
            textProgress.Value = Math.Min(maxScore, _score).ToString(CultureInfo.InvariantCulture) + "/" + shownTarget.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Claims one level, the next after _claimed, which stays unchanged until "challenge_vs_claim"
    /// reports the new level. The button is locked until the next Refresh, so a second touch does
    /// not repeat the request; if more levels are reached, that Refresh offers the claim again.
    /// </summary>
    public void TouchClaim()
    {
        if (buttonClaim != null)
            buttonClaim.Interactable = false;
        ChallengeVsModeController.instance?.ClaimReq(_taskId, _claimed + 1);
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.collectGem, 1f);
    }

    public void Goto()
    {
        // _modeInt is 0 until InitWith has run, so a row without a task opens no mode and only
        // closes the panel.
        if (_modeInt != 0)
            MenuController.instance?.panelMulti?.GetComponent<VsPanel>()?.OpenMode(_modeInt);
        panel?.Close();
    }
}
