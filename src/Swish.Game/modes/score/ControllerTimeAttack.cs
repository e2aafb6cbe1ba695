using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The time-attack mode: a time bar drains while the game runs and every goal refills it; a new ball is asked
/// for a fixed time after each throw, whether or not the last one has landed; the game is over when a thrown
/// ball resolves with the bar empty, or at once when the bar runs out with no ball left that could end it.
/// Scoring (the running combo of distances, the high-shot bonus), the bonus ring and the bonus aim follow the
/// other score modes; there is no ball count, super ball or progress level.
/// </summary>
public sealed class ControllerTimeAttack : Component
{
    public const string ClassName = nameof(ControllerTimeAttack);
    public const string Placement = "time";
    public const int NormalAimDots = 15;
    public const int BonusAimDots = 60;

    /// <summary>Seconds of time a revive leaves on the bar.</summary>
    public const float ReviveSeconds = 18f;

    /// <summary>The grown ring moves out this far (local x) and takes this scale.</summary>
    public const float GrownRingOffsetX = 0.65f, GrownRingScale = 2f;

    // ---- settings ----
    public float goalTimeScore = 5f;
    public float timerSpeed = 5f;
    public float spawnPeriod = 1f;
    public int bonmusRingClearCombo = 3;
    public int bonusAimCombo = 5;
    public int bonusRingThrowsLimit = 3;
    public int bonusAimThrowsLimit = 3;
    public int rateMinScore = 500;

    // ---- scene references ----
    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? opNode;
    public Slider? timeSlider;
    public Text? scoreTxt;
    public Text? bestScoreTxt;
    public Text? plusScoreTxt;
    public Text? plusDotsTxt;
    public Transformer? TimeIcon;
    public BoxCollider? spawnCollider;

    // ---- run state ----
    public Shooter? shooter;
    public Vector3 originRingPos;
    public int score;
    public int comboScore;
    public int comboGoals;
    public int comboClearGoals;
    public int comboGoals2BonusRing;
    public bool bonusRingActive;
    public int bonusRingThrows;
    public int comboGoals2bonusAim;
    public bool bonusAimActive;
    public int bonusAimThrows;
    public int lastRecord;
    public bool ballThrown;
    public float ballTimer;
    public float timer;

    [NonSerialized] ScoreRevive? revive;
    [NonSerialized] ScoreRecord? board;
    [NonSerialized] AudioSource? tickSource;

    /// <summary>The balls thrown in this game that may still be in the air.</summary>
    [NonSerialized] readonly List<Ball> thrownBalls = new();

    /// <summary>The revive offer (gems or a rewarded advert), shared with the other score modes.</summary>
    public ScoreRevive Revive => revive ??= new ScoreRevive(this, ClassName, Placement, DoRevive)
    {
        revivePanel = revivePanel,
        opNode = opNode,
    };

    /// <summary>The reward of the rewarded advert now showing was earned.</summary>
    public bool reviveSuc
    {
        get => Revive.isRewardedAdFinished;
        set => Revive.isRewardedAdFinished = value;
    }

    /// <summary>
    /// The game has been completed: a ball still in the air when the player quit or gave up lands on a finished
    /// game, and its result must neither change the recorded score nor offer a revive.
    /// </summary>
    static bool GameEnded => ScoreEnd.GameEnded;

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>The time bar's value (0 without a bar).</summary>
    public float Bar
    {
        get => timeSlider?.Value ?? 0f;
        set
        {
            if (timeSlider != null)
                timeSlider.Value = value;
        }
    }

    public float BarMax => timeSlider?.MaxValue ?? 0f;

    /// <summary>A thrown ball of this game has not come down yet.</summary>
    public bool BallInFlight
    {
        get
        {
            thrownBalls.RemoveAll(b => b == null || !b.IsAlive || !b.SceneObject.ActiveInHierarchy || !b.thrown || b.goaled || b.failed);
            return thrownBalls.Count > 0;
        }
    }

    /// <summary>The seconds between two ticks for a bar at <paramref name="fraction"/> of its maximum.</summary>
    public static float TickPeriod(float fraction) => fraction + 0.1f;

