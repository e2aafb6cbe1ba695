using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Swish.Engine;
using Swish.TestScenes.Physics;
using JWorld = Jitter2.World;

namespace Swish.Bench.Physics;

/// <summary>
/// One fixed step (0.02 s) of a court: a ball thrown at the hoop again and again, 16 rim segments, two score
/// triggers, a board, a pole, a floor and a net of 96 particles. The adapter (components, triggers, contact
/// callbacks, transforms, the net) against a bare Jitter2 world holding the same solid shapes, stepped the same way.
/// </summary>
[MemoryDiagnoser]
public class CourtStepBench
{
    const int ThrowEvery = 150;
    static readonly Vector3 Start = new(0.02f, 2.2f, -3.5f);
    static readonly Vector3 Launch = new(0f, 6.03f, 3.29f);

    HeadlessHost host = null!;
    PhysicsWorld adapter = null!;
    Rigidbody ball = null!;
    int adapterSteps;

    JWorld bare = null!;
    RigidBody bareBall = null!;
    int bareSteps;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        host.LoadScene("court", () =>
        {
            var parts = HoopCourt.Build(visuals: false);
            ball = HoopCourt.Ball(Start, visuals: false);
            parts.Net.SphereColliders = [new ClothSphereColliderPair(ball.GetComponent<SphereCollider>())];
        });
        adapter = PhysicsWorld.Require();
        BuildBare();
        // Warm both through a few throws so every pool and table has grown.
        for (int i = 0; i < ThrowEvery * 4; i++)
        {
            AdapterStep();
            BareStep();
        }
    }

    void BuildBare()
    {
        bare = new JWorld { SolveMode = SolveMode.Deterministic };
        Static(new BoxShape(20f, 0.2f, 20f), new Vector3(0f, -0.1f, 0f), Quaternion.Identity);
        Static(new BoxShape(1.8f, 1.05f, 0.05f), new Vector3(0f, HoopCourt.RingHeight + 0.3f, HoopCourt.BoardZ + 0.025f), Quaternion.Identity);
        Static(new BoxShape(0.15f, HoopCourt.RingHeight + 0.3f, 0.15f), new Vector3(0f, (HoopCourt.RingHeight + 0.3f) / 2f, HoopCourt.BoardZ + 0.6f), Quaternion.Identity);
        float r = HoopCourt.InnerRadius + HoopCourt.TubeRadius;
        float chord = 2f * r * MathF.Sin(MathF.PI / HoopCourt.Segments);
        for (int i = 0; i < HoopCourt.Segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / HoopCourt.Segments;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            Static(new CapsuleShape(HoopCourt.TubeRadius, chord), new Vector3(MathF.Cos(a) * r, HoopCourt.RingHeight, MathF.Sin(a) * r), rot);
        }
        bareBall = bare.CreateRigidBody();
        bareBall.Position = J(Start);
        bareBall.AddShape(new SphereShape(HoopCourt.BallRadius));
        bareBall.SetMassInertia(HoopCourt.BallMass);
        // The adapter averages the two surfaces of a pair (0.75 and 0.6); give the bare world the same pair values.
        bareBall.Restitution = 0.675f;
        bareBall.Friction = 0.5f;
    }

    void Static(RigidBodyShape shape, Vector3 at, Quaternion rotation)
    {
        var b = bare.CreateRigidBody();
        b.Position = J(at);
        b.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        b.MotionType = MotionType.Static;
        b.Restitution = 0.675f;
        b.Friction = 0.5f;
        b.AddShape(shape);
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    [Benchmark]
    public void AdapterStep()
    {
        if (adapterSteps++ % ThrowEvery == 0)
        {
            ball.Transform.Position = Start;
            ball.Velocity = Launch;
            ball.AngularVelocity = Vector3.Zero;
        }
        adapter.Step(0.02f);
    }

    void BareStep()
    {
        if (bareSteps++ % ThrowEvery == 0)
        {
            bareBall.Position = J(Start);
            bareBall.Velocity = J(Launch);
            bareBall.AngularVelocity = JVector.Zero;
        }
        bare.Step(0.01f, multiThread: false);
        bare.Step(0.01f, multiThread: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bare.Dispose();
    }
}
