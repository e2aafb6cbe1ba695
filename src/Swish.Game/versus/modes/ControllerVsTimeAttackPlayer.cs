using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One player of the versus time attack, the local one (uid 0) or an opponent: spawns his balls along the shared
/// sequence in front of his own hoop for as long as the clock runs, scores a goal with the streak's growing combo
/// (one more for a clean shot), runs the grown ring and the long aim, and tells the rules of every throw and result.
/// </summary>
public sealed class ControllerVsTimeAttackPlayer : Component
{
    public const float RingOffsetX = 0.18f;
    public const float RingScale = 1.28f;
    public const float GrownRingBallShift = 2f;
    public const float SpawnSeconds = 1f;
    public const float SpawnSecondsAfterThrow = 0.1f;
    public const string CleanBonusText = "BONUS SCORE +1";

    public long uid;
    public int playerIdx;
    public Shooter? shooter;
    public Vector3 originRingPos;
    public ControllerVsTimeAttack? timeAttackCtrlr;
    public int ballSeqIdx;
    public bool isBallCompleted;
    public int score;
    public int numShoot, numGoal, numRemain, numComplete;
    public VsPlayerInfoTimeAttack? infoUi;
    public SceneObject? infoUiPrefab, agentPrefab;
    public VsAgentShooter? agent;
    public readonly List<int> ballIds = new();
    public float spawnCd, spawnCdAfterThrow;

    [NonSerialized] VsPlayerData? _playerData;

    // An opponent is a copy of a template: the run and the handlers are made again when the copy wakes.
    [NonSerialized] ComboRun? run;
    [NonSerialized] VsShooterHook? hook;
    [NonSerialized] Ball.GoalAction? onGoal;
    [NonSerialized] Ball.FailAction? onFail;

    ComboRun State => run ??= NewRun();

    ComboRun NewRun() => VsPlayerBalls.NewRun(this, RingOffsetX, RingScale, () => shooter?.ring, () => originRingPos);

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
    public int Score => score;
    public VsPlayerData? PlayerData => _playerData;
    public bool Quited => false;

    /// <summary>The current ball waits unthrown, or has its result.</summary>
    public bool hasFinished =>
        shooter?.currentBall?.GetComponent<Ball>() is not { } b || !b.thrown || b.goaled || b.failed;

    public bool isAllBallCompleted => numComplete >= numShoot;

    ControllerVsTimeAttack? Rules => timeAttackCtrlr ?? ControllerVsTimeAttack.instance;

    ComboRun Run
    {
        get
        {
            var r = State;
            if (Rules is { } rules)
                r.Tune(rules.bonusRingClearCombo, rules.bonusAimCombo, rules.bonusRingThrowsLimit, rules.bonusAimThrowsLimit);
            r.Wire(null, null, infoUi?.plusScoreTxt, null, infoUi?.plusDotsTxt, null, null, null, null);
            return r;
        }
    }

    protected override void Awake()
    {
        run = NewRun();
        hook = new VsShooterHook(OnBallAdd, OnBallThrow);
        onGoal = Goal;
        onFail = Fail;
        numShoot = numGoal = numRemain = numComplete = 0;
    }

    protected override void OnEnable() => hook?.Listen(shooter);

    protected override void OnDisable() => hook?.Stop();

    protected override void Start()
    {
        ballSeqIdx = 0;
        score = 0;
        UpdateAimDots();
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        if (shooter != null)
        {
            shooter.isCameraFollow = uid == 0;
            infoUi?.InitWithShooter(shooter);
        }
    }

    static string Who(long uid) => uid > 0 ? "uid_" + uid.ToString(CultureInfo.InvariantCulture) : "";

    // ---- set-up ----

    public void InitMe() => infoUi?.InitMe();

    public void InitWith(VsPlayerData data)
    {
        _playerData = data;
        if (infoUi == null && infoUiPrefab != null)
            infoUi = VsPlayerBalls.InfoBox<VsPlayerInfoTimeAttack>(infoUiPrefab, Rules?.otherPlayersInfo?.Transform, "VsPlayerInfoTimeAttack", playerIdx);
        if (shooter != null)
            shooter.uid = data.Uid;
        infoUi?.InitWith(data);
        VsPlayerBalls.WearOwnBall(nameof(ControllerVsTimeAttackPlayer), shooter, data, Who(data.Uid));
        if (data.winingPower < 0)
            return;
        agent = VsAgentShooter.MakeFor(this, agentPrefab, shooter, data.winingPower);
        if (agent != null && shooter != null)
            agent.PaceBy(data.winingPower);
    }

