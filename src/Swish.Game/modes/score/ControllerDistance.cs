using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The distance mode: the ball stands on one line in front of the hoop, every goal moves it back by a step
/// that grows with the quality of the shot (clean, floored, high), a miss costs one of the balls and keeps the
/// distance, and the score is the distance from which the last goal was made. It shares the start panel,
/// the revive offer and the end of the game with the other score modes, without their combos and bonuses.
/// </summary>
public sealed class ControllerDistance : Component
{
    public const string ClassName = nameof(ControllerDistance);
    public const string HideHelpKey = "distanceHideHelp";
    public const string Placement = "distance";

    /// <summary>The unit text after every distance shown.</summary>
    public const string UNIT = "ft";

    public const string RecordPrefix = "RECORD - ";

    /// <summary>The ball's spot lies this far beyond the distance along x.</summary>
    public const float SpotOffsetX = 2.4f;

    public const float SpotMinY = 3.5f, SpotMaxY = 5f;

    public static readonly Color PlusColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color MinusColor = new(1f, 0f, 0f, 1f);

    // ---- settings ----
    public int startBallsCount = 10;
    public int startDistance = 1;
    public int distanceStep = 1;
    public int rateMinDistance = 12;

    // ---- scene references ----
    public SceneObject? startPanel;
    public SceneObject? revivePanel;
    public SceneObject? opNode;
    public SceneObject? subBallCount;
    public Text? ballsCountTxt;
    public Text? distanceTxt;
    public Text? bestDistanceTxt;
    public Text? plusDistanceTxt;

    // ---- run state ----
    public Shooter? shooter;
    public int currentBallsCount;
    public int distance = 1;
    public int lastDistance;
    public int lastRecord;
    public Vector3 newBallPos;

    [NonSerialized] ScoreRevive? revive;
    [NonSerialized] ScoreRecord? board;

    /// <summary>The revive offer (gems or a rewarded advert), shared with the other score modes.</summary>
    public ScoreRevive Revive => revive ??= new ScoreRevive(this, ClassName, Placement, DoRevive)
    {
        revivePanel = revivePanel,
        opNode = opNode,
    };

    /// <summary>
    /// The game has been completed: a ball still in the air when the player quit or gave up lands on a finished
    /// game, and its result must neither change the recorded score nor offer a revive.
    /// </summary>
    static bool GameEnded => ScoreEnd.GameEnded;

    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>A distance as the texts show it.</summary>
    public static string DistanceText(int d) => d.ToString(CultureInfo.InvariantCulture) + UNIT;

    /// <summary>The aim dots for a distance: ceil(0.27 × distance) + 14, the product in single precision.</summary>
    public static int AimDots(int distance) => (int)MathF.Ceiling(0.27f * distance) + 14;

    /// <summary>A shot counts as high above max(8, half the distance).</summary>
    public static bool IsHigh(float maxHeight, int distance) => maxHeight > MathF.Max(8f, distance * 0.5f);

    /// <summary>How many steps a goal moves the ball back: 4, 2, 2, 3 or 1 by clean, floored and high.</summary>
    public static int StepsFor(bool clear, bool floored, bool high)
    {
        if (clear)
            return floored || high ? 4 : 2;
        if (floored)
            return 2;
        return high ? 3 : 1;
    }

    protected override void Awake()
    {
        shooter = SceneObject.Find(Shooter.ObjectName)?.GetComponent<Shooter>();
        subBallCount?.SetActive(false);
    }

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

    protected override void OnDestroy() => revive?.Detach();

    protected override void Start()
    {
        Revive.revivePanel = revivePanel;
        Revive.opNode = opNode;
        board = new ScoreRecord
        {
            scoreTxt = distanceTxt,
            bestScoreTxt = bestDistanceTxt,
            levelCode = Driver.levelCode,
            bestPrefix = RecordPrefix,
            format = DistanceText,
        };
        distance = startDistance;
        if (distanceTxt != null)
            distanceTxt.Value = DistanceText(distance);
        lastRecord = DataBestScore.getInstance().getBestScore(Driver.levelCode);
        board.lastRecord = lastRecord;
        if (bestDistanceTxt != null)
            bestDistanceTxt.Value = RecordPrefix + DistanceText(lastRecord);
        SetAimDots();
        PlaceNextBall();
        currentBallsCount = startBallsCount;
        ShowBallsCount();
        AdaptiveCamera.AdaptCam(new Vector3(20f, 0f, 0f), null, 0);
    }

