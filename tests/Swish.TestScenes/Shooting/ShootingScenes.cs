using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Shooting;

/// <summary>
/// A practice court with one hoop, the shooter and the shot camera, played by drags like a player's: the aim
/// dots while dragging, the ball in flight, the net swinging after the goal. Afterwards the court stays playable.
/// </summary>
public static class ShootingScenes
{
    public const string Court = "shooting-court";
    public const string AimShot = Court + "-aim";
    public const string FlightShot = Court + "-flight";
    public const string NetShot = Court + "-net";

    /// <summary>Where the scripted drag starts (window pixels, origin bottom-left): mid-width, so a drag either way stays clear of the edges.</summary>
    public static readonly Vector2 DragStart = new(270f, 180f);

    static ShootingCourt.Parts? parts;

    public static ShootingCourt.Parts Parts => parts ?? throw new InvalidOperationException("the court is not built");

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Court,
            Description = "a court with one hoop: two scripted throws (a miss, then a swish), then drag with the mouse to throw",
            Build = () => parts = ShootingCourt.Build(),
            Steps =
            [
                Steps.WaitUntil("the first ball is on its spot", () => Parts.Shooter.currentBall != null && !Parts.Camera.needResize),
                // A short throw first: it falls in front of the hoop.
                .. Throw(0.7f, screenshot: null),
                Steps.WaitUntil("the short throw is a miss", () => Parts.Practice.misses == 1, 8f),
                Steps.WaitUntil("the next ball is on its spot", () => Parts.Shooter.currentBall != null
                    && !Parts.Shooter.currentBall.GetComponent<Ball>()!.thrown && !Parts.Camera.needResize, 8f),
                .. Throw(1f, AimShot),
                Steps.Wait(0.55f),
                Steps.Screenshot(FlightShot),
                Steps.Assert("the ball is in flight", () => Parts.Shooter.currentBall!.Transform.Position.Y > 2f),
                Steps.WaitUntil("the throw is a goal", () => Parts.Practice.goals == 1, 6f),
                Steps.WaitFrames(4),
                Steps.Screenshot(NetShot),
                Steps.Assert("the net swings", () => Parts.Pole.GetComponentInChildren<Cloth>()!.MaxDisplacement() > 0.02f),
            ],
        };
    }

    /// <summary>Aims like a player, for the solver's flight scaled by <paramref name="factor"/>, and lets go.</summary>
    static Step[] Throw(float factor, string? screenshot)
    {
        Vector2 drag = default;
        var steps = new List<Step>
        {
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
        steps.Add(Steps.WaitFrames(2));
        if (screenshot is not null)
        {
            steps.Add(Steps.Assert("the aim dots show", () => Parts.Shooter.trajectoryPoints.Count(d => d.GetComponent<SpriteRenderer>()!.Enabled) > 20));
            steps.Add(Steps.Screenshot(screenshot));
        }
        steps.Add(Steps.Do("release", () => Input.Inject(InputEvent.Release(DragStart + drag))));
        steps.Add(Steps.WaitFrames(1));
        steps.Add(Steps.Assert("the ball was thrown", () => Parts.Shooter.currentBall!.GetComponent<Ball>()!.thrown));
        return steps.ToArray();
    }
}
