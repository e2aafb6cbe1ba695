using Swish.Engine;
using Swish.Game;
using Swish.Tests.Support;

namespace Swish.Tests.Shooting;

/// <summary>Throws in the headless physics with the solver's forces, through the real hoop's triggers.</summary>
[Collection(HostCollection.Name)]
public sealed class SolverThrowTests
{
    static (bool? goal, Ball ball) Throw(Vector3 spot, Func<Vector3, Vector3, Vector3> force)
    {
        using var host = new TestHost();
        ShootingCourt.Parts parts = null!;
        host.Scene(() => parts = ShootingCourt.Build(spots: [spot]));
        host.Step(2);
        var shooter = parts.Shooter;
        var ball = shooter.currentBall!.GetComponent<Ball>()!;
        bool? result = null;
        ball._OnGoal += _ => result ??= true;
        ball._OnFail += _ => result ??= false;
        shooter.ThrowForce = force(ball.Transform.Position, parts.Ring.Transform.Position);
        shooter.throwBall();
        host.Headless.RunUntil(() => result is not null, 60 * 8);
        return (result, ball);
    }

    public static TheoryData<float, float, float> Spots => new()
    {
        { 2.5f, 1.8f, 0f },
        { 4.5f, 1.8f, 0f },
        { 6f, 1.8f, 0f },
        { 6.75f, 2.0f, 0f },
        { 4f, 1.8f, -3f },
        { 3f, 1.8f, 4f },
        { 0.5f, 1.8f, -5f },
        { 5f, 2.2f, 5f },
        { 8f, 2.0f, -2f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_apex_solver_scores_from_around_the_hoop(float x, float y, float z)
    {
        var (goal, ball) = Throw(new Vector3(x, y, z), (s, r) => ShootHint.hintForce(s, r, -1f));
        Assert.True(goal == true, $"from ({x}, {y}, {z}): {(goal is null ? "no result" : "miss")}, ball at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData(6f, 1.8f, 0f, 0.9f)]
    [InlineData(6f, 1.8f, 0f, 1.2f)]
    [InlineData(4f, 1.8f, -3f, 0.88f)]
    [InlineData(4f, 1.8f, -3f, 1.12f)]
    // A throw 8-12 % long from 6 m still banks in off the board, as a real one does; 20 % long does not.
    public void A_throw_a_little_off_target_misses(float x, float y, float z, float factor)
    {
        var (goal, _) = Throw(new Vector3(x, y, z), (s, r) =>
        {
            var v = ShootHint.hintForce(s, r, -1f);
            return new Vector3(v.X * factor, v.Y, 0f);
        });
        Assert.False(goal, "the throw should have missed");
    }
}
