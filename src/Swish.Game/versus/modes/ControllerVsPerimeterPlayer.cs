/*
 * Keeps one player's side of a versus shooting match: spot index, score, and a ball count and
 * combo held in a ComboRun. The match calls InitTurn and SpawnBall; the shooter hook then passes
 * the new ball to OnAddBall, which attaches Goal and Fail to it. Those update the player's state
 * and end in BallCompleted, which tells the match. The match may spawn the next ball or open
 * another turn inside that call, so state it reads has to be final beforehand.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One player of the versus perimeter match, the local one (uid 0) or the opponent: places his balls at his
/// spot, keeps his turn's balls, his score (one a goal) and the shared combo bookkeeping, his info box and score
/// block, and tells the rules when his ball is decided.
/// </summary>
public sealed class ControllerVsPerimeterPlayer : Component
{
    public const float RingOffsetX = 0.18f;
    public const float RingScale = 1.28f;
    public const float GrownRingBallShift = 2f;
    public const float CourtGrowSeconds = 0.5f;
    public const string RoundStartSound = "vs/round_start";

    public long uid;
    public int playerIdx;
    public Shooter? shooter;
    public ControllerVsPerimeter? perimeterCtrlr;
    public int ballSeqIdx;
    public int score;
    public int numShoot, numGoal, numRemain;
    public bool isBallCompleted;
    public Vector3 originRingPos;
    public VsPlayerInfoPerimeter? infoUi;
    public VsScoreBlock? scoreBlock;
    public SceneObject? infoUiPrefab, agentPrefab;
    public VsAgentShooter? agent;
    public VsPlayerData? _playerData;

    // An opponent is a copy of a template: the bookkeeping and the handlers are made again when the copy wakes.
    [NonSerialized] ComboRun? run;
    [NonSerialized] VsShooterHook? hook;
    [NonSerialized] Ball.GoalAction? onGoal;
    [NonSerialized] Ball.FailAction? onFail;

    /// <summary>
    /// Made on first use, so the counters below work even before Awake, which then replaces the run
    /// with a fresh one.
    /// </summary>
    ComboRun State => run ??= NewRun();

    /// <summary>
    /// The ring and its resting place are passed as lambdas because both are read when needed;
    /// originRingPos is only filled in Start.
    /// </summary>
    ComboRun NewRun() => VsPlayerBalls.NewRun(this, RingOffsetX, RingScale, () => shooter?.ring, () => originRingPos);

    /// <summary>
    /// This and the combo properties below store nothing themselves; they read and write the shared
    /// run.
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

    public int BallSeqIdx => ballSeqIdx;
    public int BallsCount => currentBallsCount;
    public int Score => score;
    public VsPlayerData? PlayerData => _playerData;
    public bool Quited => false;
    public bool isMe => uid == 0;
    /// <summary>
    /// The index counts spots passed, so in a list of 10 it is 9 at the last spot and 10 when
    /// finished. With no match to ask, the list length counts as 0 and this is true.
    /// </summary>
    public bool hasFinished => ballSeqIdx >= (Rules?.ballSeqNum ?? 0);
    public bool isTheLastBall => ballSeqIdx >= (Rules?.ballSeqNum ?? 0) - 1;

    ControllerVsPerimeter? Rules => perimeterCtrlr ?? ControllerVsPerimeter.instance;

    /// <summary>
    /// The same object as State, but tuned and wired afresh on each access, so Goal and Miss use
    /// the match's current limits and an info box or score block assigned after Awake.
    /// </summary>
    ComboRun Run
    {
        get
        {
            var run = State;
            if (Rules is { } r)
                run.Tune(r.bonusRingClearCombo, r.bonusAimCombo, r.bonusRingThrowsLimit, r.bonusAimThrowsLimit);
            var info = infoUi;
            run.Wire(null, scoreBlock?.scoreText, info?.plusScoreTxt, info?.plusBallTxt, info?.plusDotsTxt, null, null, info?.ballIcon?.SceneObject, null);
            return run;
        }
    }

    protected override void Awake()
    {
        run = NewRun();
        hook = new VsShooterHook(OnAddBall);
        // Kept in fields so that each ball is given the same delegate objects.
        onGoal = Goal;
        onFail = Fail;
        numShoot = numGoal = numRemain = 0;
    }

    protected override void OnEnable() => hook?.Listen(shooter);

    protected override void OnDisable() => hook?.Stop();

    protected override void Start()
    {
        ResetData();
        // Stored in local space, as the ring's resting place for the combo run.
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        if (shooter != null)
            infoUi?.InitWithShooter(shooter);
    }

    void OnAddBall(long owner, SceneObject ball)
    {
        if (VsPlayerBalls.HearResults(ball, onGoal, onFail) == null)
            return;
        infoUi?.Court?.setCurrentBallIdx(ballSeqIdx, MiniCourtBallStatus.GOAL);
    }

    /// <summary>
    /// The local player's uid is 0, so his log lines carry an empty name.
    /// </summary>
    static string Who(long uid) => uid > 0 ? "uid_" + uid.ToString(CultureInfo.InvariantCulture) : "";

    // ---- set-up ----

    public void InitWith(VsPlayerData data)
    {
        _playerData = data;
        // Made only if none is assigned, so a second call with new data reuses the box.
        if (infoUi == null && infoUiPrefab != null)
            infoUi = VsPlayerBalls.InfoBox<VsPlayerInfoPerimeter>(infoUiPrefab, Rules?.otherPlayersInfo?.Transform, "VsPlayerInfoPerimeter", playerIdx);
        if (shooter != null)
        {
            shooter.uid = data.Uid;
            // Turns never overlap at the one hoop: the camera frames whoever's ball is on its spot.
            shooter.isCameraFollow = true;
        }
        infoUi?.InitWith(data);
        VsPlayerBalls.WearOwnBall(nameof(ControllerVsPerimeterPlayer), shooter, data, Who(data.Uid));
        // A negative value means no agent is made for this player; zero and above get one.
        if (data.winingPower < 0)
            return;
        agent = VsAgentShooter.MakeFor(this, agentPrefab, shooter, data.winingPower);
        if (GetComponent<AIAgentPerimeter>() is { } ai)
        {
            ai.InitWithData(data);
            ai.emojiDialog = infoUi?.emojiDialog;
        }
    }

    public void ResetData()
    {
        // The match's starting count stands only until the first InitTurn, which replaces it with
        // 1.
        currentBallsCount = Rules?.startBallsCount ?? 0;
        ballSeqIdx = 0;
        score = 0;
        UpdateBallsCount();
        UpdateAimDotsNum();
        scoreBlock?.scoreText?.SetValue(score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A turn starts with one ball; the count text changes only when that ball is decided.</summary>
    public void InitTurn()
    {
        // Replaces the count rather than adding to it, so no balls carry over from an earlier
        // turn.
        currentBallsCount = 1;
        infoUi?.AddBonusBall().GetComponent<VsBonusBall>()?.Show();
        ScaleCourt(2f);
        if (isMe)
            SoundController.instance?.PlaySoundByName(RoundStartSound, 1f);
    }

    /// <summary>The info box's court map grows while its player shoots.</summary>
    public void ScaleCourt(float scale)
    {
        if (infoUi?.miniCourt is not { } court)
            return;
        // The Transformer is added once and then reused, so repeated turns don't pile up
        // components.
        var t = court.GetComponent<Transformer>() ?? court.AddComponent<Transformer>();
        t.Scale(new Vector3(scale, scale, 1f), CourtGrowSeconds, false);
    }

    public void UpdateBallsCount()
    {
        VsPlayerBalls.ShowBallsLeft(infoUi?.ballsCountTxt, currentBallsCount);
        numRemain = currentBallsCount;
    }

    public void UpdateAimDotsNum()
    {
        if (shooter == null || Rules is not { } rules)
            return;
        // Depends on the spot index and on the aim bonus, so it has to be called after either
        // changes. After the final goal the index is one past the list and the match answers with
        // the last spot's row.
        shooter.aimDotsNum = VsPerimeterRules.AimDots(rules.getBallAimDotNum(ballSeqIdx), GameVsController.instance?.vsLevel ?? 1, bonusAimActive);
    }

    // ---- balls ----

    public void SpawnBall()
    {
        // Relies on InitTurn having run: with no balls left nothing is spawned.
        if (currentBallsCount <= 0 || Rules is not { } rules)
            return;
        var pos = rules.BallSeqPos(ballSeqIdx);
        // While the ring bonus is on, the ball stands 2 units further along x, so a spot at 6 is
        // played from 8.
        if (bonusRingActive)
            pos.X += GrownRingBallShift;
        ComboRun.SpawnAt(shooter, pos);
        isBallCompleted = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeterPlayer.SpawnBall {0} idx {1} x {2}", Who(uid), ballSeqIdx, pos.X));
    }

    public void RoundOutOfTime() => VsPlayerBalls.OutOfTime(nameof(ControllerVsPerimeterPlayer), shooter, isMe, Who(uid));

    bool IsCurrent(BallResultData r, string what) => VsPlayerBalls.IsCurrent(nameof(ControllerVsPerimeterPlayer), shooter, r, what);

    public void Goal(BallResultData r)
    {
        // A result that doesn't belong to the shooter's current ball changes nothing, so no ball
        // is scored twice or charged to the next one.
        if (!IsCurrent(r, "Goal"))
            return;
        // Compared with the index before this goal raises it, so with 10 the aim combo first
        // counts at the eleventh spot.
        int minShoot = Rules?.bonusAimMinShootNum ?? 10;
        // The combo figure is shown only; a goal scores one.
        Run.Goal(r, aimCounts: ballSeqIdx >= minShoot, moneyBall: false);
        if (r.clear)
            StartRoutine(AddBallLater());
        AddScore(1);
        // Raised before BallCompleted, because the match compares it with the list length and
        // spawns the next ball from it.
        ballSeqIdx++;
        BallCompleted(r, true);
        infoUi?.Court?.setCurrentBallIdx(ballSeqIdx, MiniCourtBallStatus.GOAL);
    }

    IEnumerator AddBallLater()
    {
        var icon = infoUi?.AddBonusBall();
        // The icon is added hidden to give the flying ball a target, then shown after the flight's
        // 1.2 seconds.
        icon?.GetComponent<VsBonusBall>()?.Hide();
        yield return Wait.EndOfFrame;
        VsPlayerBalls.FlyBallToIcon(shooter, icon?.Transform);
        yield return Wait.ForRealSeconds(1.2f);
        if (icon != null)
            icon.GetComponent<VsBonusBall>()?.Show();
    }

    public void Fail(BallResultData r)
    {
        if (!IsCurrent(r, "Fail"))
            return;
        // Runs before BallCompleted, since the match reads the ball count from this run to decide
        // whether the turn goes on. The spot index stays, so a retry is at the same spot.
        Run.Miss();
        infoUi?.SubBonusBall();
        BallCompleted(r, false);
    }

    public void AddScore(int d)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeterPlayer.AddScore_{0} {1}", uid, d));
        score += d;
        scoreBlock?.scoreText?.SetValue(score.ToString(CultureInfo.InvariantCulture));
    }

    public void BallCompleted(BallResultData r, bool goal)
    {
        // Set before the match is told, because a ball spawned inside that call sets it back to
        // false.
        isBallCompleted = true;
        // Shown before BallComplete, which can open a new turn and reset the count to 1; the text
        // then keeps the figure this ball left.
        UpdateBallsCount();
        UpdateAimDotsNum();
        Rules?.BallComplete(uid, goal);
        // Comes after BallComplete, so listeners to the result see the turn or ball that follows
        // already in place.
        Rules?.ShootResult(uid, r);
        if (infoUi != null)
            VsPlayerBalls.ShowCombo(infoUi.comboNode, infoUi.comboTxt, infoUi.comboBonus, comboGoals, comboScore);
        VsPlayerBalls.Announce(uid, goal);
    }
}