    // ---- the driver's messages ----

    void ShowStartPanel() => ScoreStart.Show(HideHelpKey, startPanel);

    void ChooseStart()
    {
        HideStartPanel();
        shooter?.spawnBall();
    }

    void GameEndEarly() => GameEnd(0);

    // ---- scene-bound buttons ----

    public void toggleNoShowAgain() => ScoreStart.ToggleHelp(HideHelpKey);

    public void HideStartPanel() => ScoreStart.Hide(startPanel);

    public void PressReviveButtonGem() => Revive.PressReviveButtonGem();

    public void PressReviveButton() => Revive.PressReviveButton();

    public void PressGiveupButton() => ScoreEnd.GiveUp(GameEnd);

    public void HandleRewardedAdWatchComplete() => Revive.HandleRewardedAdWatchComplete();

    public void HandleRewardedAdClosed() => Revive.HandleRewardedAdClosed();

    // ---- results ----

    public void Goal(BallResultData rData)
    {
        if (GameEnded)
            return;
        var gc = Driver;
        lastDistance = distance;
        gc.score = distance;
        var achieve = DataAchieve.getInstance();
        achieve.Post(AchieveType.DISTANCE, distance);
        achieve.Post(AchieveType.DISTANCE_TOTAL, distance);
        board?.Record(distance);
        bool high = IsHigh(rData.maxHeight, distance);
        int k = StepsFor(rData.clear, rData.floored, high);
        PlayGoalSounds(rData.clear, rData.floored, high);
        UpdateDistance(distanceStep * k);
    }

    static void PlayGoalSounds(bool clear, bool floored, bool high)
    {
        var sound = SoundController.instance;
        if (sound == null)
            return;
        if (clear)
        {
            if (floored || high)
                sound.playClearSpecialGoal();
            sound.playClearGoal();
            return;
        }
        if (floored || high)
            sound.playClearSpecialGoal();
        sound.playGoal();
    }

    public void Fail(BallResultData rData)
    {
        if (GameEnded)
            return;
        UpdateDistance(0);
        currentBallsCount--;
        ShowBallsCount();
        if (subBallCount != null)
        {
            subBallCount.SetActive(true);
            subBallCount.GetComponent<Animator>()?.Play("SubBallCount", 0f);
        }
    }

    /// <summary>Moves the ball back by <paramref name="d"/> (0 after a miss), shows the step and asks for the next ball.</summary>
    public void UpdateDistance(int d)
    {
        distance = Math.Max(1, distance + d);
        if (distanceTxt != null)
            distanceTxt.Value = DistanceText(distance);
        if (plusDistanceTxt != null && d != 0)
        {
            plusDistanceTxt.Value = d > 0 ? "+" + DistanceText(d) : DistanceText(d);
            plusDistanceTxt.Color = d > 0 ? PlusColor : MinusColor;
            ScoreRules.Show(plusDistanceTxt.SceneObject);
        }
        PlaceNextBall();
        shooter?.spawnBall();
        SetAimDots();
    }

    void PlaceNextBall()
    {
        newBallPos = new Vector3(distance + SpotOffsetX, Rand.Range(SpotMinY, SpotMaxY), 0f);
        if (shooter != null)
            shooter.newBallPosition = newBallPos;
    }

    void SetAimDots()
    {
        if (shooter != null)
            shooter.aimDotsNum = AimDots(distance);
    }

    void ShowBallsCount()
    {
        if (ballsCountTxt != null)
            ballsCountTxt.Value = currentBallsCount.ToString(CultureInfo.InvariantCulture);
        Driver.numRemain = currentBallsCount;
        if (currentBallsCount <= 0)
            Revive.GameOver(GameEnd);
    }

    // ---- revive and end ----

    void DoRevive()
    {
        ScoreRevive.Resume(Driver, revivePanel, opNode, tip: false);
        currentBallsCount += 2;
        ShowBallsCount();
    }

    public void GameEnd(int star)
    {
        ScoreEnd.Complete(Driver, star, 10 * lastDistance, revivePanel);
        ScoreEnd.OfferRating(lastDistance >= rateMinDistance);
    }
}
