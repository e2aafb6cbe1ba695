using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The rules of the versus three-point contest: every player works through five racks of five balls around the
/// arc at the same time against a two-minute clock. All hoops stand on one spot and only the leader's is drawn.
/// Scores go to the game server after every ball and at the end; the server decides the winner.
/// </summary>
public sealed class ControllerVs3Ptr : Component
{
    public const int NUM_PER_SITE = 5;
    public const float SpotScale = 3f;
    public const float MinBallHeight = 3.6f, MaxBallHeight = 4.5f;
    public const float StartWaitSeconds = 3f;
    public const float WaitAfterTimeUp = 6f;
    public const float TickFromSeconds = 10f;
    public const float TickEverySeconds = 0.6f;
    public const string WaitText = "Wait For Other Players To Finish";
    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    /// <summary>The rack spots, (x, z) a row, before the court's scale of 3.</summary>
    public static readonly float[,] BallSeqPosArr =
    {
        { 1f, 6.5f },
        { 5.5f, 5f },
        { 7.8f, 0f },
        { 5.5f, -5f },
        { 1f, -6.5f },
    };

    public static ControllerVs3Ptr? instance;

    // ---- scene settings ----
    public SceneObject? startPanel;
    public MiniCourtPtr3Vs? miniCourt;
    public int bonusRingClearCombo;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimThrowsLimit = 1;
    public Text? maxPosIdxTxt;
    public Text? hintTxt;
    public SceneObject? otherPlayersInfo;
    public ControllerVs3PtrPlayer? playerMe;
    public SceneObject? playerPrefab;
    public SceneObject? endBallPrefab, endBallPrefab_1;
    public float timeLimit = 120f;
    public Image? cdImage;
    public TimeCdBlock? timeCdBlock;

    // ---- match state ----
    public readonly Dictionary<long, ControllerVs3PtrPlayer> playersCtrls = new();
    public float timeElapsed = -0.1f;
    public bool timeUp;
    public float ticTimer;
    public float maxWaitAfterTimeUp;
    public ControllerVs3PtrPlayer? maxScorePlayer;

    /// <summary>The clock runs once the start wait is over (not during it, so nothing is thrown under the start panel).</summary>
    [NonSerialized] public bool clockRunning;

    [NonSerialized] VsDriverHook? driverHook;
    [NonSerialized] AudioSource? tick;
    [NonSerialized] readonly GameVsController.SimulateTimeSpanAction onSimulate = _ => { };

    static ControllerVs3Ptr() => Host.OnReset(() => instance = null);

    public ControllerVs3Ptr() => instance = this;

    static GameVsController? Gc => GameVsController.instance;

    public int PlayerNum => playersCtrls.Count;
    public int ballSiteNum => BallSeqPosArr.GetLength(0);
    public int BallsPerPlayer => NUM_PER_SITE * ballSiteNum;
    public bool isStarted => timeElapsed > 0f;
    public bool isTimeUp => timeUp;

    protected override void Awake()
    {
        instance = this;
        hintTxt?.SceneObject.SetActive(false);
        tick = GetComponent<AudioSource>();
    }

    protected override void OnEnable() =>
        (driverHook ??= new VsDriverHook(OnReplacePole, QuitEarly, CalExp, onSimulate)).Listen(Gc);

    protected override void OnDisable() => driverHook?.Stop();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        var gc = Gc;
        maxPosIdxTxt?.SetValue("/" + ballSiteNum.ToString(CultureInfo.InvariantCulture));
        if (playerMe != null)
        {
            playersCtrls[0] = playerMe;
            playerMe.uid = 0;
            playerMe.playerIdx = 0;
            playerMe.ptr3Ctrlr = this;
            playerMe.infoUi?.InitMe();
        }
        var others = gc?.otherPlayers;
        if (others != null && playerPrefab != null)
            for (int i = 0; i < others.Count; i++)
                AddOpponent(gc!, others[i], i + 1);

        // Shuffled seats turn each player's spots by a different angle from match to match.
        var slots = new List<int>(playersCtrls.Count);
        for (int i = 0; i < playersCtrls.Count; i++)
            slots.Add(i);
        slots = CommonUtil.shuffle(slots);
        int k = 0;
        foreach (var p in playersCtrls.Values)
            p.playerIdx = slots[k++];

