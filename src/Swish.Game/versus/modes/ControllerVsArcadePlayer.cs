/*
 * Takes one player through his balls. SpawnBall places the ball and marks it open, the shooter's
 * hook hands each new ball to OnAddBall, and that connects its result to Goal or Fail. Both update
 * the shared ComboRun and end in BallCompleted, which reports to the controller and may thereby
 * begin the next round. Balls left, combos and bonuses live in the ComboRun; the score and the
 * position in the ball sequence are kept here.
 */
using System.Collections;
using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One player of the versus arcade match, the local one (uid 0) or an opponent: places his ball each round,
/// turns goals and misses into balls, runs and score through the shared combo bookkeeping, keeps his info box
/// and score block, and tells the rules when his ball is decided. Items are in the other part of the class.
/// </summary>
public sealed partial class ControllerVsArcadePlayer : Component
{
    public const float RingOffsetX = 0.65f;
    public const float RingScale = 2f;
    public const float GrownRingBallShift = 2f;

    public long uid;
    public int playerIdx;
    public Shooter? shooter;
    public Vector3 originRingPos;
    public ControllerVsArcade? arcadeCtrlr;
    /// <summary>
    /// Index of the next spot to take, and so also the number of balls placed since ResetData.
    /// </summary>
    public int ballSeqIdx;
    /// <summary>
    /// Cleared by SpawnBall and set by BallCompleted; the controller begins no new round from
    /// BallComplete until it is true for all players.
    /// </summary>
    public bool isBallCompleted;
    public int score;
    public int numShoot, numGoal, numRemain;
    public VsPlayerInfoArcade? infoUi;
    public VsScoreBlock? scoreBlock;
    public Transformer? ballIcon;
    public SceneObject? itemsNode;
    public SceneObject? infoUiPrefab, agentPrefab;
    public VsAgentShooter? agent;

    // An opponent is a copy of a template, and a copy shares its template's field values: the bookkeeping and
    // the handlers are made again when the copy wakes, so that they are its own.
    [NonSerialized] ComboRun? run;
    [NonSerialized] VsShooterHook? hook;
    [NonSerialized] Ball.GoalAction? onGoal;
    [NonSerialized] Ball.FailAction? onFail;

    /// <summary>The balls left, the run, the grown ring and the long aim.</summary>
    ComboRun State => run ??= NewRun();

    /// <summary>
    /// The ring and its resting position are passed as functions because the run is made in Awake,
    /// before StartPlayer has stored originRingPos.
    /// </summary>
    ComboRun NewRun() => VsPlayerBalls.NewRun(this, RingOffsetX, RingScale, () => shooter?.ring, () => originRingPos);

    /// <summary>
    /// This and the properties below store nothing; they pass through to the run, so there is a
    /// single copy of each value.
    /// </summary>
    public int currentBallsCount { get => State.currentBallsCount; set => State.currentBallsCount = value; }
    public int comboScore { get => State.comboScore; set => State.comboScore = value; }
    public int comboGoals { get => State.comboGoals; set => State.comboGoals = value; }
    public int comboClearGoals { get => State.comboClearGoals; set => State.comboClearGoals = value; }
    public int comboGoals_bonusRing { get => State.comboGoals_bonusRing; set => State.comboGoals_bonusRing = value; }
    public bool bonusRingActive { get => State.bonusRingActive; set => State.bonusRingActive = value; }
    public int bonusRingThrows { get => State.bonusRingThrows; set => State.bonusRingThrows = value; }
    public int comboGoals_bonusAim { get => State.comboGoals_bonusAim; set => State.comboGoals_bonusAim = value; }
    public bool bonusAimActive { get => State.bonusAimActive; set => State.bonusAimActive = value; }
    public int bonusAimThrows { get => State.bonusAimThrows; set => State.bonusAimThrows = value; }

    public int BallsCount => currentBallsCount;
    public int Score => score;
    public int ComboGoals => comboGoals;
    public bool isMe => uid == 0;

    /// <summary>
    /// Falls back to the current controller until arcadeCtrlr is assigned. It can still be null, in
    /// which case callers use 0 or a default, or do nothing.
    /// </summary>
    ControllerVsArcade? Rules => arcadeCtrlr ?? ControllerVsArcade.instance;

