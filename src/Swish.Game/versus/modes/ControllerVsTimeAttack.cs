using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The rules of the versus time attack: every player shoots at his own hoop, side by side, for a minute, along
/// one shared sequence of spots that drift out and up; a goal scores the growing combo of its streak. The clock
/// runs on the fixed step from the end of the start wait (and on while paused, as the server's clock does);
/// the scores go to the game server after every ball and at the end, and the server decides the winner.
/// </summary>
public sealed class ControllerVsTimeAttack : Component
{
    public const float StartWaitSeconds = 3f;
    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    public static ControllerVsTimeAttack? instance;

    // ---- scene settings ----
    public SceneObject? startPanel;
    public int bonusRingClearCombo;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimThrowsLimit = 1;
    public VsScoresPk? scoresPk;
    public Text? tipTimeUp;
    public Text? shotNumMe, shotNumOp;
    public SceneObject? otherPlayersInfo;
    public ControllerVsTimeAttackPlayer? playerMe;
    public SceneObject? playerPrefab;
    public List<Vector3> poleOffsetArr = new();
    public float timeLimit = VsTimeAttackRules.TimeLimit;
    public Image? cdImage;
    public TimeCdBlock? timeCdBlock;

    // ---- match state ----
    public readonly Dictionary<long, ControllerVsTimeAttackPlayer> playersCtrls = new();
    public float timeElapsed = -0.1f;
    public readonly List<Vector3> ballSeqPosArr = new();
    public bool timeUp;
    public float ticTimer;
    public float maxWaitAfterTimeUp;

    /// <summary>The start wait is over: the clock counts from 0 (before it, nothing spawns or throws).</summary>
    public bool clockStarted;

    [NonSerialized] VsDriverHook? driverHook;
    [NonSerialized] AudioSource? tick;
    [NonSerialized] bool reported;

    static ControllerVsTimeAttack() => Host.OnReset(() => instance = null);

    public ControllerVsTimeAttack() => instance = this;

    static GameVsController? Gc => GameVsController.instance;

    public int PlayerNum => playersCtrls.Count;
    public bool isStarted => timeElapsed > 0f;
    public bool isTimeUp => timeUp;

    protected override void Awake()
    {
        instance = this;
        tick = GetComponent<AudioSource>();
        if (ballSeqPosArr.Count == 0)
            NextBallSeq();
    }

    protected override void OnEnable() => (driverHook ??= new VsDriverHook(OnReplacePole, QuitEarly, CalExp)).Listen(Gc);

