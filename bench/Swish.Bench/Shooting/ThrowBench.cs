using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Shooting;

/// <summary>
/// One throw on the practice court, headless, with the net and the shot camera: from the release to the goal
/// (<see cref="ThrowToResult"/>, divide by <see cref="FramesPerThrow"/> for a frame), and one frame of a ball in
/// flight beside the hoop while the camera moves and the net swings (<see cref="FlightFrame"/>, the steady state).
/// </summary>
[MemoryDiagnoser]
public class ThrowBench
{
    HeadlessHost host = null!;
    ShootingCourt.Parts parts = null!;
    Ball ball = null!;
    Rigidbody body = null!;
    bool decided;
    static readonly Vector3 Spot = new(6f, 1.8f, 0f);

    /// <summary>Frames from the release to the result of one throw.</summary>
    public static int FramesPerThrow { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
        host.LoadScene("court", () => parts = ShootingCourt.Build(spots: [Spot]));
        host.RunFor(1.5);
        // The practice would ask for the next ball; the benchmark reuses the one ball.
        parts.Practice.Enabled = false;
        ball = parts.Shooter.currentBall!.GetComponent<Ball>()!;
        body = ball.thisRigidbody!;
        Ball.OnGoal += _ => decided = true;
        Ball.OnFail += _ => decided = true;
        FramesPerThrow = ThrowToResult();
        Console.WriteLine($"// frames from release to result: {FramesPerThrow}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void PlaceBall()
    {
        ball.SceneObject.SetActive(true);
        ball.ResetBall();
        body.IsKinematic = true;
        ball.Transform.Position = Spot;
        parts.Shooter.currentBall = ball.SceneObject;
    }

    [Benchmark]
    public int ThrowToResult()
    {
        PlaceBall();
        host.Step();
        decided = false;
        parts.Shooter.ThrowForce = ShootHint.hintForce(Spot, parts.Ring.Transform.Position, -1f);
        parts.Shooter.throwBall();
        int frames = 0;
        while (!decided && frames < 600)
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    [IterationSetup(Target = nameof(FlightFrame))]
    public void StartFlight()
    {
        PlaceBall();
        host.Step();
        body.IsKinematic = false;
        body.UseGravity = false;
        ball.SetThrown();
        ball.Transform.Position = new Vector3(1.5f, 4.5f, 0.3f);
        // A long camera move, so every frame moves the camera.
        var cam = parts.Camera;
        cam.ResizeTime = 1e6f;
        cam.AdaptCam(cam.thisCam!.FieldOfView + 5f, cam.Transform.Position + new Vector3(5f, 1f, 0f), cam.Transform.Rotation, false);
        host.Step(3);
    }

    [IterationCleanup(Target = nameof(FlightFrame))]
    public void EndFlight()
    {
        body.UseGravity = true;
        ball.ResetBall();
    }

    [Benchmark]
    public void FlightFrame()
    {
        // The ball drifts slowly beside the ring: no trigger or contact changes, the world, the net and the camera run.
        body.Velocity = new Vector3(0f, 0f, 0.01f);
        body.WakeUp();
        host.Step();
    }
}
