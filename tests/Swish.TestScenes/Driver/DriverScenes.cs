using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.UI;

namespace Swish.TestScenes.Driver;

/// <summary>
/// A score-mode game scene driven by the scene driver: the start panel, two goals in a row (a combo), a pause,
/// a third goal and a miss with the last ball, then the complete panel; the game's level-try row is in the player database
/// ("My_Database" in the host's persistent folder).
/// </summary>
public static class DriverScenes
{
    public const string Game = "driver-game";
    public const string StartShot = Game + "-start";
    public const string ComboShot = Game + "-combo";
    public const string PausedShot = Game + "-paused";
    public const string CompleteShot = Game + "-complete";

    public const int LevelCode = 9901;
    public const int Balls = 4;

    /// <summary>Where the scripted drags start (window pixels, origin bottom-left).</summary>
    public static readonly Vector2 DragStart = new(380f, 260f);

    public static readonly Vector2 StartButton = new(0f, -120f);
    public static readonly Vector2 PauseButton = new(-420f, 840f);
    public static readonly Vector2 ResumeButton = new(0f, 10f);

    static DriverCourt.Parts? parts;

    public static DriverCourt.Parts Parts => parts ?? throw new InvalidOperationException("the game scene is not built");

    /// <summary>The level-try row of the game: (pass, score, shoot, goal, upload), or null.</summary>
    public static (long pass, long score, long shoot, long goal, long upload)? TryRow() => TryRow(Parts.Driver._tryId);

    /// <summary>A level-try row by its id: (pass, score, shoot, goal, upload), or null.</summary>
    public static (long pass, long score, long shoot, long goal, long upload)? TryRow(long id)
    {
        var db = DBController.instance;
        if (db == null)
            return null;
        using var r = db.Query("SELECT pass, score, shoot, goal, upload FROM t_level_try WHERE id = ?", id);
        if (!r.Read())
            return null;
        return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Game,
            Description = "a score game from its start panel: two goals (a combo), a pause, a third goal, a miss with the last ball and the complete panel",
            Build = Build,
            Steps =
            [
                Steps.WaitUntil("the start panel shows", () => Parts.Driver.startPanel!.ActiveSelf),
                Steps.WaitUntil("the camera has framed the court", () => Parts.Camera.Transform.Position != DriverCourt.CameraStart && !Parts.Camera.needResize),
                Steps.WaitFrames(3),
                Steps.Screenshot(StartShot),
                Steps.Tap(UIScenes.ToWindow(StartButton)),
                Steps.WaitUntil("play runs", () => Parts.Driver.isPlaying),
                .. Throw(1f, "the first goal", () => Parts.Mode.goals == 1),
                .. Throw(1f, "the second goal", () => Parts.Mode.goals == 2),
                Steps.Assert("the combo counter shows 2", () => Parts.Driver.comboTextRoot!.ActiveSelf && Parts.Driver.comboText!.Value == "2"),
                Steps.WaitFrames(2),
                Steps.Screenshot(ComboShot),
                Steps.Tap(UIScenes.ToWindow(PauseButton)),
                Steps.Assert("the game is paused", () => Parts.Driver.gameState == GameController.State.Paused && Time.TimeScale == 0f),
                Steps.WaitFrames(3),
                Steps.Screenshot(PausedShot),
                Steps.Tap(UIScenes.ToWindow(ResumeButton)),
                Steps.Assert("the game runs again", () => Parts.Driver.isPlaying && !Parts.Driver.pausePanel!.ActiveSelf),
                .. Throw(1f, "the third goal", () => Parts.Mode.goals == 3),
                Steps.Assert("the run goes on after the pause", () => Parts.Driver.comboGoals == 3),
                .. Throw(0.7f, "the last ball, short, misses", () => Parts.Mode.ended),
                Steps.Assert("the miss ended the run", () => Parts.Driver.comboGoals == 0 && Parts.Mode.goals == 3),
                Steps.WaitUntil("the complete panel shows", () => Parts.Driver.completePanel!.ActiveSelf),
                Steps.WaitFrames(3),
                Steps.Screenshot(CompleteShot),
                Steps.Assert("the try's row is closed in the database", () => TryRow() is { upload: 1, shoot: Balls } row && row.score == Parts.Driver.score),
            ],
        };
    }

    static void Build()
    {
        ScoreScene.EnsureServices();
        parts = DriverCourt.Build(LevelCode, skipHelp: false, balls: Balls, configure: (_, m) =>
        {
            m.spots = [new Vector3(6f, 1.8f, 0f), new Vector3(4.5f, 1.8f, -3f)];
            m.freshBalls = true;
        });
    }

    /// <summary>Waits for the next ball to rest on its spot, aims like a player for the solver's flight scaled by <paramref name="factor"/>, and lets go.</summary>
    static Step[] Throw(float factor, string what, Func<bool> decided)
    {
        Vector2 drag = default;
        var steps = new List<Step>
        {
            Steps.WaitUntil("the next ball is on its spot", () => Parts.Shooter.currentBall is { } b && !b.GetComponent<Ball>()!.thrown
                && !Parts.Camera.needResize && AdaptiveCamera.extraMode == false, 8f),
            Steps.Do("work out the drag", () =>
            {
                var ball = Parts.Shooter.currentBall!;
                var ring = Parts.Ring.Transform.Position;
                var v = ShootHint.hintForce(ball.Transform.Position, ring, -1f) * factor;
                drag = ShootingCourt.DragFor(v, Parts.Shooter, ball.Transform.Position, ring, Screen.Height, ball.GetComponent<Ball>()!.distance);
            }),
            Steps.Do("press", () => Input.Inject(InputEvent.Press(DragStart))),
            Steps.WaitFrames(1),
        };
        for (int i = 1; i <= 8; i++)
        {
            float f = i / 8f;
            steps.Add(Steps.Do("drag", () => Input.Inject(InputEvent.Move(DragStart + drag * f))));
            steps.Add(Steps.WaitFrames(1));
        }
        steps.Add(Steps.Do("release", () => Input.Inject(InputEvent.Release(DragStart + drag))));
        steps.Add(Steps.WaitFrames(1));
        steps.Add(Steps.WaitUntil(what, decided, 8f));
        return steps.ToArray();
    }
}
