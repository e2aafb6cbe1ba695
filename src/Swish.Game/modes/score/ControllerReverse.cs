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
    public int currentBallsCount;
    public int score;
    public int comboScore;
    public int comboGoals;
    public int comboClearGoals;
    public int comboGoals_bonusRing;
    public bool bonusRingActive;
    public int bonusRingThrows;
    public int comboGoals_bonusAim;
    public bool bonusAimActive;
    public int bonusAimThrows;
    public bool bonusSuperBallActive;
    public float superBallProgress;
    public int xpLevel = 1;
    public int rateMinScore = 500;

    [NonSerialized] ScoreRevive? revive;
    [NonSerialized] readonly ScoreRecord board = new();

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
        board.scoreTxt = scoreTxt;
        board.bestScoreTxt = bestScoreTxt;
        board.levelCode = Driver.levelCode;
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        currentBallsCount = startBallsCount;
        ResetData();
    }

    protected override void OnDestroy() => revive?.Detach();

    protected override void Update()
    {
        if (!bonusSuperBallActive || superBallEffect == null || shooter?.currentBall is not { } ball || shooter.isBallThrown)
            return;
        if (superBallEffect.Transform.Parent != ball.Transform)
            superBallEffect.Transform.SetParent(ball.Transform, false);
        superBallEffect.Transform.LocalPosition = Vector3.Zero;
        superBallEffect.SetActive(true);
    }

    void ResetData()
    {
        currentBallsCount = startBallsCount;
        ShowBalls();
        score = 0;
        xpLevel = 1;
        if (superBallIcon != null)
            superBallIcon.FillAmount = 0f;
        UpdateSpawnBox();
        SetAimDots();
        board.Reset();
    }

    // ---- the driver's messages ----

    void ShowStartPanel()
    {
        if (Prefs.GetInt(HelpKey, 0) != 0)
            Driver.StartPlay();
        else
            startPanel?.SetActive(true);
    }

    void ChooseStart()
    {
        HideStartPanel();
        if (shooter != null)
            shooter.needBall = true;
    }

    void GameEndEarly() => GameEnd(0);

    // ---- buttons ----

    public void toggleNoShowAgain() => Prefs.SetInt(HelpKey, Prefs.GetInt(HelpKey, 0) == 1 ? 0 : 1);

    public void HideStartPanel()
    {
        if (startPanel != null && startPanel.ActiveSelf)
            startPanel.SetActive(false);
    }

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton()
    {
        GameEnd(1);
        SoundController.instance?.playGameOver();
    }

    public void HandleRewardedAdWatchComplete() => Revive.HandleRewardedAdWatchComplete();

    public void HandleRewardedAdClosed() => Revive.HandleRewardedAdClosed();

    // ---- results ----

    public void Goal(BallResultData rData)
    {
        var sound = SoundController.instance;
        comboGoals++;
        superBallProgress += 0.01f;
        // Bonus aim starts quietly: no popup, no sound.
        if (bonusAimActive)
            CountBonusAimThrow();
        else
        {
            if (xpLevel > bonusAimMinXpLevel)
                comboGoals_bonusAim++;
            if (comboGoals_bonusAim == bonusAimCombo)
                bonusAimActive = true;
        }
        if (bonusRingActive)
            CountBonusRingThrow();
        if (rData.clear)
        {
            currentBallsCount++;
            ScoreRules.Pulse(ballIcon?.SceneObject, 2);
            ScoreRules.Show(plusBallTxt?.SceneObject);
            comboClearGoals++;
            if (!bonusRingActive)
            {
                comboGoals_bonusRing++;
                if (comboGoals_bonusRing == bonusRingClearCombo)
                {
                    bonusRingActive = true;
                    RingBonus.Grow(this, shooter?.ring, originRingPos, 0.65f, 2f, () => bonusRingActive = true);
                }
            }
            superBallProgress += 0.01f;
            if (rData.special)
                sound?.playClearSpecialGoal();
            else
                sound?.playClearGoal();
        }
        else
        {
            comboClearGoals = 0;
            comboGoals_bonusRing = 0;
            sound?.playGoal();
        }
        int distance = (int)rData.distance;
        comboScore += distance;
        string popup = ScoreRules.PlusText(comboScore);
        if (rData.special)
        {
            int height = (int)rData.maxHeight;
            comboScore += height;
            popup += "\n" + ScoreRules.PlusText(height);
            superBallProgress += 0.01f;
        }
        if (rData.floored)
        {
            popup += ScoreRules.PlusText(2 * distance);
            superBallProgress += 0.01f;
        }
        if (bonusSuperBallActive)
        {
            int bonus = (int)(rData.maxHeight * rData.distance * 10f);
            comboScore += bonus;
            popup += ScoreRules.PlusText(bonus);
            LoseSuperBall();
        }
        else if (superBallProgress >= 1f)
        {
            bonusSuperBallActive = true;
            if (sound != null)
                sound.PlayOneShot(sound.bonusOpen, 1f);
            ScoreRules.Pulse(superBallIcon?.SceneObject, 3);
        }
        if (plusScoreTxt != null)
        {
            plusScoreTxt.Value = popup;
            ScoreRules.Show(plusScoreTxt.SceneObject);
        }
        ScoreRules.Pulse(scoreTxt?.SceneObject, 1);
        AddScore(comboScore);
        BallCompleted();
    }

    public void Fail(BallResultData rData)
    {
        Log.Info((currentBallsCount - 1).ToString(CultureInfo.InvariantCulture));
        comboScore = comboGoals = comboClearGoals = comboGoals_bonusRing = comboGoals_bonusAim = 0;
        currentBallsCount--;
        if (subBallCount != null)
        {
            subBallCount.SetActive(true);
            subBallCount.GetComponent<Animator>()?.Play("SubBallCount", 0f);
        }
        if (bonusAimActive)
            CountBonusAimThrow();
        if (bonusRingActive)
            CountBonusRingThrow();
        if (bonusSuperBallActive)
            LoseSuperBall();
        BallCompleted();
    }

    void CountBonusAimThrow()
    {
        bonusAimThrows++;
        if (bonusAimThrows == bonusAimThrowsLimit)
        {
            bonusAimThrows = 0;
            comboGoals_bonusAim = 0;
            bonusAimActive = false;
        }
    }

    void CountBonusRingThrow()
    {
        bonusRingThrows++;
        if (bonusRingThrows == bonusRingThrowsLimit)
        {
            comboGoals_bonusRing = 0;
            RingBonus.Reset(this, shooter?.ring, originRingPos, () =>
            {
                bonusRingActive = false;
                bonusRingThrows = 0;
            });
        }
    }

    void LoseSuperBall()
    {
        bonusSuperBallActive = false;
        superBallProgress = 0f;
        superBallEffect?.SetActive(false);
    }

    void AddScore(int points)
    {
        score += points;
        Driver.score = score;
        board.Report(score);
        var achieve = DataAchieve.getInstance();
        achieve.Post(AchieveType.REVERSE, score);
        achieve.Post(AchieveType.REVERSE_TOTAL, points);
    }

    /// <summary>The ball's result is in: the level, the balls left (game over at none), the next spot and ball.</summary>
    void BallCompleted()
    {
        xpLevel = XpLevel(score, xpScoreStep);
        if (superBallIcon != null)
            superBallIcon.FillAmount = superBallProgress;
        ShowBalls();
        if (currentBallsCount <= 0)
            Revive.GameOver(GameEnd);
        UpdateSpawnBox();
        SetAimDots();
        if (shooter != null && spawnCollider != null)
            shooter.newBallPosition = ScoreRules.RandomPointIn(spawnCollider);
        // After a game over the shooter keeps the request until play resumes.
        if (shooter != null)
            shooter.needBall = true;
    }

    void ShowBalls()
    {
        if (ballsCountTxt != null)
            ballsCountTxt.Value = currentBallsCount.ToString(CultureInfo.InvariantCulture);
        if (GameController.instance is { } gc)
            gc.numRemain = currentBallsCount;
    }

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
        var gc = Driver;
        gc.reviveNum++;
        if (revivePanel != null)
            gc.HideRevivePanel(revivePanel, opNode);
        gc.isPlaying = true;
        currentBallsCount += 4;
        ShowBalls();
    }

    void GameEnd(int star)
    {
        revivePanel?.SetActive(false);
        var gc = Driver;
        gc.expAdd = ScoreRules.Experience(score, ExperienceKnee, ExperienceFactor);
        gc.Complete(star, 1f);
        if (gc.score >= rateMinScore)
            CommonUtil.ShowRatePopup(RateCallback);
    }

    static void RateCallback(RateAction act, int stars) => EventController.instance?.RateUsCb(act, stars);
}
