/*
 * Runs one contestant's side of the contest, from handing out balls to scoring them. Update spawns
 * a ball when one is due, the shooter hook answers with OnBallAdd, which records the ball's id and
 * moves ballSeqIdx on, and the ball later calls Goal or Fail. Both settle bonuses and points first
 * and end in BallCompleted, which tells the rules and may thereby end the match. ballIds ties a
 * late result to its place in the rack, so it has to grow in step with ballSeqIdx. For an
 * opponent, playerIdx and ptr3Ctrlr are set before InitWith, which uses them for the info box.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One player of the versus three-point contest, the local one (uid 0) or an opponent: spawns his 25 balls rack
/// by rack at the contest's spots (turned by his seat), scores goals (1, the rack's last ball 2, a clean shot 1
/// more), runs his bonus aim and bonus ring, keeps his info box and tells the rules of every ball result.
/// </summary>
public sealed class ControllerVs3PtrPlayer : Component
{
    public const float SeatDegrees = 4f;
    public const float SpawnGap = 1f, InAirBeforeNext = 0.1f;
    public const float GrownRingOffsetX = 0.18f, GrownRingScale = 1.28f, GrownRingBallShift = 2f;
    public const int BonusAimDots = 60;
    public const string BonusScoreText = "BONUS SCORE +1";

    public long uid;
    /// <summary>
    /// At first the join number, which InitWith passes on for the info box; the rules then replace
    /// it with a shuffled seat, which sets the turn of the spots.
    /// </summary>
    public int playerIdx;
    public Shooter? shooter;
    /// <summary>
    /// The ring's position as read in Start; the spots turn about it, and the bonus ring's growth
    /// and reset are given it as their base.
    /// </summary>
    public Vector3 originRingPos;
    public ControllerVs3Ptr? ptr3Ctrlr;
    /// <summary>
    /// Number of the next ball, from 0. It moves on when a ball is handed out, so while ball 0 is
    /// in hand it is already 1.
    /// </summary>
    public int ballSeqIdx;
    public bool isBallCompleted;
    public int score;
    public int comboGoals, comboClearGoals;
    public int comboGoals_bonusRing;
    public bool bonusRingActive;
    public int bonusRingThrows;
    public int comboGoals_bonusAim;
    public bool bonusAimActive;
    public int bonusAimThrows;
    public int numShoot, numGoal, numRemain, numComplete;
    public VsPlayerInfo3Ptr? infoUi;
    public VsScoreBlock? scoreBlock;
    public SceneObject? infoUiPrefab, agentPrefab;
    public VsAgentShooter? agent;
    public VsPlayerData? _playerData;
    public readonly List<int> ballIds = new();
    public float spawnCd, spawnCdAfterThrow;

    // A copy of a template shares its template's field values: handlers are made again when the copy wakes.
    [NonSerialized] VsShooterHook? hook;
    [NonSerialized] Ball.GoalAction? onGoal;
    [NonSerialized] Ball.FailAction? onFail;
    [NonSerialized] SceneObject? ownBall;

    public int BallSeqIdx => ballSeqIdx;
    public int Score => score;
    public VsPlayerData? PlayerData => _playerData;
    public bool Quited => false;
    public bool isMe => uid == 0;

    ControllerVs3Ptr? Rules => ptr3Ctrlr ?? ControllerVs3Ptr.instance;

    /// <summary>Every ball handed out (not necessarily thrown).</summary>
    public bool hasFinished => ballSeqIdx >= (Rules?.BallsPerPlayer ?? ControllerVs3Ptr.NUM_PER_SITE * 5);

    public bool isAllBallCompleted => numComplete >= numShoot;

    protected override void Awake()
    {
        hook = new VsShooterHook(OnBallAdd);
        onGoal = Goal;
        onFail = Fail;
        numShoot = numGoal = numRemain = numComplete = 0;
    }

    protected override void OnEnable() => hook?.Listen(shooter);

    protected override void OnDisable() => hook?.Stop();

    protected override void Start()
    {
        // The score block must be found first, or ResetData has no text to set to 0.
        scoreBlock = infoUi?.scoreBlock?.GetComponent<VsScoreBlock>();
        ResetData();
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        if (shooter != null)
        {
            shooter.isCameraFollow = isMe;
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
            infoUi = VsPlayerBalls.InfoBox<VsPlayerInfo3Ptr>(infoUiPrefab, Rules?.otherPlayersInfo?.Transform, "VsPlayerInfo3Ptr", playerIdx);
        if (shooter != null)
            shooter.uid = data.Uid;
        infoUi?.InitWith(data);
        // Kept aside because SpawnBall overwrites the shooter's BallPrefab with the look of the
        // ball it spawns.
        if (VsPlayerBalls.WearOwnBall(nameof(ControllerVs3PtrPlayer), shooter, data, Who(data.Uid)))
            ownBall = shooter!.BallPrefab;
        if (data.winingPower < 0)
            return;
        agent = VsAgentShooter.MakeFor(this, agentPrefab, shooter, data.winingPower);
        agent?.PaceBy(data.winingPower);
    }

    /// <summary>
    /// Combos, bonuses and ballIds are left as they are, so this belongs before the first ball;
    /// later, ballSeqIdx would no longer match ballIds.
    /// </summary>
    public void ResetData()
    {
        ballSeqIdx = 0;
        score = 0;
        UpdateAimDotsNum();
        scoreBlock?.scoreText?.SetValue("0");
    }

    /// <summary>Aim dots fall by one along each rack, two a level; the bonus aim gives the long line.</summary>
    public static int AimDots(int vsLevel, int ballSeqIdx, bool bonusAim) =>
        bonusAim ? BonusAimDots : Math.Clamp(45 - (2 * vsLevel + ballSeqIdx % ControllerVs3Ptr.NUM_PER_SITE), 8, 45);

    void UpdateAimDotsNum()
    {
        // At level 5, ball 7 is the third of its rack: 45 − (10 + 2) = 33 dots. At level 20 the
        // first ball of a rack would get 5 and is held at 8.
        if (shooter != null)
            shooter.aimDotsNum = AimDots(GameVsController.instance?.vsLevel ?? 1, ballSeqIdx, bonusAimActive);
    }

    /// <summary>The turn of a seat's spots about the vertical, in degrees, the seats spread about the middle one.</summary>
    public static float SeatAngle(int playerIdx, int playerNum) => (playerIdx - playerNum / 2f) * SeatDegrees;

    // ---- spawning ----

    protected override void Update()
    {
        var rules = Rules;
        var gc = GameVsController.instance;
        // timeElapsed passes 0 only after the start wait, so no ball appears under the start
        // panel. After time-up nothing new is spawned, though balls already thrown can still bring
        // results.
        if (rules == null || rules.timeElapsed <= 0f || rules.timeUp || gc == null || !gc.isSync || gc.isGameOver() || hasFinished)
            return;
        if (VsPlayerBalls.SpawnDue(ref spawnCd, ref spawnCdAfterThrow, shooter, Time.UnscaledDeltaTime, SpawnGap))
            SpawnBall();
    }

    public void SpawnBall()
    {
        if (Rules is not { } rules || shooter == null)
            return;
        var p = rules.getBallSeqPos(ballSeqIdx);
        var v = p - originRingPos;
        // Turning the vector from the ring keeps the spot's distance from it. With 4 players,
        // seats 0 to 3 turn by −8, −4, 0 and 4 degrees.
        v = CommonUtil.rotateByEuler(v, 0f, SeatAngle(playerIdx, rules.PlayerNum), 0f);
        var pos = v + originRingPos;
        // Added after the turn, so the ball moves 2 along the x axis whatever the seat.
        if (bonusRingActive)
            pos.X += GrownRingBallShift;
        // Position, dots and look are set while ballSeqIdx still names this ball; OnBallAdd moves
        // it on once the ball is handed out.
        shooter.newBallPosition = pos;
        UpdateAimDotsNum();
        shooter.BallPrefab = BallLook(ballSeqIdx);
        shooter.spawnBall();
        isBallCompleted = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVs3PtrPlayer.SpawnBall {0} idx {1} x {2}", Who(uid), ballSeqIdx, pos.X));
    }

    /// <summary>The rack's last ball is the money ball (the other look when it is the player's own); else his own ball.</summary>
    SceneObject? BallLook(int idx)
    {
        var cfg = BSKGameConfig.instance;
        var mine = cfg == null || cfg.ballPrefabs.Length == 0 ? null : cfg.GetBallPrefab();
        if (idx % ControllerVs3Ptr.NUM_PER_SITE == ControllerVs3Ptr.NUM_PER_SITE - 1 && Rules?.endBallPrefab is { } money)
            return mine != null && ReferenceEquals(mine, money) ? Rules.endBallPrefab_1 ?? money : money;
        return (isMe ? null : ownBall) ?? mine ?? shooter?.BallPrefab;
    }

    void OnBallAdd(long owner, SceneObject ball)
    {
        if (VsPlayerBalls.HearResults(ball, onGoal, onFail) is not { } b)
            return;
        if (isMe)
            Rules?.miniCourt?.SetBallSeqIdx(ballSeqIdx);
        ballIds.Add(b.ballId);
        spawnCdAfterThrow = InAirBeforeNext;
        ballSeqIdx++;
    }

    // ---- results ----

    int IndexOf(BallResultData r)
    {
        int id = r.ball?.GetComponent<Ball>()?.ballId ?? -1;
        int i = ballIds.IndexOf(id);
        return i < 0 ? ballIds.Count : i;
    }

    /// <summary>A ball still in the air when the match ended counts for nothing: the final report has gone.</summary>
    bool ResultAfterTheEnd()
    {
        if (GameVsController.instance?.isGameOver() != true)
            return false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVs3PtrPlayer.ResultAfterTheEnd_{0} ignored", uid));
        return true;
    }

    public void Goal(BallResultData rData)
    {
        if (ResultAfterTheEnd())
            return;
        var rules = Rules;
        comboGoals++;
        CountBonusAim(goal: true);
        // Bonuses in use are charged before this goal can open a ring bonus, so the goal that
        // earns the grown ring is not counted as a throw at it.
        CountBonusRing();
        if (rData.clear)
        {
            AddScore(1);
            ShowFloating(infoUi?.plusScoreTxt, BonusScoreText);
            comboClearGoals++;
            if (!bonusRingActive)
            {
                comboGoals_bonusRing++;
                int combo = rules?.bonusRingClearCombo ?? 0;
                // A combo setting of 0 or less turns the bonus ring off; otherwise it opens when
                // the count of clean goals in a row reaches the setting.
                if (combo > 0 && comboGoals_bonusRing == combo)
                {
                    bonusRingActive = true;
                    RingBonus.Grow(this, shooter?.ring, originRingPos, GrownRingOffsetX, GrownRingScale, () => bonusRingActive = true);
                }
            }
        }
        else
            comboClearGoals = comboGoals_bonusRing = 0;
        // The ball's own index is looked up because ballSeqIdx has already moved past it. A plain
        // goal gives 1, a clean one 2, and a clean last ball of a rack 1 + 2 = 3.
        AddScore(IndexOf(rData) % ControllerVs3Ptr.NUM_PER_SITE == ControllerVs3Ptr.NUM_PER_SITE - 1 ? 2 : 1);
        // Comes after the scoring, since the rules compare and report the scores from within this
        // call.
        BallCompleted(rData, true);
    }

    public void Fail(BallResultData rData)
    {
        if (ResultAfterTheEnd())
            return;
        // A miss clears the streaks but still uses up a throw of an active bonus.
        comboGoals_bonusAim = comboGoals = comboClearGoals = comboGoals_bonusRing = 0;
        CountBonusAim(goal: false);
        CountBonusRing();
        BallCompleted(rData, false);
    }

    void CountBonusAim(bool goal)
    {
        var rules = Rules;
        if (bonusAimActive)
        {
            // With a limit of 1, the next result, goal or miss, ends the bonus aim, and a goal
            // made with it does not count towards another.
            if (++bonusAimThrows >= (rules?.bonusAimThrowsLimit ?? 1))
            {
                bonusAimActive = false;
                bonusAimThrows = comboGoals_bonusAim = 0;
            }
            return;
        }
        // With the default settings goals count only once 10 balls have been handed out; five in a
        // row from then on open the bonus.
        if (!goal || ballSeqIdx < (rules?.bonusAimMinShootNum ?? 10))
            return;
        comboGoals_bonusAim++;
        if (comboGoals_bonusAim == (rules?.bonusAimCombo ?? 5))
        {
            bonusAimActive = true;
            infoUi?.plusDotsTxt?.SceneObject.SetActive(true);
            if (SoundController.instance is { } sound)
                sound.PlayOneShot(sound.bonusOpen, 1f);
        }
    }

    void CountBonusRing()
    {
        if (!bonusRingActive)
            return;
        if (++bonusRingThrows >= (Rules?.bonusRingThrowsLimit ?? 1))
        {
            comboGoals_bonusRing = 0;
            // The flag and the throw count are cleared in the callback, so until RingBonus runs
            // it, spawned balls keep the shift for the grown ring.
            RingBonus.Reset(this, shooter?.ring, originRingPos, () =>
            {
                bonusRingActive = false;
                bonusRingThrows = 0;
            });
        }
    }

    static void ShowFloating(Text? text, string value)
    {
        if (text == null)
            return;
        text.Value = value;
        text.SceneObject.SetActive(true);
    }

    public void AddScore(int n)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ControllerVs3PtrPlayer.AddScore_{0} {1}", uid, n));
        score += n;
        if (scoreBlock?.scoreText is { } t)
            TextComposer.Show(t, score);
    }

    void BallCompleted(BallResultData rData, bool goal)
    {
        isBallCompleted = true;
        // Raised before the rules are told, because they read isAllBallCompleted to see whether
        // the match can end after time-up.
        numComplete++;
        int idx = IndexOf(rData);
        Rules?.BallComplete(uid, goal);
        if (isMe)
            Rules?.miniCourt?.BallComplete(idx, goal);
        if (infoUi != null)
            VsPlayerBalls.ShowCombo(infoUi.comboNode, infoUi.comboTxt, null, comboGoals, 0);
        VsPlayerBalls.Announce(uid, goal);
    }

    /// <summary>
    /// The rules call this at time-up for a player whose ball has not been thrown.
    /// </summary>
    public void OutOfTime() => VsPlayerBalls.OutOfTime(nameof(ControllerVs3PtrPlayer), shooter, isMe, Who(uid));
}
