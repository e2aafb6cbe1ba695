using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The drop-ball board: six balls hang over a board of hoops; a press drops one, every hoop it passes pays its
/// gems and the level-1 hoop wins. A day has six drops: the first is free, each further one costs a revive.
/// Today's drops live in the run record's note, so they stay used across visits.
/// </summary>
public sealed class ControllerDropball : Component
{
    public const string ClassName = nameof(ControllerDropball);
    public const string HideHelpKey = "dropballHideHelp";
    public const string Placement = "drop_ball";
    public const int BallPositionsNum = 6;
    public const string OfflineText = "Server unreachable, please check your network";
    public static readonly Vector3 MarkerOffset = new(0f, -2f, -0.4f);

    // ---- scene values ----
    public SceneObject? startPanel, reviveStartPanel, revivePanel, failPanel, winPanel, correctionPanel, bonusPanel, offlinePanel, opNode;
    public Transform? canvas;
    public List<SceneObject> rings = new();
    public SceneObject? dropButtonTemplate, rewardTemplate, ballTemplate;
    public List<Vector3> ballPositions = new();
    public Text? numGemTxt, bonusGemTxt, numGemTxtEnd, textGemUp, textWinGem;
    public int startBallsCount = 1;

    // ---- run state ----
    public readonly List<SceneObject> dropButtons = new();
    public long _id = -1;
    public int _numGem;
    public int _bonusGem;
    /// <summary>The gems already booked this visit: a later payout books only what was won since.</summary>
    public int _paidGem;
    public bool completed;
    public bool onlyRecord;
    public MiniGameCouldStatus gateStatus;

    [NonSerialized] ScoreRevive? revive;

    public ScoreRevive Revive => revive ??= new ScoreRevive(this, ClassName, Placement, DoRevive, BookingEventType.MINI_DROPBALL);

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    // ---- rules ----

    /// <summary>Today's run has a drop left.</summary>
    public static bool canPlay(DataMiniGameItem item) => MiniRunNote.CanDrop(item);

    public static List<int> parseDropArr(DataMiniGameItem item) => MiniRunNote.parseDropArr(item);

    public static List<int> parseIntArr(string? text) => MiniRunNote.parseIntArr(text != null && text.StartsWith(':') ? text[1..] : text);

    /// <summary>The loss panel's bonus for <paramref name="days"/> failed days in a row.</summary>
    public static int prizeGemPlus(int days) => days < 3 ? 5 : days < 6 ? 4 : days < 21 ? 3 : days < 41 ? 2 : 1;

    /// <summary>The index of a record on the server clock's day <paramref name="now"/>, or -1 when it is from another day.</summary>
    public static long TodaysRecord(long recId, DateTime now, MiniGameMode mode = MiniGameMode.DROP)
    {
        if (recId < 0)
            return -1;
        var latest = DataMiniGame.getInstance().queryLatestItems((int)mode, 1);
        return latest.Count > 0 && latest[0].id == recId && ButtonMiniGame.SamePlayDay(latest[0].startTime, now) ? recId : -1;
    }

    static DateTime ServerNow => TimeManager.instance is { } t && t.isDateTimeInited() ? t.getDateTime() : DateTime.Now;

    public int DropsLeft => dropButtons.Count(b => b.GetComponent<ButtonDropball>() is { isDropped: false });

    protected override void Awake()
    {
        _bonusGem = 0;
        if (bonusGemTxt != null)
            bonusGemTxt.Value = "1";
        if (numGemTxt != null)
            numGemTxt.Value = "0";
        revivePanel?.SetActive(false);
        failPanel?.SetActive(false);
        winPanel?.SetActive(false);
        bonusPanel?.SetActive(false);
        offlinePanel?.SetActive(false);
    }

    protected override void OnEnable()
    {
        Ball.OnGoal += Goal;
        Ball.OnFail += Fail;
        Shooter.OnInvalidThrow += InvalidThrow;
    }

    protected override void OnDisable()
    {
        Ball.OnGoal -= Goal;
        Ball.OnFail -= Fail;
        Shooter.OnInvalidThrow -= InvalidThrow;
    }