    /// <summary>The spawn box's width for the goals counted so far: clamp(goals + 3, 4, 16).</summary>
    public static int SpawnWidth(int numGoal) => Math.Clamp(numGoal + 3, 4, 16);

    protected override void Awake()
    {
        Log.Info("");
        reviveSuc = false;
        shooter = SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();
        tickSource = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        Log.Info("");
        Ball.OnThrow += Thrown;
        Ball.OnGoal += Goal;
        Ball.OnFail += Fail;
    }

    protected override void OnDisable()
    {
        Log.Info("");
        Ball.OnThrow -= Thrown;
        Ball.OnGoal -= Goal;
        Ball.OnFail -= Fail;
    }

    protected override void OnDestroy() => revive?.Detach();

    protected override void Start()
    {
        Log.Info("");
        Revive.revivePanel = revivePanel;
        Revive.opNode = opNode;
        if (shooter?.ring != null)
            originRingPos = shooter.ring.Transform.LocalPosition;
        score = 0;
        Bar = BarMax;
        board = new ScoreRecord { scoreTxt = scoreTxt, bestScoreTxt = bestScoreTxt, levelCode = Driver.levelCode };
        board.Reset();
        lastRecord = board.lastRecord;
        SetAimDots();
        if (shooter != null && spawnCollider != null)
            shooter.newBallPosition = ScoreRules.RandomPointIn(spawnCollider);
        AdaptiveCamera.AdaptCam(new Vector3(20f, 0f, 0f), null, 0);
    }

