using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The three-point mode: rounds of five sites around the hoop, five balls a site, the fifth a money ball whose
/// goal doubles the running combo score. Each round moves the sites a little farther out and takes two aim
/// dots away. Goals and misses are booked as in the other score modes; the game ends when the balls run out
/// and no revive is taken.
/// </summary>
public sealed class Controller3Pts : Component
{
    public const string HelpKey = "3ptsHideHelp";
    public const string Placement = "3pts";
    public const float SiteHeight = 3f;
    public const float SpotScale = 3f;

    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? roundPanel;
    public SceneObject? infoNode;
    public Text? roundTxt;
    public SceneObject? doubleScoreNode;
    public SceneObject? opNode;
    public SceneObject? endBallPrefab;
    public SceneObject? endBallPrefab_1;

    /// <summary>Balls, combos, bonuses and the HUD they show on.</summary>
    public readonly ComboRun combo = new() { bonusRingClearCombo = 100, bonusAimCombo = 100 };

    /// <summary>The score and best-score texts and the record.</summary>
    public readonly ScoreRecord record = new();

    public Vector3 originRingPos;
    public Shooter? shooter;
    public int score;
    public int _round;
    public int _site;
    public int _ballIdx;
    public int NumBallsPerPos = 5;
    public int _numPositionsPerRound = 5;

    /// <summary>Per round, the sites as (x, z) pairs; the last row serves every later round.</summary>
    public float[,] positions =
    {
        { 1f, 6f, 5.6f, 5f, 8f, 0f, 5.6f, -5f, 1f, -6f },
        { 1f, 6.1f, 5.7f, 5f, 8.2f, 0f, 5.7f, -5f, 1f, -6.1f },
        { 1f, 6.2f, 5.8f, 5f, 8.4f, 0f, 5.8f, -5f, 1f, -6.2f },
        { 1f, 6.3f, 5.9f, 5f, 8.6f, 0f, 5.9f, -5f, 1f, -6.3f },
    };

    public int rateMinScore = 500;

    /// <summary>The revive offer (gems or a rewarded advert), at most three a game.</summary>
    public readonly ScoreRevive revive;

    [NonSerialized] bool created;
    [NonSerialized] bool started;

