using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The reverse court's score rules: the throw is solved for every ball and the player moves the hoop (which
/// has no stand) into its flight. A running combo score of distances (with the high-shot and super-ball
/// bonuses), an extra ball for a clean goal, the grown ring after five clean goals in a row, bonus aim and
/// three revives; the level grows with the square root of the score and widens the spawn box. The next ball
/// is asked for at once after every result.
/// </summary>
public sealed class ControllerReverse : Component
{
    public const string HelpKey = "reverseHideHelp";
    public static readonly string eventName = "reverse";
    public const int ExperienceKnee = 1500;
    public const float ExperienceFactor = 0.2f;

    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? opNode;
    public int startBallsCount = 7;
    public int bonusRingClearCombo = 5;
    public int bonusAimCombo = 8;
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
    public BoxCollider? spawnCollider;
    public Vector3 originRingPos;
    public ReverseShooter? shooter;
    public SceneObject? subBallCount;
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
    public int rateMinScore = 500;

    [NonSerialized] ScoreRevive? revive;
    [NonSerialized] readonly ScoreRecord board = new();

    /// <summary>
    /// The combo, bonus and balls-left bookkeeping behind the counters above. Bonus aim starts without its popup
    /// or sound, and no ball image flies to the icon.
    /// </summary>
    [NonSerialized] readonly ComboRun run = new() { ringOffsetX = 0.65f, ringScale = 2f, aimAnnounced = false, ballFlies = false };

    public ControllerReverse()
    {
        run.UseRing(this, () => shooter?.ring, () => originRingPos);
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

    ScoreRevive Revive => revive ??= new ScoreRevive(this, nameof(ControllerReverse), eventName, DoRevive);

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>The stored best when the game began.</summary>
    public int lastRecord => board.lastRecord;

    public AdSlot? lastRewardedAd => Revive.lastRewardedAd;

    public bool isRewardedAdFinished => Revive.isRewardedAdFinished;

    // ---- the rules as numbers ----

    /// <summary>The level of a score, as on the dunk court: 1 up to one step, then (int)sqrt(score / step) + 1.</summary>
    public static int XpLevel(int score, int step) => ControllerDunk.XpLevel(score, step);

    /// <summary>The spawn box's width at a level: 8 + 2 × level, held within 10..24.</summary>
    public static float BoxWidth(int xpLevel) => Math.Clamp(2 * xpLevel + 8, 10, 24);

    /// <summary>The spawn box's centre: its left edge at 4 (the grown ring does not move it), height 3.</summary>
    public static Vector3 BoxCentre(float width) => new(4f + width / 2f, 3f, 0f);

    /// <summary>The preview's dots: all of them in bonus aim, else 31 − level / 2 within 8..30.</summary>
    public static int AimDots(int xpLevel, bool bonusAim) => bonusAim ? ReverseShooter.MaxAimDotsNum : Math.Clamp(31 - xpLevel / 2, 8, 30);

    // ---- life ----

    protected override void Awake()
    {
        shooter ??= SceneObject.Find(ReverseShooter.ObjectName)?.GetComponent<ReverseShooter>();
        if (shooter != null && spawnCollider != null)
            shooter.newBallPosition = ScoreRules.RandomPointIn(spawnCollider);
        subBallCount?.SetActive(false);
    }

    protected override void OnEnable()
    {
        Ball.OnGoal += Goal;
        Ball.OnFail += Fail;
        Driver.OnPoleReplace += OnPoleReplace;
    }

    protected override void OnDisable()
    {
        Ball.OnGoal -= Goal;
        Ball.OnFail -= Fail;
        if (GameController.instance is { } gc)
            gc.OnPoleReplace -= OnPoleReplace;
    }

    /// <summary>A new hoop is in: the reverse court plays it without its stand.</summary>
    void OnPoleReplace() => CommonUtil.getChildByName(GameController.instance?.pole, "pole", true)?.SetActive(false);

    protected override void Start()
    {
        Revive.revivePanel = revivePanel;
        Revive.opNode = opNode;
        board.Bind(scoreTxt, bestScoreTxt, Driver.levelCode);
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        currentBallsCount = startBallsCount;
        ResetData();
    }

    protected override void OnDestroy() => revive?.Detach();

    protected override void Update() => Run.CarryEffectOn(shooter is { isBallThrown: false } ? shooter.currentBall : null);

    void ResetData()
    {
        Run.NewGame(startBallsCount);
        score = 0;
        xpLevel = 1;
        UpdateSpawnBox();
        SetAimDots();
        board.Reset();
    }

    // ---- the driver's messages ----

    void ShowStartPanel() => ScoreStart.Show(HelpKey, startPanel);

    void ChooseStart()
    {
        HideStartPanel();
        if (shooter != null)
            shooter.needBall = true;
    }

    void GameEndEarly() => GameEnd(0);

    // ---- buttons ----

    public void toggleNoShowAgain() => ScoreStart.ToggleHelp(HelpKey);

    public void HideStartPanel() => ScoreStart.Hide(startPanel);

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton() => ScoreEnd.GiveUp(GameEnd);

    public void HandleRewardedAdWatchComplete() => Revive.HandleRewardedAdWatchComplete();

    public void HandleRewardedAdClosed() => Revive.HandleRewardedAdClosed();

    // ---- results ----

    public void Goal(BallResultData rData)
    {
        if (ScoreEnd.GameEnded)
            return;
        ComboRun.PlayGoalSound(rData);
        AddScore(Run.Goal(rData, aimCounts: xpLevel > bonusAimMinXpLevel, moneyBall: false));
        BallCompleted();
    }

    public void Fail(BallResultData rData)
    {
        if (ScoreEnd.GameEnded)
            return;
        Log.Info((currentBallsCount - 1).ToString(CultureInfo.InvariantCulture));
        Run.Miss();
        BallCompleted();
    }

    void AddScore(int points)
    {
        score += points;
        ScoreRecord.Scored(board, score, points, AchieveType.REVERSE, AchieveType.REVERSE_TOTAL);
    }

    /// <summary>The ball's result is in: the level, the balls left (game over at none), the next spot and ball.</summary>
    void BallCompleted()
    {
        xpLevel = XpLevel(score, xpScoreStep);
        if (Run.ShowBalls())
            Revive.GameOver(GameEnd);
        UpdateSpawnBox();
        SetAimDots();
        if (shooter != null && spawnCollider != null)
            shooter.newBallPosition = ScoreRules.RandomPointIn(spawnCollider);
        // After a game over the shooter keeps the request until play resumes.
        if (shooter != null)
            shooter.needBall = true;
    }

    void ShowBalls() => ComboRun.ShowCount(ballsCountTxt, currentBallsCount);

    void UpdateSpawnBox()
    {
        if (spawnCollider == null)
            return;
        float w = BoxWidth(xpLevel);
        ScoreRules.PlaceBox(spawnCollider, BoxCentre(w), w);
    }

    void SetAimDots()
    {
        if (shooter != null)
            shooter.aimDotsNum = AimDots(xpLevel, bonusAimActive);
    }

    // ---- revives and the end ----

    void DoRevive()
    {
        ScoreRevive.Resume(Driver, revivePanel, opNode, tip: false);
        currentBallsCount += 4;
        ShowBalls();
    }

    void GameEnd(int star)
    {
        var gc = Driver;
        ScoreEnd.Complete(gc, star, ScoreRules.Experience(score, ExperienceKnee, ExperienceFactor), revivePanel);
        ScoreEnd.OfferRating(gc.score >= rateMinScore);
    }
}
