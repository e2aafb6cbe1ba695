using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.Score;

namespace Swish.TestScenes.MiniGames;

/// <summary>A scripted throw: the solver's flight from the ball on its spot into a hoop, dragged as a player would.</summary>
public static class SolverThrow
{
    /// <summary>
    /// Waits for a fresh ball while play runs, then drags for the solver's flight into <paramref name="target"/>
    /// scaled by <paramref name="factor"/> (1 scores, less falls short), and waits until the ball has its result.
    /// </summary>
    public static Step[] Steps(Func<ScoreScene.Parts> parts, Func<Vector3> target, float factor)
    {
        Vector2 drag = default;
        Ball? thrown = null;
        var start = DistanceTimeGameScenes.DragStart;
        var steps = new List<Step>
        {
            TestScenes.Steps.WaitUntil("the next ball is on its spot", () => parts().Shooter!.currentBall is { } b && !b.GetComponent<Ball>()!.thrown
                && parts().Driver.isPlaying && !parts().Camera.needResize, 8f),
            TestScenes.Steps.Do("work out the drag", () =>
            {
                var shooter = parts().Shooter!;
                var ball = shooter.currentBall!;
                thrown = ball.GetComponent<Ball>();
                var at = ball.Transform.Position;
                var to = target();
                var v = ShootHint.hintForce(at, to, -1f) * factor;
                drag = ShootingCourt.DragFor(v, shooter, at, to, Screen.Height, thrown!.distance);
            }),
            TestScenes.Steps.Do("press", () => Input.Inject(InputEvent.Press(start))),
            TestScenes.Steps.WaitFrames(1),
        };
        for (int i = 1; i <= 8; i++)
        {
            float f = i / 8f;
            steps.Add(TestScenes.Steps.Do("drag", () => Input.Inject(InputEvent.Move(start + drag * f))));
            steps.Add(TestScenes.Steps.WaitFrames(1));
        }
        steps.Add(TestScenes.Steps.Do("release", () => Input.Inject(InputEvent.Release(start + drag))));
        steps.Add(TestScenes.Steps.WaitFrames(1));
        steps.Add(TestScenes.Steps.WaitUntil("the ball has come to its end", () => thrown is { } b && (b.failed || b.goaled), 12f));
        return steps.ToArray();
    }
}