    /// <summary>
    /// The same object as State, but with limits and text fields set anew on each access. Goal and
    /// Fail go through it because scoreBlock and infoUi are assigned only after the run was made.
    /// </summary>
    ComboRun Run
    {
        get
        {
            var run = State;
            if (Rules is { } r)
                run.Tune(r.bonusRingClearCombo, r.bonusAimCombo, r.bonusRingThrowsLimit, r.bonusAimThrowsLimit);
            var info = infoUi;
            run.Wire(null, scoreBlock?.scoreText, info?.plusScoreTxt, info?.plusBallTxt, info?.plusDotsTxt, null, null, ballIcon?.SceneObject, null);
            return run;
        }
    }

    protected override void Awake()
    {
        // Assigned outright rather than only when null, since a copy may arrive with its
        // template's run already in the field.
        run = NewRun();
        hook = new VsShooterHook(OnAddBall);
        onGoal = Goal;
        onFail = Fail;
        numShoot = numGoal = numRemain = 0;
        itemsNode?.SetActive(false);
    }

    protected override void OnEnable() => hook?.Listen(shooter);

    protected override void OnDisable() => hook?.Stop();

    protected override void Start() => StartRoutine(StartPlayer());

    IEnumerator StartPlayer()
    {
        // The controller may not have set startBallsCount yet; it calls ResetData again once it
        // has.
        ResetData();
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        if (shooter != null)
            infoUi?.InitWithShooter(shooter);
        // The item limit is set while the controller starts. Waiting for the end of the frame
        // makes the order of the two starts irrelevant when both fall in the same frame.
        yield return Wait.EndOfFrame;
        if (itemsNode != null)
        {
            itemsNode.SetActive(NetworkManagerC.instance?.VsItemSwitch ?? false);
            itemsNode.GetComponent<VsItemsNode>()?.SetNum(0, Rules?.itemNumLimit ?? 0);
        }
    }

    void OnAddBall(long owner, SceneObject ball) => VsPlayerBalls.HearResults(ball, onGoal, onFail);

    /// <summary>
    /// Empty for the local player; uid 42 gives uid_42.
    /// </summary>
    static string Who(long uid) => uid == 0 ? "" : "uid_" + uid.ToString(CultureInfo.InvariantCulture);

    // ---- set-up ----

    public void InitWith(VsPlayerData data)
    {
        // A box that is already assigned is kept. It must exist before the lines below, which take
        // the ball icon from it and fill it with the data.
        if (infoUi == null && infoUiPrefab != null)
            infoUi = VsPlayerBalls.InfoBox<VsPlayerInfoArcade>(infoUiPrefab, Rules?.otherPlayersInfo?.Transform, "VsPlayerInfoArcade", playerIdx);
        ballIcon = infoUi?.ballIcon;
        if (shooter != null)
        {
            shooter.uid = data.Uid;
            shooter.isCameraFollow = data.Uid == 0;
        }
        infoUi?.InitWith(data);
        VsPlayerBalls.WearOwnBall(nameof(ControllerVsArcadePlayer), shooter, data, Who(data.Uid));
        // A negative power means that no simulated shooter is made; 0 already gets one.
        if (data.winingPower < 0)
            return;
        agent = VsAgentShooter.MakeFor(this, agentPrefab, shooter, data.winingPower);
        if (GetComponent<AIAgentArcarde>() is { } ai)
        {
            ai.InitWithData(data);
            ai.emojiDialog = infoUi?.emojiDialog;
        }
    }

    /// <summary>The profile's first ball is one of the ball table's (ids count from 1).</summary>
    public static bool IsKnownBall(List<int>? ballIds) =>
        ballIds is { Count: > 0 } && ballIds[0] >= 1 && ballIds[0] <= (BSKGameConfig.instance?.ballPrefabs.Length ?? 0);