    // ---- the clock ----

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc == null || gc.gameState != GameController.State.InGame)
            return;
        float dt = Time.DeltaTime;
        Bar -= dt * timerSpeed;
        ballTimer += dt;
        if (ballThrown && ballTimer > spawnPeriod && Bar > 0f)
        {
            ballThrown = false;
            shooter?.spawnBall();
        }
        timer += dt;
        float max = BarMax;
        if (Bar > 0f && max > 0f && timer > TickPeriod(Bar / max))
        {
            if (tickSource != null && tickSource.Clip != null)
            {
                tickSource.Stop();
                tickSource.Play();
            }
            timer = 0f;
            gc.numRemain = (int)(Bar / timerSpeed);
        }
        // The bar ran out after the last thrown ball had come down and before its next one was asked for:
        // no ball is left whose result could end the game, so it ends now.
        if (Bar <= 0f && ballThrown && !BallInFlight)
            GameOver();
    }

    // ---- the driver's messages ----

    void ShowStartPanel() => startPanel?.SetActive(true);

    void ChooseStart()
    {
        ScoreStart.Hide(startPanel);
        shooter?.spawnBall();
        if (Driver.levelCode == (int)SingleMode.TIME)
            CommonUtil.TutorialLoop("OnSingleStart", nameof(SingleMode.TIME));
    }

    void GameEndEarly() => GameEnd(0);

    // ---- scene-bound buttons ----

    public void HideStartPanel() => ScoreStart.Hide(startPanel);

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton() => ScoreEnd.GiveUp(GameEnd);

    public void HandleRewardedAdWatchComplete() => Revive.HandleRewardedAdWatchComplete();

    public void HandleRewardedAdClosed() => Revive.HandleRewardedAdClosed();

    // ---- balls ----

    public void Thrown()
    {
        ballTimer = 0f;
        ballThrown = true;
        if (shooter?.currentBall?.GetComponent<Ball>() is { } b && !thrownBalls.Contains(b))
            thrownBalls.Add(b);
        if (shooter != null && spawnCollider != null)
            shooter.newBallPosition = ScoreRules.RandomPointIn(spawnCollider);
        if (bonusAimActive)
        {
            bonusAimThrows++;
            if (bonusAimThrows == bonusAimThrowsLimit)
            {
                bonusAimThrows = 0;
                comboGoals2bonusAim = 0;
                bonusAimActive = false;
                SetAimDots();
            }
        }
    }

    public void Goal(BallResultData rData)
    {
        if (GameEnded)
            return;
        comboGoals++;
        if (Bar > 0f)
        {
            Bar += timerSpeed * (rData.clear ? goalTimeScore * 2f : goalTimeScore);
            TimeIcon?.ScaleImpulse(new Vector3(1.3f, 1.3f, 1f), 0.4f, 1);
        }
        var sound = SoundController.instance;
        if (!bonusAimActive)
        {
            comboGoals2bonusAim++;
            if (comboGoals2bonusAim == bonusAimCombo)
            {
                bonusAimActive = true;
                ScoreRules.Show(plusDotsTxt?.SceneObject);
                sound?.PlayOneShot(sound.bonusOpen, 1f);
            }
        }
        CountBonusRingThrow();
        if (rData.clear)
        {
            comboClearGoals++;
            if (!bonusRingActive)
            {
                comboGoals2BonusRing++;
                if (comboGoals2BonusRing == bonmusRingClearCombo)
                    RingBonus.Grow(this, shooter?.ring, originRingPos, GrownRingOffsetX, GrownRingScale, () => bonusRingActive = true);
            }
            if (rData.special)
                sound?.playClearSpecialGoal();
            else
                sound?.playClearGoal();
        }
        else
        {
            sound?.playGoal();
            comboClearGoals = 0;
            comboGoals2BonusRing = 0;
        }
        // A ball that bounced off the floor earns no distance points; the popup still shows what it would have.
        string plus = "";
        if (!rData.floored)
        {
            comboScore += (int)rData.distance;
            plus = ScoreRules.PlusText(comboScore);
        }
        if (rData.special)
        {
            comboScore += (int)rData.maxHeight;
            plus += "\n" + ScoreRules.PlusText((int)rData.maxHeight);
        }
        if (rData.floored)
            plus += ScoreRules.PlusText(2 * (int)rData.distance);
        if (plusScoreTxt != null)
        {
            plusScoreTxt.Value = plus;
            ScoreRules.Show(plusScoreTxt.SceneObject);
        }
        ScoreRules.Pulse(scoreTxt?.SceneObject, 1);
        AddScore(comboScore);
        BallCompleted();
    }

    public void Fail(BallResultData rData)
    {
        if (GameEnded)
            return;
        comboGoals2bonusAim = 0;
        comboScore = 0;
        comboGoals = 0;
        comboClearGoals = 0;
        comboGoals2BonusRing = 0;
        CountBonusRingThrow();
        BallCompleted();
    }

    void CountBonusRingThrow()
    {
        if (!bonusRingActive)
            return;
        bonusRingThrows++;
        if (bonusRingThrows != bonusRingThrowsLimit)
            return;
        comboGoals2BonusRing = 0;
        RingBonus.Reset(this, shooter?.ring, originRingPos, () =>
        {
            bonusRingActive = false;
            bonusRingThrows = 0;
        });
    }

    void BallCompleted()
    {
        var gc = Driver;
        if (Bar == 0f && gc.gameState == GameController.State.InGame && ballThrown)
            GameOver();
        SetAimDots();
        if (spawnCollider != null)
        {
            int w = SpawnWidth(gc.numGoal);
            ScoreRules.PlaceBox(spawnCollider, new Vector3(3.75f + w * 0.5f, 4f, 0f), w);
        }
    }

    void SetAimDots()
    {
        if (shooter != null)
            shooter.aimDotsNum = bonusAimActive ? BonusAimDots : NormalAimDots;
    }

    /// <summary>Adds <paramref name="d"/> points: the score texts, the record and the two achievements.</summary>
    public void AddScore(int d)
    {
        score += d;
        ScoreRecord.Scored(board, score, d, AchieveType.TIME, AchieveType.TIME_TOTAL);
    }

    // ---- game over, revive and end ----

    void GameOver()
    {
        var gc = Driver;
        Revive.GameOver(GameEnd);
        if (gc.gameState != GameController.State.Complete)
            gc.gameState = GameController.State.Paused;
    }

    void DoRevive()
    {
        var gc = Driver;
        ScoreRevive.Resume(gc, revivePanel, opNode, tip: false);
        gc.gameState = GameController.State.InGame;
        Bar = ReviveSeconds * timerSpeed;
    }

    public void GameEnd(int star)
    {
        var gc = Driver;
        ScoreEnd.Complete(gc, star, ScoreRules.Experience(score, 1500, 0.2f), revivePanel);
        ScoreEnd.OfferRating(gc.score >= rateMinScore);
    }
}
