using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The arcade family of endless score modes: the classic arcade (9901), free play (9905) and the moving hoop
/// (9911). Goals add a running combo score, clean goals add balls, three combo bonuses (a bigger ring, more aim
/// dots and the super ball) come and go, the next ball lands in a spawn box that widens with the score, and the
/// game ends when the balls run out and no revive is taken.
/// </summary>
public sealed class ControllerArcade : Component
{
    public const string ClassName = nameof(ControllerArcade);

    /// <summary>The advert placement of every arcade code.</summary>
    public const string Placement = "arcade";

    public const string HideHelpSuffix = "HideHelp";
    public const string EnterSceneEvent = "enter_scene";
    public const string TutorialStart = "OnSingleStart";
    public const string StateForwardBack = "Base Layer.pole_forwardback";
    public const string StateUpDown = "Base Layer.pole_updown";
    public const string PoleChildName = "pole";

    public const int ReviveBalls = 4;
    public const int CleanGoalDelayMs = 1500;
    public const int GoalDelayMs = 700;
    public const int BonusAimDots = 60;
    public const float SuperBallStep = 0.01f;
    public const float BonusRingOffsetX = 0.65f;
    public const float BonusRingScale = 2f;
    public const float HoopMoveSpeed = 0.5f;
    public const int ExperienceKnee = 3000;
    public const float ExperienceFactor = 0.1f;

    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? opNode;
    public int startBallsCount = 10;
    public int bonusRingClearCombo = 3;
    public int bonusAimCombo = 5;
    public int bonusAimMinXpLevel = 5;
    public int bonusRingThrowsLimit = 3;
    public int bonusAimThrowsLimit = 3;
    public int xpScoreStep = 100;
    public Text? ballsCountTxt;
    public Text? scoreTxt;
    public Text? bestScoreTxt;
    public Text? plusScoreTxt;
    public Text? plusBallTxt;
    public Text? plusDotsTxt;
    public Image? superBallIcon;
    public SceneObject? superBallEffect;
    public Transformer? ballIcon;
    public SceneObject? subBallCount;
    public BoxCollider? spawnCollider;
    public Vector3 originRingPos;
    public Shooter? shooter;
    public int currentBallsCount { get => run.currentBallsCount; set => run.currentBallsCount = value; }
    public int score;
    public int comboScore { get => run.comboScore; set => run.comboScore = value; }
    public int comboGoals { get => run.comboGoals; set => run.comboGoals = value; }
    public int comboClearGoals { get => run.comboClearGoals; set => run.comboClearGoals = value; }
    public int comboGoals_bonusRing { get => run.comboGoals_bonusRing; set => run.comboGoals_bonusRing = value; }
    public bool bonusRingActive { get => run.bonusRingActive; set => run.bonusRingActive = value; }
    public int bonusRingThrows { get => run.bonusRingThrows; set => run.bonusRingThrows = value; }
    public int comboGoals_bonusAim { get => run.comboGoals_bonusAim; set => run.comboGoals_bonusAim = value; }
    public bool bonusAimActive { get => run.bonusAimActive; set => run.bonusAimActive = value; }
    public int bonusAimThrows { get => run.bonusAimThrows; set => run.bonusAimThrows = value; }
    public bool bonusSuperBallActive { get => run.bonusSuperBallActive; set => run.bonusSuperBallActive = value; }
    public float superBallProgress { get => run.superBallProgress; set => run.superBallProgress = value; }
    public int xpLevel = 1;
    public int roundNum = 1;
    public bool isMobile;
    public bool basketMove;
    public int rateMinScore = 2500;

    [NonSerialized] ScoreRevive? revive;
    [NonSerialized] ScoreRecord? board;
    [NonSerialized] GameController? subscribedDriver;

    /// <summary>The combo, bonus and balls-left bookkeeping behind the counters above.</summary>
    [NonSerialized] readonly ComboRun run = new();

    static readonly Vector3 CameraStartPoint = new(20f, 0f, 0f);

    ScoreRevive Revive => revive ??= new ScoreRevive(this, ClassName, Placement, DoRevive);

    ScoreRecord Board => board ??= new ScoreRecord();

    public ControllerArcade()
    {
        run.growRing = GrowRing;
        run.resetRing = ResetRing;
    }

    /// <summary>The bookkeeping with the tuning and widgets the scene has set now.</summary>
    ComboRun Run
    {
        get
        {
            run.Tune(bonusRingClearCombo, bonusAimCombo, bonusRingThrowsLimit, bonusAimThrowsLimit);
            run.Wire(ballsCountTxt, scoreTxt, plusScoreTxt, plusBallTxt, plusDotsTxt, superBallIcon, superBallEffect, ballIcon?.SceneObject, subBallCount);
            return run;
        }
    }

    static GameController Gc => GameController.instance ?? throw new InvalidOperationException("no scene driver");

    /// <summary>The stored best score when the game began.</summary>
    public int lastRecord
    {
        get => Board.lastRecord;
        set => Board.lastRecord = value;
    }