    protected override void OnDestroy() => revive?.Detach();

    protected override void Start()
    {
        Revive.revivePanel = revivePanel;
        Revive.opNode = opNode;
        var shooter = SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();
        if (shooter != null)
            shooter.newBallPosition = new Vector3(Rand.Range(5f, 6f), 15.5f, 0f);
        foreach (var ring in rings)
            if (rewardTemplate != null)
                ring.GetComponent<PyramidRewardConfig>()?.CreateRewardObj(rewardTemplate, MarkerOffset, 0f);
        MakeButtons(shooter);
        // The camera frames the whole board: the hanging balls above, the hoops below.
        var view = new List<SceneObject>(rings);
        foreach (var b in dropButtons)
            if (b.GetComponent<ButtonDropball>()?.ball is { } hanging)
                view.Add(hanging);
        if (ballPositions.Count > 0)
            AdaptiveCamera.AdaptCam(ballPositions[0], view, 1000);
        Restore();
        if (DropsLeft == 0)
            Lose();
        else
            Gate();
        VegasHall.PlayMusic();
    }

    void MakeButtons(Shooter? shooter)
    {
        var template = ballTemplate ?? BSKGameConfig.instance?.GetBallPrefab() ?? shooter?.BallPrefab;
        for (int i = 0; i < ballPositions.Count && dropButtonTemplate != null; i++)
        {
            var button = EngineObject.Instantiate(dropButtonTemplate, canvas);
            var bd = button.GetComponent<ButtonDropball>() ?? button.AddComponent<ButtonDropball>();
            if (template != null)
            {
                var ball = Shooter.createBall(template);
                ball.SetActive(true);
                ball.Transform.Position = ballPositions[i] + new Vector3(Rand.Range(0f, 0.2f), 2f, 0f);
                if (ball.GetComponent<Rigidbody>() is { } rb)
                    rb.Constraints = RigidbodyConstraints.FreezePositionZ;
                bd.SetBall(ball);
                ball.SetActive(false);
            }
            button.GetComponent<Button>()?.OnClick.AddListener(bd.touchButton);
            dropButtons.Add(button);
            button.SetActive(false);
        }
    }

    /// <summary>Today's newest run (by the server clock's date, as the gate keys it) gives back its used drops.</summary>
    void Restore()
    {
        var now = ServerNow;
        var latest = DataMiniGame.getInstance().queryLatestItems((int)MiniGameMode.DROP, 1);
        if (latest.Count == 0 || !ButtonMiniGame.SamePlayDay(latest[0].startTime, now))
            return;
        foreach (int i in parseDropArr(latest[0]))
            if (i >= 0 && i < dropButtons.Count && dropButtons[i].GetComponent<ButtonDropball>() is { } b)
                b.isDropped = true;
    }

    void Gate()
    {
        gateStatus = ButtonMiniGame.checkCouldStatus(MiniGameMode.DROP, out long recId);
        if (gateStatus is MiniGameCouldStatus.NET or MiniGameCouldStatus.QUERY)
        {
            // The free try needs the server's day: nothing is charged or written until it answers.
            startPanel?.SetActive(false);
            offlinePanel?.SetActive(true);
            return;
        }
        _id = gateStatus == MiniGameCouldStatus.OK ? -1 : TodaysRecord(recId, ServerNow);
        if (gateStatus == MiniGameCouldStatus.OK)
            startPanel?.SetActive(true);
        else
        {
            startPanel?.SetActive(false);
            reviveStartPanel?.SetActive(true);
        }
    }

    // ---- the driver's messages ----

    void ShowStartPanel()
    {
    }

    void ChooseStart()
    {
        if (offlinePanel is { ActiveSelf: true } || gateStatus != MiniGameCouldStatus.OK)
            return;
        if (startPanel is { ActiveSelf: true })
            startPanel.SetActive(false);
        var gc = Driver;
        gc.isPlaying = true;
        if (_id < 0)
        {
            _id = DataMiniGame.getInstance().Add(gc.levelCode, startBallsCount);
            onlyRecord = true;
            Record();
            onlyRecord = false;
            DataPlayer.getInstance().setMiniGamePlayTime(MiniGameMode.DROP, ServerNow);
            BookingController.instance?.TryReportMini();
        }
        ShowButtons();
    }