    protected override void OnDisable() => driverHook?.Stop();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        // The scene sets its widgets after the component is added.
        tipTimeUp?.SceneObject.SetActive(false);
        TextComposer.Show(shotNumMe, 0);
        TextComposer.Show(shotNumOp, 0);
        var gc = Gc;
        if (playerMe != null)
        {
            playersCtrls[0] = playerMe;
            playerMe.uid = 0;
            playerMe.playerIdx = 0;
            playerMe.timeAttackCtrlr = this;
            playerMe.InitMe();
        }
        var others = gc?.otherPlayers;
        if (others != null && playerPrefab != null)
            for (int i = 0; i < others.Count; i++)
                AddOpponent(gc!, others[i], i + 1);
        foreach (var p in playersCtrls.Values)
            p.ResetData();
        PlacePoles(gc, others);
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
        StartRoutine(StartLater());
        VsController.instance?.StartReq(VsType.Match, false);
    }

    void AddOpponent(GameVsController gc, VsPlayerData data, int number)
    {
        if (VsRulesShared.JoinOpponent(gc, playerPrefab!, data, playersCtrls, static p => p.shooter) is not { } p)
            return;
        p.uid = data.Uid;
        p.playerIdx = number;
        p.timeAttackCtrlr = this;
        p.InitWith(data);
    }

    /// <summary>The hoop offset of a seat; a seat past the authored ones takes the last.</summary>
    public Vector3 SeatOffset(int playerIdx) => VsRulesShared.SeatOffset(poleOffsetArr, playerIdx);

    void PlacePoles(GameVsController? gc, List<VsPlayerData>? others) =>
        VsRulesShared.PlacePoles(gc, others, SeatOffset(0), uid => playersCtrls.TryGetValue(uid, out var p) ? SeatOffset(p.playerIdx) : null);

    IEnumerator StartLater()
    {
        yield return Wait.ForRealSeconds(StartWaitSeconds);
        Gc?.StartPlay();
        VsRulesShared.HideStartPanel(startPanel);
        timeElapsed = 0f;
        clockStarted = true;
    }

    // ---- the ball sequence ----

    /// <summary>The spots queued by the script layer first, then 200 random ones.</summary>
    public void NextBallSeq()
    {
        while (CommonUtil.HasNewBallPosition())
            ballSeqPosArr.Add(CommonUtil.ConsumeNewBallPosition());
        CommonUtil.ClearNewBallPositionList();
        for (int j = 0; j < VsTimeAttackRules.RandomSpots; j++)
            ballSeqPosArr.Add(VsTimeAttackRules.RandomSpot(j, Rand.Range));
    }

    public Vector3 getBallSeqPos(int i) =>
        ballSeqPosArr.Count == 0 ? Vector3.Zero : ballSeqPosArr[Math.Clamp(i, 0, ballSeqPosArr.Count - 1)];

    public ControllerVsTimeAttackPlayer? getPlayerCtrl(long uid) => playersCtrls.TryGetValue(uid, out var p) ? p : null;

    // ---- the clock ----

    protected override void FixedUpdate()
    {
        var gc = Gc;
        if (!clockStarted || gc == null || !gc.isSync || gc.isGameOver())
            return;
        float step = Time.FixedDeltaTime;
        timeElapsed += step;
        if (timeElapsed <= timeLimit)
        {
            if (cdImage != null)
                cdImage.FillAmount = 1f - timeElapsed / timeLimit;
            timeCdBlock?.SetSecond((int)(timeLimit - timeElapsed));
            if (!timeUp)
            {
                VsRulesShared.Tick(ref ticTimer, step, VsTimeAttackRules.TickPeriod(timeLimit, timeElapsed), tick);
            }
        }
        if (timeElapsed > timeLimit && !timeUp)
        {
            Log.Info("ControllerVsTimeAttack.FixedUpdate timeUp");
            foreach (var p in playersCtrls.Values)
                if (p.shooter != null && !p.shooter.isBallThrown)
                    p.OutOfTime();
            maxWaitAfterTimeUp = VsTimeAttackRules.WaitAfterTimeUp;
            timeUp = true;
            timeCdBlock?.SetSecond(0);
            if (cdImage != null)
                cdImage.FillAmount = 0f;
        }
        if (timeUp && !gc.isGameOver())
        {
            maxWaitAfterTimeUp -= step;
            tipTimeUp?.SceneObject.SetActive(true);
            if (maxWaitAfterTimeUp < 0f)
                GameOver();
        }
    }

    // ---- the players' calls ----

    public void BallThrow(long uid, int idx) => TextComposer.Show(uid == 0 ? shotNumMe : shotNumOp, idx + 1);

    public void BallComplete(long uid, bool goal)
    {
        UpdatePoleScore(uid);
        int sum = 0;
        foreach (var p in playersCtrls.Values)
            sum += p.score;
        scoresPk?.UpdateBar(VsArcadeRules.BarShare(playerMe?.score ?? 0, sum));
        if (getPlayerCtrl(uid) is { } who)
            scoresPk?.UpdateScore(uid, who.score);
        var gc = Gc;
        if (timeUp)
        {
            bool allFinished = true, allCompleted = true;
            foreach (var p in playersCtrls.Values)
            {
                allFinished &= p.hasFinished;
                allCompleted &= p.isAllBallCompleted;
            }
            // Nobody counts his shots in this mode, so after time-up the first result ends the match.
            if (allFinished || allCompleted)
                GameOver();
            return;
        }
        if (gc != null && !gc.isGameOver())
            VsController.instance?.InterResultReq(VsTimeAttackRules.SecondsLeft(timeLimit, timeElapsed), ResultsForReport());
    }

    // ---- reports and the end ----

    public List<VsPlayerResult> ResultsForReport()
    {
        int remain = VsTimeAttackRules.RemainSeconds(timeLimit, timeElapsed);
        var rows = new List<VsPlayerResult>(playersCtrls.Count);
        foreach (var (uid, p) in playersCtrls)
            rows.Add(new VsPlayerResult(uid, p.score, p.numShoot, p.numGoal, remain));
        return rows;
    }

    /// <summary>The match is over: one final report, however many results or timers arrive after.</summary>
    public void GameOver() => End(0);

    public void QuitEarly() => End(VsTimeAttackRules.SecondsLeft(timeLimit, timeElapsed));

    void End(int secondsLeft)
    {
        Gc?.GameOver(true);
        if (reported)
            return;
        reported = true;
        VsController.instance?.ResultReq(secondsLeft, ResultsForReport());
    }

    public int CalExp() => playerMe?.score ?? 0;

    public void OnReplacePole(long uid) => VsRulesShared.ShowScoreBoard(uid, getPlayerCtrl(uid)?.score);

    public void UpdatePoleScore(long uid)
    {
        if (getPlayerCtrl(uid) is { } p)
            VsRulesShared.ShowPoleScore(uid, p.score);
    }
}