    public Controller3Pts() => revive = new ScoreRevive(this, nameof(Controller3Pts), Placement, DoRevive);

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>The game has ended (by the balls, a give-up or the pause panel's quit).</summary>
    public bool Ended => combo.ended;

    /// <summary>The ball's place in its site, 0 to 4; the last is the money ball.</summary>
    public int BallInSite => _ballIdx % NumBallsPerPos;

    public bool IsMoneyBall => BallInSite == NumBallsPerPos - 1;

    protected override void Awake() => shooter ??= SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();

    protected override void OnEnable()
    {
        Ball.OnGoal += Goal;
        Ball.OnFail += Fail;
    }

    protected override void OnDisable()
    {
        Ball.OnGoal -= Goal;
        Ball.OnFail -= Fail;
    }

    protected override void OnDestroy() => revive.Detach();

    protected override void Start()
    {
        EnsureStarted();
        // The driver has put the hoop in use into the scene by now (play may have started before it did).
        if (shooter?.ring is { } ring)
            originRingPos = ring.Transform.LocalPosition;
        // Behind the start panel the court shows the hoop and the first site (a timed move: a jump would keep
        // the narrow starting field of view).
        if (shooter?.currentBall == null)
            AdaptiveCamera.AdaptCam(CurrentBallPos(), null, 1);
    }

    protected override void Update() => combo.CarryEffect(shooter);

    // The scene sets its references after adding the component, so the creation work waits for them.
    void EnsureCreated()
    {
        if (created)
            return;
        created = true;
        _round = _site = _ballIdx = 0;
        if (shooter != null)
            shooter.newBallPosition = CurrentBallPos();
        combo.subBallCount?.SetActive(false);
        infoNode?.SetActive(false);
        doubleScoreNode?.SetActive(false);
        revive.revivePanel = revivePanel;
        revive.opNode = opNode;
        combo.UseRing(this, () => shooter?.ring, () => originRingPos);
    }

    void EnsureStarted()
    {
        EnsureCreated();
        if (started)
            return;
        started = true;
        record.levelCode = Driver.levelCode;
        ResetData();
    }

    void ResetData()
    {
        combo.Reset();
        score = 0;
        UpdateAimDotsNum();
        record.Reset();
    }

    // ---- the driver's messages ----

    void ShowStartPanel()
    {
        EnsureCreated();
        ScoreStart.Show(HelpKey, startPanel);
    }

    void ChooseStart()
    {
        EnsureStarted();
        HideStartPanel();
        StartRoutine(NewRound());
        infoNode?.SetActive(true);
    }

    void GameEndEarly() => GameEnd(0);

    // ---- buttons ----

    public void toggleNoShowAgain() => ScoreStart.ToggleHelp(HelpKey);

    public void HideStartPanel() => ScoreStart.Hide(startPanel);

    public void PressReviveButtonGem() => revive.PressReviveButtonGem();

    public void PressReviveButton() => revive.PressReviveButton();

    public void PressGiveupButton() => ScoreEnd.GiveUp(GameEnd);

    // ---- spots and aim ----

    int Row => Math.Min(_round, positions.Length / (2 * _numPositionsPerRound) - 1);

    /// <summary>The spot of the current ball: its site's (x, z) in this round's row, scaled out at the site height.</summary>
    public Vector3 CurrentBallPos()
    {
        int site = _ballIdx / NumBallsPerPos;
        int row = Row;
        return new Vector3(SpotScale * positions[row, 2 * site], SiteHeight, SpotScale * positions[row, 2 * site + 1]);
    }

    /// <summary>The aim dots of a ball at place <paramref name="k"/> of its site in round <paramref name="round"/>.</summary>
    public static int AimDots(int k, int round) => Math.Max(5, 36 - (int)(1.5f * k) - 2 * round);

    public void UpdateAimDotsNum()
    {
        if (shooter != null)
            shooter.aimDotsNum = combo.AimDots(AimDots(BallInSite, _round));
    }

    // ---- rounds and sites ----

    public IEnumerator NewRound()
    {
        ComboRun.ShowRound(roundPanel, roundTxt, _round);
        yield return Wait.ForSeconds(1f);
        if (combo.ended)
            yield break;
        UpdateAimDotsNum();
        ComboRun.SpawnAt(shooter, CurrentBallPos());
        yield return Wait.ForSeconds(2f);
        ComboRun.HideRound(roundPanel);
    }

    /// <summary>Moves on to the next ball; false when the round is over and the round routine takes over.</summary>
    public bool NextBall()
    {
        int a = _ballIdx + 1;
        if (a >= NumBallsPerPos * _numPositionsPerRound)
        {
            NextRound();
            return false;
        }
        _ballIdx = a;
        int k = a % NumBallsPerPos;
        if (k == NumBallsPerPos - 1 && shooter != null)
            shooter.BallPrefab = MoneyBallTemplate();
        doubleScoreNode?.SetActive(k == NumBallsPerPos - 1);
        if (k == 0)
            NextSite();
        return true;
    }

    /// <summary>The money ball's template: the second one when the player's own ball is the first.</summary>
    public SceneObject? MoneyBallTemplate()
    {
        var own = ConfiguredBall();
        return own != null && endBallPrefab != null && ReferenceEquals(own, endBallPrefab) ? endBallPrefab_1 : endBallPrefab;
    }

    public void NextSite()
    {
        _site = (_site + 1) % _numPositionsPerRound;
        RestoreBall();
        infoNode?.GetComponent<Info3Ptr>()?.NewSite(_site);
    }

    public void NextRound()
    {
        NextSite();
        _ballIdx = 0;
        RestoreBall();
        doubleScoreNode?.SetActive(false);
        _round++;
        StartRoutine(NewRound());
    }

    void RestoreBall()
    {
        if (shooter != null && ConfiguredBall() is { } own)
            shooter.BallPrefab = own;
    }

    static SceneObject? ConfiguredBall()
    {
        var cfg = BSKGameConfig.instance;
        return cfg == null || cfg.ballPrefabs.Length == 0 ? null : cfg.GetBallPrefab();
    }

    // ---- results ----

    public void Goal(BallResultData rData)
    {
        if (combo.GoalWithSound(rData, aimCounts: _round >= 1, moneyBall: IsMoneyBall) is not { } points)
            return;
        AddScore(points);
        BallCompleted(true);
    }

    public void Fail(BallResultData rData)
    {
        if (combo.MissUnlessEnded())
            BallCompleted(false);
    }

    public void AddScore(int d)
    {
        score += d;
        ScoreRecord.Scored(record, score, d, AchieveType.THREE, AchieveType.THREE_TOTAL);
    }

    public void BallCompleted(bool goal)
    {
        if (combo.ShowBalls())
            GameOver();
        if (combo.ended)
            return;
        infoNode?.GetComponent<Info3Ptr>()?.ballComplete(BallInSite, goal);
        if (!NextBall())
            return;
        UpdateAimDotsNum();
        ComboRun.SpawnAt(shooter, CurrentBallPos());
    }

    // ---- the end and the revives ----

    void GameOver() => revive.GameOver(GameEnd);

    public void GameEnd(int star) => combo.End(score, star, rateMinScore, revivePanel);

    public void DoRevive() => combo.Revive(revivePanel, opNode);
}