    /// <summary>
    /// The displays are refreshed after the fields are set, because they are worked out from them.
    /// </summary>
    public void ResetData()
    {
        currentBallsCount = Rules?.startBallsCount ?? 0;
        ballSeqIdx = 0;
        score = 0;
        UpdateBallsCount();
        UpdateAimDotsNum();
        scoreBlock?.scoreText?.SetValue(score.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateBallsCount()
    {
        VsPlayerBalls.ShowBallsLeft(infoUi?.ballsCountTxt, currentBallsCount);
        // The reports read this copy, so a change to currentBallsCount reaches them only through
        // this method.
        numRemain = currentBallsCount;
    }

    /// <summary>
    /// To be called again whenever ballSeqIdx or bonusAimActive has changed, as the shooter keeps
    /// only the resulting number.
    /// </summary>
    public void UpdateAimDotsNum()
    {
        if (shooter != null)
            shooter.aimDotsNum = VsArcadeRules.AimDots(ballSeqIdx, bonusAimActive);
    }

    // ---- balls ----

    public void SpawnBall()
    {
        // Returning here leaves isBallCompleted true, and that lets the others play on without
        // this player.
        if (currentBallsCount < 1 || Rules is not { } rules)
            return;
        var spot = rules.getBallSeqPos(ballSeqIdx);
        // Advanced before the throw, so during the first ball the index is already 1.
        ballSeqIdx++;
        var pos = spot + rules.SeatOffset(playerIdx);
        // With the grown ring the ball starts 2 further along X: a spot at 5 with a seat offset of
        // 0 becomes 7.
        if (bonusRingActive)
            pos.X += GrownRingBallShift;
        ComboRun.SpawnAt(shooter, pos);
        isBallCompleted = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsArcadePlayer.SpawnBall {0} idx {1} ({2}, {3}, {4})", Who(uid), ballSeqIdx, pos.X, pos.Y, pos.Z));
    }

    public void RoundOutOfTime() => VsPlayerBalls.OutOfTime(nameof(ControllerVsArcadePlayer), shooter, isMe, Who(uid));

    /// <summary>
    /// Goal and Fail both ask this first; a result that it turns down changes neither score nor
    /// balls and completes nothing.
    /// </summary>
    bool IsCurrent(BallResultData r, string what) => VsPlayerBalls.IsCurrent(nameof(ControllerVsArcadePlayer), shooter, r, what);

    public void Goal(BallResultData r)
    {
        if (!IsCurrent(r, "Goal"))
            return;
        int minShoot = Rules?.bonusAimMinShootNum ?? 10;
        // The index already counts the ball just thrown, so with a minimum of 10 the tenth ball is
        // the first that counts towards the long aim.
        int points = Run.Goal(r, aimCounts: ballSeqIdx >= minShoot, moneyBall: false);
        if (r.clear)
            VsPlayerBalls.FlyBallToIcon(shooter, ballIcon?.Transform);
        // Before BallCompleted, because the controller sums and reports the scores from within
        // that call.
        AddScore(points);
        BallCompleted(r);
    }

    public void Fail(BallResultData r)
    {
        if (!IsCurrent(r, "Fail"))
            return;
        // The miss is booked first, so that NextRound, reached through BallCompleted, tests the
        // new number of balls.
        Run.Miss();
        BallCompleted(r);
    }

    public void AddScore(int d)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsArcadePlayer.AddScore_{0} {1}", uid, d));
        score += d;
        scoreBlock?.scoreText?.SetValue(score.ToString(CultureInfo.InvariantCulture));
        // The hoop's own board is updated here as well; without a pole only the score block shows
        // the change.
        GameVsController.instance?.getPole(uid)?.GetComponent<BasketballPole>()?.SetScore(score);
    }

    public void BallCompleted(BallResultData r)
    {
        // Flag and counts are set before the controller is told, since BallComplete tests the flag
        // and may send numRemain in a report.
        isBallCompleted = true;
        UpdateBallsCount();
        UpdateAimDotsNum();
        // May begin the next round before it returns, so the code after it should not count on
        // isBallCompleted still being true.
        Rules?.BallComplete(uid, r);
        if (infoUi != null)
            VsPlayerBalls.ShowCombo(infoUi.comboNode, infoUi.comboTxt, infoUi.comboBonus, comboGoals, comboScore);
        VsPlayerBalls.Announce(uid, r.goal);
    }
}
