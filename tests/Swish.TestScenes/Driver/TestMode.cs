using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Driver;

/// <summary>
/// A mode component for the driver's tests and scenes: it answers the driver's three messages like a score
/// mode (noting each with the level-try row id at that moment), places a ball at the next spot after every
/// result, adds a point a goal and ends the game after <see cref="balls"/> balls or when told to end early.
/// </summary>
public sealed class TestMode : Component
{
    public bool skipHelp;
    public int balls = 5;
    public int star = 2;
    public int expPerGoal = 10;

    /// <summary>Boosters the start panel chose (item id to 1); null keeps the driver's map.</summary>
    public Dictionary<int, int>? chosenBoosters;

    /// <summary>Each ball from the next ball template, so no pooled ball is thrown twice.</summary>
    public bool freshBalls;

    public List<Vector3> spots = [new(6f, 1.8f, 0f), new(5f, 1.8f, -2.5f), new(4f, 1.8f, 2f)];

    /// <summary>Each message received, as "name:tryId".</summary>
    public readonly List<string> messages = new();

    public int thrownBalls;
    public int goals;
    public bool ended;

    [NonSerialized] GameController? driver;

    GameController Driver => driver ??= GetComponent<GameController>() ?? GameController.instance!;

    protected override void OnEnable()
    {
        Ball.OnGoal += OnGoal;
        Ball.OnFail += OnFail;
    }

    // The driver has dressed the court with the hoop in use by now: frame the first spot at it.
    protected override void Start()
    {
        if (spots.Count > 0)
            AdaptiveCamera.AdaptCam(spots[0], null, 1); // a timed move: a jump would keep the narrow starting field of view
    }

    void Note(string name) => messages.Add(name + ":" + Driver._tryId);

    void ShowStartPanel()
    {
        Note(GameController.MSG_SHOW_START_PANEL);
        if (skipHelp)
            Driver.StartPlay();
        else
            Driver.startPanel?.SetActive(true);
    }

    void ChooseStart()
    {
        Note(GameController.MSG_CHOOSE_START);
        Driver.startPanel?.SetActive(false);
        Driver.opNode?.SetActive(true);
        if (chosenBoosters != null)
            Driver.boosters = new Dictionary<int, int>(chosenBoosters);
        NextBall();
    }

    void GameEndEarly()
    {
        Note(GameController.MSG_GAME_END_EARLY);
        End();
    }

    void NextBall()
    {
        var shooter = Driver.shooter;
        if (shooter == null)
            return;
        shooter.newBallPosition = spots[thrownBalls % spots.Count];
        if (freshBalls && BSKGameConfig.instance is { ballPrefabs.Length: > 0 } cfg)
            shooter.BallPrefab = cfg.ballPrefabs[thrownBalls % cfg.ballPrefabs.Length];
        if (thrownBalls == 0)
        {
            AdaptiveCamera.AdaptCam(shooter.newBallPosition, null, 1);
            shooter.PoolBall();
        }
        else
            shooter.spawnBall();
    }

    void OnGoal(BallResultData rData)
    {
        goals++;
        Driver.score += 1 + Driver.getComboGoals();
        Driver.expAdd += expPerGoal;
        Result(rData);
    }

    void OnFail(BallResultData rData) => Result(rData);

    void Result(BallResultData rData)
    {
        if (ended || rData.ball != Driver.shooter?.currentBall)
            return;
        thrownBalls++;
        if (thrownBalls >= balls)
            StartRoutine(EndAfterResult()); // the driver hears this ball after the mode: let it count it first
        else
            NextBall();
    }

    System.Collections.IEnumerator EndAfterResult()
    {
        yield return null;
        End();
    }

    void End()
    {
        if (ended)
            return;
        ended = true;
        Driver.isPlaying = false;
        Driver.opNode?.SetActive(false);
        Driver.numRemain = Math.Max(0, balls - thrownBalls);
        Driver.Complete(star, 1f);
    }
}