    /// <summary>The advert object the revive handlers are attached to.</summary>
    public AdSlot? lastRewardedAd
    {
        get => Revive.lastRewardedAd;
        set => Revive.lastRewardedAd = value;
    }

    /// <summary>The reward of the advert now showing was earned.</summary>
    public bool isRewardedAdFinished
    {
        get => Revive.isRewardedAdFinished;
        set => Revive.isRewardedAdFinished = value;
    }

    /// <summary>The mode's name in its stored help key: "free", "mobile" or "arcade".</summary>
    public static string ModeName(int levelCode) => levelCode switch
    {
        (int)SingleMode.FREE => "free",
        (int)FunkyMode.MOBILE => "mobile",
        _ => "arcade",
    };

    public static string HideHelpKey(int levelCode) => ModeName(levelCode) + HideHelpSuffix;

    /// <summary>The progress level of a score: one per <paramref name="step"/> points once past two steps, else 1.</summary>
    public static int XpLevelOf(int score, int step) => score > 2 * step ? score / step : 1;

    /// <summary>The spawn box's width for a progress level.</summary>
    public static int SpawnWidth(int xpLevel) => Math.Clamp(xpLevel + 12, 12, 32);

    /// <summary>The spawn box's left edge.</summary>
    public static float SpawnLeft(bool ringGrown, bool mobile) => (ringGrown ? 5f : 3f) + (mobile ? 1f : 0f);

    /// <summary>The aim dots for a progress level, with bonus aim or without.</summary>
    public static int AimDots(int xpLevel, bool bonusAim) => bonusAim ? BonusAimDots : Math.Clamp(31 - xpLevel / 2, 8, 30);

    /// <summary>The experience a final score earns.</summary>
    public static int ExperienceFor(int score) => ScoreRules.Experience(score, ExperienceKnee, ExperienceFactor);

    /// <summary>The best-score and total achievements of a mode code, or none.</summary>
    public static (AchieveType best, AchieveType total)? AchievementsOf(int levelCode) => levelCode switch
    {
        (int)SingleMode.ARCADE => (AchieveType.ARCADE, AchieveType.ARCADE_TOTAL),
        (int)SingleMode.FREE => (AchieveType.FREE, AchieveType.FREE_TOTAL),
        (int)FunkyMode.MOBILE => (AchieveType.MOBILE, AchieveType.MOBILE_TOTAL),
        _ => null,
    };

    /// <summary>The hoop movement of a round: forward and back on odd rounds, up and down on even ones.</summary>
    public static string MoveStateOf(int round) => round % 2 != 0 ? StateForwardBack : StateUpDown;

    // ---- life ----

    protected override void Awake()
    {
        nextBallLater = new CallLater<int>(this, realTime: true, _ => NextBall());
        shooter ??= SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();
        subBallCount?.SetActive(false);
        var bag = new GenericDictionary();
        bag.Add("scene", SceneManager.ActiveSceneName);
        NotificationCenter.getInstance().Notify(EnterSceneEvent, bag);
    }

    protected override void OnEnable()
    {
        Ball.OnGoal += Goal;
        Ball.OnFail += Fail;
        Shooter.OnAddBall += OnBallAdd;
        subscribedDriver = GameController.instance;
        if (subscribedDriver != null)
            subscribedDriver.OnPoleReplace += OnPoleReplace;
    }

    protected override void OnDisable()
    {
        Ball.OnGoal -= Goal;
        Ball.OnFail -= Fail;
        Shooter.OnAddBall -= OnBallAdd;
        if (subscribedDriver != null)
            subscribedDriver.OnPoleReplace -= OnPoleReplace;
        subscribedDriver = null;
    }

    protected override void Start()
    {
        Revive.revivePanel = revivePanel;
        Revive.opNode = opNode;
        Board.Bind(scoreTxt, bestScoreTxt, Gc.levelCode);
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        currentBallsCount = startBallsCount;
        ResetData();
        if (shooter != null)
            shooter.newBallPosition = RandomSpawnPoint();
        AdaptiveCamera.AdaptCam(CameraStartPoint, null, 0);
    }

    protected override void Update()
    {
        Run.CarryEffectOn(shooter is { isBallThrown: false } ? shooter.currentBall : null);
        if (isMobile && !basketMove && shooter?.currentBall != null)
            StartHoopMove();
    }

    protected override void OnDestroy() => revive?.Detach();

    void StartHoopMove()
    {
        var animator = GameController.instance?.pole?.GetComponent<Animator>();
        basketMove = true;
        if (animator == null)
            return;
        // The hoop template's still state takes over while its "idle" flag is up.
        animator.SetBool(BasketballPole.IdleParameter, false);
        animator.CrossFade(MoveStateOf(roundNum), 1f);
        animator.Speed = HoopMoveSpeed;
    }

    /// <summary>Balls, score, level, the super-ball fill, the spawn box, the dots and the score texts back to a new game's.</summary>
    public void ResetData()
    {
        Run.NewGame(startBallsCount);
        score = 0;
        xpLevel = 1;
        UpdateSpawnBox();
        SetAimDots();
        Board.Reset();
    }