        miniCourt?.SetPositions(SpotPoints());
        foreach (var p in playersCtrls.Values)
            p.ResetData();
        PlacePoles(gc, others);
        maxScorePlayer = playerMe;
        HideOtherPole();
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
        StartRoutine(StartLater());
        VsController.instance?.StartReq(VsType.Match, false);
    }

    /// <summary>The rack spots as map points, unscaled.</summary>
    public static List<Vector2> SpotPoints()
    {
        var points = new List<Vector2>(BallSeqPosArr.GetLength(0));
        for (int i = 0; i < BallSeqPosArr.GetLength(0); i++)
            points.Add(new Vector2(BallSeqPosArr[i, 0], BallSeqPosArr[i, 1]));
        return points;
    }

    void AddOpponent(GameVsController gc, VsPlayerData data, int number)
    {
        if (VsRulesShared.JoinOpponent(gc, playerPrefab!, data, playersCtrls, static p => p.shooter) is not { } p)
            return;
        p.uid = data.Uid;
        p.playerIdx = number;
        p.ptr3Ctrlr = this;
        p.InitWith(data);
    }

    void PlacePoles(GameVsController? gc, List<VsPlayerData>? others) =>
        VsRulesShared.PlacePoles(gc, others, Vector3.Zero, uid => playersCtrls.ContainsKey(uid) ? Vector3.Zero : null);

    IEnumerator StartLater()
    {
        yield return Wait.ForRealSeconds(StartWaitSeconds);
        Gc?.StartPlay();
        VsRulesShared.HideStartPanel(startPanel);
        timeElapsed = 0f;
        clockRunning = true;
        maxScorePlayer = playerMe;
        HideOtherPole();
    }

    // ---- spots ----

    /// <summary>The court position of ball <paramref name="i"/>: its rack's spot at a fresh height.</summary>
    public Vector3 getBallSeqPos(int i) => SpotOf(i, Rand.Range(MinBallHeight, MaxBallHeight));

    public static Vector3 SpotOf(int i, float height)
    {
        int site = Math.Clamp(i / NUM_PER_SITE, 0, BallSeqPosArr.GetLength(0) - 1);
        return new Vector3(SpotScale * BallSeqPosArr[site, 0], height, SpotScale * BallSeqPosArr[site, 1]);
    }

    // ---- the clock ----

    /// <summary>
    /// The match clock on the fixed step, so that two minutes are two minutes at any frame rate. It runs on while
    /// paused; it holds while the link is out of step and once the match is over.
    /// </summary>
    protected override void FixedUpdate()
    {
        var gc = Gc;
        if (!clockRunning || gc == null || !gc.isSync || gc.isGameOver())
            return;
        float step = Time.FixedDeltaTime;
        timeElapsed += step;
        if (timeElapsed <= timeLimit)
        {
            if (cdImage != null)
                cdImage.FillAmount = 1f - timeElapsed / timeLimit;
            timeCdBlock?.SetSecond((int)(timeLimit - timeElapsed));
            if (!timeUp && timeLimit - timeElapsed < TickFromSeconds)
            {
                VsRulesShared.Tick(ref ticTimer, step, TickEverySeconds, tick);
            }
            return;
        }
        if (!timeUp)
        {
            foreach (var p in playersCtrls.Values)
                if (p.shooter != null && !p.shooter.isBallThrown)
                    p.OutOfTime();
            if (gc.isGameOver())
                return;
            timeCdBlock?.SetSecond(0);
            maxWaitAfterTimeUp = WaitAfterTimeUp;
            timeUp = true;
            return;
        }
        maxWaitAfterTimeUp -= step;
        if (maxWaitAfterTimeUp < 0f)
            GameOver();
    }

    /// <summary>Seconds left rounded up, never below 0.</summary>
    public int SecondsLeftCeil() => Math.Max((int)MathF.Ceiling(timeLimit - timeElapsed), 0);

    /// <summary>Seconds left truncated, never below 0.</summary>
    public int SecondsLeft() => Math.Max((int)(timeLimit - timeElapsed), 0);

    // ---- ball results ----

    public void BallComplete(long uid, bool goal)
    {
        var gc = Gc;
        if (gc != null && gc.isGameOver())
            return;
        UpdateLeader();
        bool allFinished = true, allCompleted = true;
        foreach (var p in playersCtrls.Values)
        {
            allFinished &= p.hasFinished;
            allCompleted &= p.isAllBallCompleted;
        }
        if (allFinished || (timeUp && allCompleted))
        {
            GameOver();
            return;
        }
        if (!playersCtrls.TryGetValue(uid, out var who))
            return;
        if (who.hasFinished)
        {
            if (uid == 0 && hintTxt != null)
            {
                hintTxt.Value = WaitText;
                hintTxt.SceneObject.SetActive(true);
            }
            return;
        }
        VsController.instance?.InterResultReq(SecondsLeftCeil(), ResultsForReport());
    }

    /// <summary>The strictly highest score takes the hoop; on a tie it stays with whoever led first.</summary>
    void UpdateLeader()
    {
        var candidate = playerMe;
        foreach (var p in playersCtrls.Values)
            if (candidate == null || p.score > candidate.score)
                candidate = p;
        if (candidate != null && (maxScorePlayer == null || candidate.score > maxScorePlayer.score))
            maxScorePlayer = candidate;
        HideOtherPole();
    }

    public void HideOtherPole()
    {
        var gc = Gc;
        if (gc == null)
            return;
        foreach (var (uid, p) in playersCtrls)
            gc.getPole(uid)?.GetComponent<BasketballPole>()?.SetShowRenderer(ReferenceEquals(p, maxScorePlayer));
    }

    public ControllerVs3PtrPlayer? getPlayerCtrl(long uid) => playersCtrls.TryGetValue(uid, out var p) ? p : null;

    // ---- reports and the end ----

    public List<VsPlayerResult> ResultsForReport()
    {
        int remain = SecondsLeft();
        var rows = new List<VsPlayerResult>(playersCtrls.Count);
        foreach (var (uid, p) in playersCtrls)
            rows.Add(new VsPlayerResult(uid, p.score, p.numShoot, p.numGoal, remain));
        return rows;
    }

    public void GameOver()
    {
        VsRulesShared.End(0, ResultsForReport);
        hintTxt?.SceneObject.SetActive(false);
    }

    public void QuitEarly()
    {
        VsRulesShared.End(SecondsLeftCeil(), ResultsForReport);
    }

    public int CalExp() => playerMe?.score ?? 0;

    public void OnReplacePole(long uid) => VsRulesShared.ShowNameBoard(uid);
}
