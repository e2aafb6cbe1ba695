using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Score;

/// <summary>
/// The distance and time-attack games from their start panels: a scripted player scores with the solver's
/// throws, then misses until the revive panel shows.
/// </summary>
public static class DistanceTimeGameScenes
{
    public const string Distance = "distance-game";
    public const string TimeAttack = "time-attack-game";

    /// <summary>Where the scripted drags start (window pixels, origin bottom-left).</summary>
    public static readonly Vector2 DragStart = new(380f, 260f);

    static ScoreScene.Parts Parts(bool distance) =>
        distance ? DistanceTimeScenes.LastDistance.parts : DistanceTimeScenes.LastTimeAttack.parts;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Distance,
            Description = "the distance game: the start panel, three baskets moving the ball back, a miss, the last ball missed and the revive panel",
            Build = () => DistanceTimeScenes.BuildDistance(),
            Steps =
            [
                .. Opening(true, Distance),
                .. Throw(true, 1f),
                .. Throw(true, 1f),
                .. Throw(true, 1f),
                Steps.Assert("the ball has moved back", () => DistanceTimeScenes.LastDistance.mode.distance > 3),
                Steps.WaitFrames(20),
                Steps.Screenshot(Distance + "-play"),
                .. Throw(true, 0.6f),
                Steps.Assert("a miss keeps the distance and costs a ball", () => DistanceTimeScenes.LastDistance.mode.currentBallsCount == 9),
                Steps.Do("down to the last ball", () => DistanceTimeScenes.LastDistance.mode.currentBallsCount = 1),
                .. Throw(true, 0.6f),
                Steps.WaitUntil("the revive panel shows", () => Parts(true).RevivePanel.ActiveSelf),
                Steps.WaitFrames(3),
                Steps.Screenshot(Distance + "-revive"),
                Steps.Do("give up", () => Parts(true).GiveUpButton.Press()),
                Steps.WaitUntil("the complete panel shows", () => Parts(true).CompletePanel.ActiveSelf),
            ],
        };
        yield return new TestScene
        {
            Name = TimeAttack,
            Description = "the time-attack game: the start panel, three baskets adding time, the time running out, a miss and the revive panel",
            Build = () => DistanceTimeScenes.BuildTimeAttack(),
            Steps =
            [
                .. Opening(false, TimeAttack),
                .. Throw(false, 1f),
                .. Throw(false, 1f),
                .. Throw(false, 1f),
                Steps.Assert("the baskets scored", () => DistanceTimeScenes.LastTimeAttack.mode.score > 0),
                Steps.WaitFrames(20),
                Steps.Screenshot(TimeAttack + "-play"),
                Steps.WaitUntil("the next ball is on its spot", () => Parts(false).Shooter!.currentBall is { } b && !b.GetComponent<Ball>()!.thrown, 8f),
                Steps.Do("the clock runs low", () => DistanceTimeScenes.LastTimeAttack.mode.Bar = 2f),
                Steps.WaitUntil("the time is up", () => DistanceTimeScenes.LastTimeAttack.mode.Bar <= 0f),
                .. Throw(false, 0.6f),
                Steps.WaitUntil("the revive panel shows", () => Parts(false).RevivePanel.ActiveSelf),
                Steps.WaitFrames(3),
                Steps.Screenshot(TimeAttack + "-revive"),
                Steps.Do("give up", () => Parts(false).GiveUpButton.Press()),
                Steps.WaitUntil("the complete panel shows", () => Parts(false).CompletePanel.ActiveSelf),
            ],
        };
    }

    static Step[] Opening(bool distance, string name) =>
    [
        Steps.WaitUntil("the start panel shows", () => Parts(distance).StartPanel.ActiveSelf),
        Steps.WaitUntil("the camera has settled", () => !Parts(distance).Camera.needResize),
        Steps.WaitFrames(3),
        Steps.Screenshot(name + "-start"),
        Steps.Do("start", () => Parts(distance).StartButton.Press()),
        Steps.WaitUntil("play runs", () => Parts(distance).Driver.isPlaying),
    ];

    /// <summary>The drag (window pixels) that throws the ball on the spot with the solver's flight scaled by <paramref name="factor"/>.</summary>
    public static Vector2 AimDrag(ScoreScene.Parts parts, float factor)
    {
        var shooter = parts.Shooter!;
        var ball = shooter.currentBall!;
        var at = ball.Transform.Position;
        var ring = parts.Ring.Transform.Position;
        var v = ShootHint.hintForce(at, ring, -1f) * factor;
        return ShootingCourt.DragFor(v, shooter, at, ring, Screen.Height, ball.GetComponent<Ball>()!.distance);
    }

    /// <summary>Waits for the next ball to rest on its spot, aims for the solver's flight scaled by <paramref name="factor"/> and lets go.</summary>
    static Step[] Throw(bool distance, float factor)
    {
        Vector2 drag = default;
        Ball? thrown = null;
        var steps = new List<Step>
        {
            Steps.WaitUntil("the next ball is on its spot", () => Parts(distance).Shooter!.currentBall is { } b && !b.GetComponent<Ball>()!.thrown
                && !Parts(distance).Camera.needResize && !AdaptiveCamera.extraMode, 8f),
            Steps.Do("work out the drag", () =>
            {
                thrown = Parts(distance).Shooter!.currentBall!.GetComponent<Ball>();
                drag = AimDrag(Parts(distance), factor);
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
        steps.Add(Steps.WaitUntil("the ball has its result", () => thrown is { } b && (b.goaled || b.failed), 8f));
        return steps.ToArray();
    }
}
