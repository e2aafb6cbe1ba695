using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Swish.Engine;
using Swish.Game;
using JWorld = Jitter2.World;

namespace Swish.Bench.Physics;

/// <summary>
/// One fixed step (0.02 s) of the real arcade court, built by the game's own scene code: its triggers, its net,
/// every static collider, and the shooter's ball thrown at the ring again and again. The adapter against a bare
/// Jitter2 world holding copies of the same solid shapes, stepped into as many world steps. The ball's game rules
/// are switched off so that only the physics is measured, not the score.
/// </summary>
[MemoryDiagnoser]
public class ArcadeStepBench
{
    const float Dt = 0.02f;
    const float FlightTime = 1.1f;
    const int ThrowEvery = 80;

    HeadlessHost host = null!;
    PhysicsWorld adapter = null!;
    Rigidbody ball = null!;
    Vector3 start, launch;
    int adapterSteps;

    JWorld bare = null!;
    RigidBody bareBall = null!;
    JVector bareLaunch;
    int bareSteps;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        host = BenchHost.Create();
        Prefs.SetInt(ControllerArcade.HideHelpKey(9901), 1);
        host.LoadScene(ArcadeScenes.Arcade, () => ArcadeScenes.Build(9901));
        host.Step(10);
        var parts = ArcadeScenes.Last!.Value.Parts;
        var shooter = parts.Shooter!;
        if (shooter.currentBall == null)
        {
            shooter.PoolBall();
            host.Step(2);
        }
        var ballObject = shooter.currentBall ?? throw new InvalidOperationException("the arcade has no ball to throw");
        ballObject.GetComponent<Ball>()!.Enabled = false;
        ball = ballObject.GetComponent<Rigidbody>()!;
        ball.IsKinematic = false;
        adapter = PhysicsWorld.Require();
        start = ball.Transform.Position;
        // A throw that reaches the ring's centre after FlightTime on the court's own gravity.
        var target = parts.Ring.Transform.Position;
        launch = (target - start) / FlightTime - adapter.Gravity * (0.5f * FlightTime);
        BuildBare();
        int triggers = adapter.Colliders.Count(c => c.Shape is not null && c.IsTrigger);
        Console.WriteLine($"// arcade court: {adapter.ColliderCount} colliders, {triggers} triggers, {adapter.BodyCount} bodies, {adapter.cloths.Count} nets; bare world: {bare.RigidBodies.Count} bodies");
        // Warm both through a few throws so every pool and table has grown.
        for (int i = 0; i < ThrowEvery * 4; i++)
        {
            AdapterStep();
            BareStep();
        }
    }

    /// <summary>Copies every solid shape of the adapter's world onto bodies of the same pose, kind and surface.</summary>
    void BuildBare()
    {
        bare = new JWorld { SolveMode = SolveMode.Deterministic, SubstepCount = 1, Gravity = adapter.Jitter.Gravity };
        var copies = new Dictionary<RigidBody, RigidBody>();
        foreach (var e in adapter.Colliders)
        {
            if (e.Shape is null || e.IsTrigger || PhysicsWorld.BuildShape(e) is not { } shape)
                continue;
            var source = e.Body!;
            if (!copies.TryGetValue(source, out var copy))
            {
                copy = bare.CreateRigidBody();
                copy.Position = source.Position;
                copy.Orientation = source.Orientation;
                copy.MotionType = source.MotionType;
                copy.Restitution = source.Restitution;
                copy.Friction = source.Friction;
                copy.Damping = (0f, 0f);
                copies[source] = copy;
            }
            copy.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        var ballBody = ball.entry!.Body;
        bareBall = copies[ballBody];
        bareBall.SetMassInertia(ball.Mass);
        bareBall.AffectedByGravity = true;
        bareLaunch = Rigidbody.ToJ(launch);
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    [Benchmark]
    public void AdapterStep()
    {
        if (adapterSteps++ % ThrowEvery == 0)
            ThrowAgain();
        adapter.Step(Dt);
    }

    void ThrowAgain()
    {
        var t = ball.Transform;
        t.Position = start;
        t.Rotation = Quaternion.Identity;
        ball.Velocity = launch;
        ball.AngularVelocity = Vector3.Zero;
    }

    void BareStep()
    {
        if (bareSteps++ % ThrowEvery == 0)
        {
            bareBall.Position = Rigidbody.ToJ(start);
            bareBall.Orientation = JQuaternion.Identity;
            bareBall.Velocity = bareLaunch;
            bareBall.AngularVelocity = JVector.Zero;
            bareBall.SetActivationState(true);
        }
        // Split as the adapter splits its fixed step.
        int n = PhysicsWorld.SubstepsFor(Dt, bareBall.Velocity.Length());
        float h = Dt / n;
        for (int i = 0; i < n; i++)
            bare.Step(h, multiThread: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bare.Dispose();
    }
}