    public void ResetData()
    {
        ballSeqIdx = 0;
        score = 0;
        UpdateAimDots();
    }

    void UpdateAimDots()
    {
        if (shooter != null)
            shooter.aimDotsNum = VsTimeAttackRules.AimDots(ballSeqIdx, bonusAimActive);
    }

    // ---- balls ----

    /// <summary>A ball a second, once the last is 0.1 s in the air, while the clock runs and the link holds.</summary>
    protected override void Update()
    {
        var rules = Rules;
        var gc = GameVsController.instance;
        if (rules == null || rules.timeElapsed <= 0f || rules.timeUp || gc == null || !gc.isSync || gc.isGameOver())
            return;
        if (VsPlayerBalls.SpawnDue(ref spawnCd, ref spawnCdAfterThrow, shooter, Time.UnscaledDeltaTime, SpawnSeconds))
            SpawnBall();
    }

    public void SpawnBall()
    {
        if (Rules is not { } rules)
            return;
        int i = ballSeqIdx;
        ballSeqIdx++;
        var pos = rules.getBallSeqPos(i) + rules.SeatOffset(playerIdx);
        if (bonusRingActive)
            pos.X += GrownRingBallShift;
        ComboRun.SpawnAt(shooter, pos);
        isBallCompleted = false;
        UpdateAimDots();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsTimeAttackPlayer.SpawnBall {0} idx {1} x {2}", Who(uid), ballSeqIdx, pos.X));
    }

    void OnBallAdd(long owner, SceneObject ball)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsTimeAttackPlayer.OnBallAdd uid {0}, {1}", uid, ballSeqIdx - 1));
        if (VsPlayerBalls.HearResults(ball, onGoal, onFail) is { } b)
            ballIds.Add(b.ballId);
        spawnCdAfterThrow = SpawnSecondsAfterThrow;
    }

    void OnBallThrow(long owner)
    {
        Log.Info("ControllerVsTimeAttackPlayer.OnBallThrow " + uid.ToString(CultureInfo.InvariantCulture));
        Rules?.BallThrow(uid, ballSeqIdx - 1);
    }

    public void OutOfTime() => VsPlayerBalls.OutOfTime(nameof(ControllerVsTimeAttackPlayer), shooter, uid == 0, Who(uid));

    /// <summary>A ball still in the air when the match ended counts for nothing: the final report has gone.</summary>
    bool ResultAfterTheEnd()
    {
        if (GameVsController.instance?.isGameOver() != true)
            return false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsTimeAttackPlayer.ResultAfterTheEnd_{0} ignored", uid));
        return true;
    }

    public void Goal(BallResultData r)
    {
        if (ResultAfterTheEnd())
            return;
        var run = Run;
        if (r.clear)
        {
            AddScore(1);
            if (infoUi?.plusScoreTxt is { } plus)
            {
                plus.Value = CleanBonusText;
                ScoreRules.Show(plus.SceneObject);
            }
        }
        int minShoot = Rules?.bonusAimMinShootNum ?? 10;
        // The height and floor figures are shown in the popup only; the combo is what scores.
        AddScore(run.Goal(r, aimCounts: ballSeqIdx >= minShoot, moneyBall: false));
        BallCompleted(true);
    }

    public void Fail(BallResultData r)
    {
        if (ResultAfterTheEnd())
            return;
        Run.Miss();
        BallCompleted(false);
    }

    public void AddScore(int n)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsTimeAttackPlayer.AddScore_{0} {1}", uid, n));
        score += n;
    }

    void BallCompleted(bool goal)
    {
        isBallCompleted = true;
        numComplete++;
        Rules?.BallComplete(uid, goal);
        if (infoUi != null)
            VsPlayerBalls.ShowCombo(infoUi.comboNode, infoUi.comboTxt, null, comboGoals, comboScore);
        Announce(goal);
    }

    void Announce(bool goal)
    {
        VsPlayerBalls.Announce(uid, goal);
    }
}