    // ---- messages of the driver ----

    void ShowStartPanel() => ScoreStart.Show(HideHelpKey(Gc.levelCode), startPanel);

    void ChooseStart()
    {
        ScoreStart.Hide(startPanel);
        if (Gc.levelCode == (int)SingleMode.ARCADE)
            CommonUtil.TutorialLoop(TutorialStart, SingleMode.ARCADE.ToString());
        shooter?.spawnBall();
    }

    void GameEndEarly() => GameEnd(0);

    // ---- buttons ----

    public void toggleNoShowAgain() => ScoreStart.ToggleHelp(HideHelpKey(Gc.levelCode));

    public void HideStartPanel() => ScoreStart.Hide(startPanel);

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton() => ScoreEnd.GiveUp(GameEnd);

    public void HandleRewardedAdWatchComplete() => Revive.HandleRewardedAdWatchComplete();

    public void HandleRewardedAdClosed() => Revive.HandleRewardedAdClosed();

    // ---- balls ----

    public void OnBallAdd(long uid, SceneObject ball)
    {
        if (DataBestScore.getInstance().getBestScore(Gc.levelCode) < 50)
            Gc.ShowShootGuide(true);
    }

    public void OnPoleReplace()
    {
        var gc = GameController.instance;
        if (gc == null || gc.levelCode != (int)FunkyMode.MOBILE)
            return;
        CommonUtil.getChildByName(gc.pole, PoleChildName, true)?.SetActive(false);
        if (gc.pole?.GetComponent<Animator>() is { } animator)
            animator.Enabled = true;
        basketMove = false;
    }

    // A ball still in the air when the game was quit from the pause panel lands after the end: it counts no more.
    static bool GameEnded => GameController.instance is { gameState: GameController.State.Complete };

    public void Goal(BallResultData rData)
    {
        if (GameEnded)
            return;
        AddScore(Run.Goal(rData, aimCounts: xpLevel > bonusAimMinXpLevel, moneyBall: false));
        BallCompleted(rData.clear ? CleanGoalDelayMs : GoalDelayMs);
    }

    public void Fail(BallResultData rData)
    {
        if (GameEnded)
            return;
        Run.Miss();
        BallCompleted(0);
    }

    void GrowRing()
    {
        if (shooter?.ring is { } ring)
            RingBonus.Grow(this, ring, originRingPos, BonusRingOffsetX, BonusRingScale, run.RingGrown);
    }

    void ResetRing()
    {
        if (shooter?.ring is not { } ring)
        {
            run.RingBack();
            return;
        }
        RingBonus.Reset(this, ring, originRingPos, run.RingBack);
    }

    // ---- the next ball ----

    /// <summary>The next ball's level, dots and spot now; the ball itself after <paramref name="spawnDelayMs"/> of real time.</summary>
    public void BallCompleted(int spawnDelayMs)
    {
        xpLevel = XpLevelOf(score, xpScoreStep);
        if (Run.ShowBalls())
            GameOver();
        SetAimDots();
        UpdateSpawnBox();
        if (shooter != null)
            shooter.newBallPosition = RandomSpawnPoint();
        if (spawnDelayMs > 0)
            nextBallLater!.Request(spawnDelayMs / 1000f, 0);
        else
            NextBall();
    }

    [NonSerialized] CallLater<int>? nextBallLater;

    void NextBall()
    {
        shooter?.spawnBall();
        basketMove = false;
        roundNum++;
    }

    void ShowBallsCount() => ComboRun.ShowCount(ballsCountTxt, currentBallsCount);

    void SetAimDots()
    {
        if (shooter != null)
            shooter.aimDotsNum = AimDots(xpLevel, bonusAimActive);
    }

    void UpdateSpawnBox()
    {
        if (spawnCollider == null)
            return;
        int w = SpawnWidth(xpLevel);
        float x0 = SpawnLeft(bonusRingActive, isMobile);
        ScoreRules.PlaceBox(spawnCollider, new Vector3(x0 + w / 2f, 4f, 0f), w);
    }

    Vector3 RandomSpawnPoint() =>
        spawnCollider != null ? ScoreRules.RandomPointIn(spawnCollider) : shooter?.newBallPosition ?? Vector3.Zero;

    // ---- score and the end ----

    public void AddScore(int d)
    {
        score += d;
        Gc.score = score;
        Board.Report(score);
    }

    void GameOver() => Revive.GameOver(GameEnd);

    void DoRevive()
    {
        ScoreRevive.Resume(Gc, revivePanel, opNode, tip: true);
        currentBallsCount += ReviveBalls;
        ShowBallsCount();
    }

    public void GameEnd(int star)
    {
        var gc = Gc;
        ScoreEnd.Complete(gc, star, ExperienceFor(score), revivePanel);
        if (AchievementsOf(gc.levelCode) is var (best, total))
        {
            var achieve = DataAchieve.getInstance();
            achieve.Post(best, score);
            achieve.Post(total, score);
        }
        ScoreEnd.OfferRating(score >= rateMinScore);
    }
}
