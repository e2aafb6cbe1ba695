using System.Collections;
using System.Globalization;
using network;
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
    static readonly Color Red = new(1f, 0f, 0f, 1f);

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
    [NonSerialized] Shooter.AddBallAction? onAddBall;
    [NonSerialized] Ball.GoalAction? onGoal;
    [NonSerialized] Ball.FailAction? onFail;
    [NonSerialized] Shooter? heard;

    ComboRun State => run ??= NewRun();

    ComboRun NewRun()
    {
        var r = new ComboRun { versusScoring = true, ballFlies = false, ringOffsetX = RingOffsetX, ringScale = RingScale };
        r.UseRing(this, () => shooter?.ring, () => originRingPos);
        return r;
    }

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
    public bool hasFinished => ballSeqIdx >= (Rules?.ballSeqNum ?? 0);
    public bool isTheLastBall => ballSeqIdx >= (Rules?.ballSeqNum ?? 0) - 1;

    ControllerVsPerimeter? Rules => perimeterCtrlr ?? ControllerVsPerimeter.instance;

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
        onAddBall = OnAddBall;
        onGoal = Goal;
        onFail = Fail;
        numShoot = numGoal = numRemain = 0;
    }

    protected override void OnEnable()
    {
        heard = shooter;
        if (heard != null)
            heard._OnAddBall += onAddBall;
    }

    protected override void OnDisable()
    {
        if (heard != null)
            heard._OnAddBall -= onAddBall;
        heard = null;
    }

    protected override void Start()
    {
        ResetData();
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        if (shooter != null)
            infoUi?.InitWithShooter(shooter);
    }

    void OnAddBall(long owner, SceneObject ball)
    {
        if (ball.GetComponent<Ball>() is not { } b)
            return;
        b._OnGoal -= onGoal;
        b._OnFail -= onFail;
        b._OnGoal += onGoal;
        b._OnFail += onFail;
        infoUi?.Court?.setCurrentBallIdx(ballSeqIdx, MiniCourtBallStatus.GOAL);
    }

    static string Who(long uid) => uid > 0 ? "uid_" + uid.ToString(CultureInfo.InvariantCulture) : "";

    // ---- set-up ----

    public void InitWith(VsPlayerData data)
    {
        _playerData = data;
        if (infoUi == null && infoUiPrefab != null)
        {
            var box = Instantiate(infoUiPrefab, Rules?.otherPlayersInfo?.Transform);
            box.Name = "VsPlayerInfoPerimeter";
            box.SetActive(true);
            box.Transform.LocalPosition = new Vector3(0f, -100f * (playerIdx - 1), 0f);
            infoUi = box.GetComponent<VsPlayerInfoPerimeter>();
        }
        if (shooter != null)
        {
            shooter.uid = data.Uid;
            // Turns never overlap at the one hoop: the camera frames whoever's ball is on its spot.
            shooter.isCameraFollow = true;
        }
        infoUi?.InitWith(data);
        if (shooter != null)
        {
            if (ControllerVsArcadePlayer.IsKnownBall(data.ballIds))
                shooter.ChangeBall(data.ballIds[0]);
            else
                Log.Info("ControllerVsPerimeterPlayer.InitWith " + Who(data.Uid) + " keeps the default ball");
        }
        if (data.winingPower < 0)
            return;
        if (agentPrefab != null)
        {
            var o = Instantiate(agentPrefab, Transform);
            o.SetActive(true);
            agent = o.GetComponent<VsAgentShooter>();
        }
        else
            agent = SceneObject.GetComponent<VsAgentShooter>() ?? SceneObject.AddComponent<VsAgentShooter>();
        if (agent != null && shooter != null)
            agent.InitShooter(shooter, data.winingPower);
        if (GetComponent<AIAgentPerimeter>() is { } ai)
        {
            ai.InitWithData(data);
            ai.emojiDialog = infoUi?.emojiDialog;
        }
    }

    public void ResetData()
    {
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
        var t = court.GetComponent<Transformer>() ?? court.AddComponent<Transformer>();
        t.Scale(new Vector3(scale, scale, 1f), CourtGrowSeconds, false);
    }

    public void UpdateBallsCount()
    {
        if (infoUi?.ballsCountTxt is { } t)
        {
            TextComposer.Show(t, currentBallsCount);
            if (currentBallsCount <= 0)
                t.Color = Red;
        }
        numRemain = currentBallsCount;
    }

    public void UpdateAimDotsNum()
    {
        if (shooter == null || Rules is not { } rules)
            return;
        shooter.aimDotsNum = VsPerimeterRules.AimDots(rules.getBallAimDotNum(ballSeqIdx), GameVsController.instance?.vsLevel ?? 1, bonusAimActive);
    }

    // ---- balls ----

    public void SpawnBall()
    {
        if (currentBallsCount <= 0 || Rules is not { } rules)
            return;
        var pos = rules.BallSeqPos(ballSeqIdx);
        if (bonusRingActive)
            pos.X += GrownRingBallShift;
        ComboRun.SpawnAt(shooter, pos);
        isBallCompleted = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeterPlayer.SpawnBall {0} idx {1} x {2}", Who(uid), ballSeqIdx, pos.X));
    }

    public void RoundOutOfTime()
    {
        var ball = shooter?.currentBall;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeterPlayer.RoundOutOfTime {0} {1}", Who(uid), ball == null ? "currentBall=null" : ""));
        if (ball == null)
            return;
        ball.GetComponent<Ball>()?.SetFailed(null);
        if (isMe && SoundController.instance is { } sound)
            sound.PlayOneShot(sound.levelStart, 1f);
    }

    bool IsCurrent(BallResultData r, string what)
    {
        if (r.ball == null || ReferenceEquals(r.ball, shooter?.currentBall))
            return true;
        int id = r.ball.GetComponent<Ball>()?.ballId ?? -1;
        int current = shooter?.currentBall?.GetComponent<Ball>()?.ballId ?? -1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVsPerimeterPlayer.{0} not right ball {1} current {2}", what, id, current));
        return false;
    }

    public void Goal(BallResultData r)
    {
        if (!IsCurrent(r, "Goal"))
            return;
        int minShoot = Rules?.bonusAimMinShootNum ?? 10;
        // The combo figure is shown only; a goal scores one.
        Run.Goal(r, aimCounts: ballSeqIdx >= minShoot, moneyBall: false);
        if (r.clear)
            StartRoutine(AddBallLater());
        AddScore(1);
        ballSeqIdx++;
        BallCompleted(r, true);
        infoUi?.Court?.setCurrentBallIdx(ballSeqIdx, MiniCourtBallStatus.GOAL);
    }

    IEnumerator AddBallLater()
    {
        var icon = infoUi?.AddBonusBall();
        icon?.GetComponent<VsBonusBall>()?.Hide();
        yield return Wait.EndOfFrame;
        if (icon != null && icon.Transform.Parent is { } parent && shooter?.net is { } net)
        {
            var from = CommonUtil.WorldToScreenPoint(net.Transform.Position - new Vector3(0f, 1f, 0f));
            GameController.addBallAnimate(from, icon.Transform.Position, parent);
        }
        yield return Wait.ForRealSeconds(1.2f);
        if (icon != null)
            icon.GetComponent<VsBonusBall>()?.Show();
    }

    public void Fail(BallResultData r)
    {
        if (!IsCurrent(r, "Fail"))
            return;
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
        isBallCompleted = true;
        UpdateBallsCount();
        UpdateAimDotsNum();
        Rules?.BallComplete(uid, goal);
        Rules?.ShootResult(uid, r);
        if (infoUi != null)
        {
            infoUi.comboNode?.SetActive(comboGoals > 1);
            if (comboGoals > 1)
            {
                TextComposer.Show(infoUi.comboTxt, comboGoals);
                TextComposer.Show(infoUi.comboBonus, comboScore);
            }
        }
        var bag = new GenericDictionary();
        bag.Add("goal", goal ? 1 : 0);
        bag.Add("u", uid > 0 ? 1 : 0);
        NotificationCenter.getInstance().Notify("ball_result", bag);
    }
}
