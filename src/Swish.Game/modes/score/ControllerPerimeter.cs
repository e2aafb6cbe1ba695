using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The perimeter mode: eleven fixed spots a round around the hoop; a goal moves on to the next spot, a miss
/// repeats it. Each round moves the spots a little farther out and takes two aim dots away, and a mini court
/// map shows the round's spots with the current one. Goals and misses are booked as in the other score modes.
/// </summary>
public sealed class ControllerPerimeter : Component
{
    public const string HelpKey = "perimeterHideHelp";
    public const string Placement = "perimeter";
    public const float SpotHeight = 3.6f;
    public const float SpotScale = 3f;

    /// <summary>Where the camera looks when the scene starts.</summary>
    public static readonly Vector3 FirstFrame = new(20f, 0f, 0f);

    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? roundPanel;
    public Text? roundTxt;
    public SceneObject? opNode;

    /// <summary>Balls, combos, bonuses and the HUD they show on.</summary>
    public readonly ComboRun combo = new();

    /// <summary>The score and best-score texts and the record.</summary>
    public readonly ScoreRecord record = new();

    public MiniCourt? miniCourt;
    public Vector3 originRingPos;
    public Shooter? shooter;
    public int score;
    public int _round;
    public int _ballIdx;
    public int _numPositionsPerRound = 11;

    /// <summary>Per round, the spots as (x, z) pairs; the last row serves every later round.</summary>
    public float[,] positions =
    {
        { 1f, 2f, 2f, 2f, 3f, 2f, 4f, 2f, 5f, 2f, 5f, 0f, 5f, -2f, 4f, -2f, 3f, -2f, 2f, -2f, 1f, -2f },
        { 1f, 2.5f, 2f, 2.5f, 3f, 2.5f, 4f, 2.5f, 5f, 2.5f, 5.3f, 0f, 5f, -2.5f, 4f, -2.5f, 3f, -2.5f, 2f, -2.5f, 1f, -2.5f },
        { 1f, 3f, 2f, 3f, 3f, 3f, 4f, 3f, 5f, 3f, 5.6f, 0f, 5f, -3f, 4f, -3f, 3f, -3f, 2f, -3f, 1f, -3f },
        { 1f, 3.5f, 2f, 3.5f, 3f, 3.5f, 4f, 3.5f, 5f, 3.5f, 5.9f, 0f, 5f, -3.5f, 4f, -3.5f, 3f, -3.5f, 2f, -3.5f, 1f, -3.5f },
        { 1f, 4f, 2f, 4f, 3f, 4f, 4f, 4f, 5f, 4f, 6.2f, 0f, 5f, -4f, 4f, -4f, 3f, -4f, 2f, -4f, 1f, -4f },
    };

    /// <summary>The ring-to-spot distance at which the aim dots are at their base of 26.</summary>
    public float MinDist = 6f;

    public int rateMinScore = 500;

    /// <summary>The revive offer (gems or a rewarded advert), at most three a game.</summary>
    public readonly ScoreRevive revive;

    [NonSerialized] bool created;
    [NonSerialized] bool started;

    public ControllerPerimeter() => revive = new ScoreRevive(this, nameof(ControllerPerimeter), Placement, DoRevive);

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>The game has ended (by the balls, a give-up or the pause panel's quit).</summary>
    public bool Ended => combo.ended;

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
    }

    protected override void Update() => combo.CarryEffect(shooter);

    // The scene sets its references after adding the component, so the creation work waits for them.
    void EnsureCreated()
    {
        if (created)
            return;
        created = true;
        _round = _ballIdx = 0;
        if (shooter != null)
            shooter.newBallPosition = CurrentBallPos();
        combo.subBallCount?.SetActive(false);
        roundPanel?.SetActive(false);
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
        combo.Reset();
        score = 0;
        UpdateAimDotsNum();
        record.Reset();
        AdaptiveCamera.AdaptCam(FirstFrame, null, 0);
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

    /// <summary>The (x, z) pairs of this round's spots, as the map takes them.</summary>
    public List<Vector2> RoundPositions()
    {
        int row = Row;
        var list = new List<Vector2>(_numPositionsPerRound);
        for (int i = 0; i < _numPositionsPerRound; i++)
            list.Add(new Vector2(positions[row, 2 * i], positions[row, 2 * i + 1]));
        return list;
    }

    /// <summary>The current spot: its (x, z) in this round's row, scaled out at the spot height.</summary>
    public Vector3 CurrentBallPos()
    {
        int row = Row;
        return new Vector3(SpotScale * positions[row, 2 * _ballIdx], SpotHeight, SpotScale * positions[row, 2 * _ballIdx + 1]);
    }

    /// <summary>The aim dots for a spot <paramref name="distance"/> from the ring in round <paramref name="round"/>.</summary>
    public static int AimDots(float distance, float minDist, int round) =>
        Math.Max(5, (int)((distance - minDist) * 0.25) + 26 - 2 * round);

    public void UpdateAimDotsNum()
    {
        if (shooter == null)
            return;
        float d = shooter.ring != null ? Vector3.Distance(shooter.ring.Transform.Position, CurrentBallPos()) : MinDist;
        shooter.aimDotsNum = combo.AimDots(AimDots(d, MinDist, _round));
    }

    // ---- rounds ----

    public IEnumerator NewRound()
    {
        ComboRun.ShowRound(roundPanel, roundTxt, _round);
        miniCourt?.SetPositions(RoundPositions());
        yield return Wait.ForRealSeconds(1f);
        if (combo.ended)
            yield break;
        UpdateAimDotsNum();
        ComboRun.SpawnAt(shooter, CurrentBallPos());
        if (miniCourt != null)
        {
            miniCourt.setCurrentBallIdx(_ballIdx, MiniCourtBallStatus.GOAL);
            miniCourt.HintZoomCurrentBall(_numPositionsPerRound * 0.2f);
        }
        yield return Wait.ForRealSeconds(2f);
        ComboRun.HideRound(roundPanel);
    }

    public void NextRound()
    {
        _round++;
        _ballIdx = 0;
        StartRoutine(NewRound());
    }

    // ---- results ----

    public void Goal(BallResultData rData)
    {
        if (combo.GoalWithSound(rData, aimCounts: _round >= 1, moneyBall: false) is not { } points)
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
        ScoreRecord.Scored(record, score, d, AchieveType.PERI, AchieveType.PERI_TOTAL);
    }

    public void BallCompleted(bool goal)
    {
        if (combo.ShowBalls())
            GameOver();
        if (combo.ended)
            return;
        if (goal)
        {
            int next = _ballIdx + 1;
            if (next >= _numPositionsPerRound)
            {
                NextRound();
                return;
            }
            _ballIdx = next;
            miniCourt?.setCurrentBallIdx(_ballIdx, MiniCourtBallStatus.GOAL);
        }
        UpdateAimDotsNum();
        ComboRun.SpawnAt(shooter, CurrentBallPos());
        miniCourt?.HintZoomCurrentBall(0f);
    }

    // ---- the end and the revives ----

    void GameOver() => revive.GameOver(GameEnd);

    public void GameEnd(int star) => combo.End(score, star, rateMinScore, revivePanel);

    public void DoRevive() => combo.Revive(revivePanel, opNode);
}