    void ShowButtons()
    {
        foreach (var b in dropButtons)
            if (b.GetComponent<ButtonDropball>() is { isDropped: false } bd)
            {
                b.SetActive(true);
                bd.ball?.SetActive(true);
            }
        PlaceButtons();
    }

    // The camera may still be framing the board when the buttons show: they follow their balls on the screen.
    protected override void LateUpdate()
    {
        if (dropButtons.Count > 0 && dropButtons.Exists(b => b.ActiveSelf))
            PlaceButtons();
    }

    /// <summary>Each shown button at its ball's position (the ball hangs 2 above it), where the camera shows it now.</summary>
    void PlaceButtons()
    {
        if (Camera.Main is not { } cam)
            return;
        for (int i = 0; i < dropButtons.Count && i < ballPositions.Count; i++)
            if (dropButtons[i].ActiveSelf && dropButtons[i].GetComponent<RectTransform>() is { } rt
                && ScreenToCanvas(cam.WorldToScreenPoint(ballPositions[i])) is var at && at != rt.AnchoredPosition)
                rt.AnchoredPosition = at;
    }

    /// <summary>A screen point in the canvas's units from its centre (the canvas spans 1080 across the screen's width).</summary>
    public static Vector2 ScreenToCanvas(Vector3 screen)
    {
        float k = CanvasWidth / Screen.Width;
        return new Vector2((screen.X - Screen.Width / 2f) * k, (screen.Y - Screen.Height / 2f) * k);
    }

    const float CanvasWidth = 1080f;

    /// <summary>A drop button was pressed: the buttons go, and the falling ball is handed to every hoop's net.</summary>
    public void DropBall(SceneObject button)
    {
        foreach (var b in dropButtons)
            b.SetActive(false);
        var collider = button.GetComponent<ButtonDropball>()?.ball?.GetComponent<SphereCollider>();
        var shooter = Driver.shooter;
        if (collider == null || shooter == null)
            return;
        foreach (var ring in rings)
            if (CommonUtil.getChildByName(ring, "net", true)?.GetComponent<Cloth>() is { } net)
                shooter.addBallCollider2NetSelf(net, collider);
    }

    // ---- scene-bound buttons ----

    public void HideStartPanel()
    {
        if (startPanel is { ActiveSelf: true })
            startPanel.SetActive(false);
    }

    public void toggleNoShowAgain() => ScoreStart.ToggleHelp(HideHelpKey);

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressAdReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton()
    {
        revivePanel?.SetActive(false);
        Lose();
    }

    public void ContinueAfterWin()
    {
        winPanel?.SetActive(false);
        GameOver();
    }

    public void EndStage() => SceneManager.LoadScene("Menu");

    // ---- balls ----

    bool IsOurs(BallResultData r) => dropButtons.Exists(b => b.GetComponent<ButtonDropball>()?.ball == r.ball);

    void Goal(BallResultData r)
    {
        if (!IsOurs(r) || r.ring?.GetComponent<PyramidRewardConfig>() is not { } hoop)
            return;
        Log.At(LogLevel.Info, ClassName + ".Goal", "");
        var gc = Driver;
        ChallengeController.instance?.Post(ChallengeType.MINI, gc.levelCode, 1, AchieveCountType.SUM, ChallengeConditionType.NONE, 0);
        if (r.clear)
            SoundController.instance?.playClearGoal();
        else
            SoundController.instance?.playGoal();
        int amount = hoop.Amount;
        _numGem += amount;
        if (textWinGem != null)
            textWinGem.Value = _numGem.ToString(CultureInfo.InvariantCulture);
        hoop.SetGoal(true);
        Record();
        if (hoop.level == 1)
            Win();
        else
            GameOver();
        if (Camera.Main is { } cam && numGemTxt != null)
            UIController.CollectPrizeAnim(amount, cam.WorldToScreenPoint(hoop.Transform.Position), numGemTxt.Transform.Position,
                gc.overlayPanel?.Transform, 1.5f, MoneyType.GEM);
        if (numGemTxt != null)
            numGemTxt.Value = _numGem.ToString(CultureInfo.InvariantCulture);
    }

    void Fail(BallResultData r)
    {
        if (!IsOurs(r) || r.ring != null)
            return;
        Log.At(LogLevel.Info, ClassName + ".Fail", "");
        ChallengeController.instance?.Post(ChallengeType.MINI, Driver.levelCode, 1, AchieveCountType.SUM, ChallengeConditionType.NONE, 0);
        Record();
        GameOver();
    }

    void InvalidThrow() => MiniGameCues.ShowCorrection(this, correctionPanel, Placement);

    /// <summary>The run record: drops, scored hoops, the lowest scored level as stage, the running total as score.</summary>
    void Record()
    {
        var drops = new List<int>();
        for (int i = 0; i < dropButtons.Count; i++)
            if (dropButtons[i].GetComponent<ButtonDropball>() is { isDropped: true })
                drops.Add(i);
        var goals = new List<int>();
        var levels = new List<int>();
        foreach (var ring in rings)
            if (ring.GetComponent<PyramidRewardConfig>() is { isGoal: true } hoop)
            {
                goals.Add(hoop.objId);
                levels.Add(hoop.level);
            }
        DataMiniGame.getInstance().Update(_id, MiniRunNote.Stage(levels), _numGem, MiniRunNote.Build(drops, goals), "", onlyRecord ? 0 : 1);
    }

    void GameOver()
    {
        if (DropsLeft == 0)
        {
            Lose();
            return;
        }
        var gc = Driver;
        if (revivePanel != null)
            gc.ShowRevivePanel(revivePanel, opNode, 1);
        gc.isPlaying = false;
    }

    void DoRevive()
    {
        var gc = Driver;
        ScoreRevive.Resume(gc, revivePanel, opNode, tip: false);
        ShowButtons();
        if (reviveStartPanel is { ActiveSelf: true })
            reviveStartPanel.SetActive(false);
        if (_id < 0)
        {
            _id = DataMiniGame.getInstance().Add(gc.levelCode, startBallsCount);
            BookingController.instance?.TryReportMini();
        }
    }

    void Win()
    {
        DataPlayer.getInstance().setMiniGameWin(MiniGameMode.DROP, true);
        GameEnd();
        if (winPanel?.GetComponent<MiniWinPanel>() is { } panel)
            panel.Show(DropsLeft > 0);
        else
            winPanel?.SetActive(true);
        SoundController.instance?.PlaySoundByName("cheer", 1f);
        ScoreEnd.OfferRating(true);
    }

    void Lose()
    {
        int days = DataPlayer.getInstance().getMiniGameFailDays(MiniGameMode.DROP) + 1;
        if (textGemUp != null)
            textGemUp.Value = "+" + prizeGemPlus(days).ToString(CultureInfo.InvariantCulture);
        failPanel?.SetActive(true);
        GameEnd();
        if (numGemTxtEnd != null)
            numGemTxtEnd.Value = _numGem.ToString(CultureInfo.InvariantCulture);
        SoundController.instance?.PlaySoundByName("cheer", 1f);
    }

    /// <summary>
    /// A payout: books what was won since the last payout of this visit (with its zero-change row beside), and
    /// completes the game only the first time, so goals and revives reach the achievements once.
    /// </summary>
    void GameEnd()
    {
        var player = DataPlayer.getInstance();
        int due = _numGem - _paidGem;
        _paidGem = _numGem;
        string note = "days:" + player.getMiniGameFailDays(MiniGameMode.DROP).ToString(CultureInfo.InvariantCulture);
        player.AddGem(due, BookingEventType.MINI_DROPBALL, note, true);
        DataBooking.getInstance().Add(BookingEventType.MINI_DROPBALL, MoneyType.GEM, 0, player.numGem, "");
        var gc = Driver;
        gc.score = _numGem;
        if (completed)
            return;
        completed = true;
        gc.Complete(1, 0.5f);
    }
}
