using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Shooting;

/// <summary>
/// A steady headless frame of the mini-game boards against the practice court's (one hoop): the pyramid at its
/// last stage (28 hoops with nets) and the pinball in play (ten hoops with nets, two flippers on sprung hinges),
/// each with a ball hovering in view, drifting slowly to and fro so that no trigger or contact changes while
/// the world, the nets and the board's own components run. Each case builds its scene in its own process.
/// </summary>
[MemoryDiagnoser]
public class MiniGameFrameBench
{
    HeadlessHost host = null!;
    Rigidbody ball = null!;
    int frame;

    [GlobalSetup(Target = nameof(PracticeFrame))]
    public void SetupPractice()
    {
        var spot = new Vector3(6f, 1.8f, 0f);
        ShootingCourt.Parts parts = null!;
        Open(() => parts = ShootingCourt.Build(spots: [spot]), "court");
        parts.Practice.Enabled = false;
        Hover(parts.Shooter.currentBall!, new Vector3(1.5f, 4.5f, 0.3f));
    }

    [GlobalSetup(Target = nameof(PyramidLastStageFrame))]
    public void SetupPyramid()
    {
        Prefs.SetInt(ControllerPyramid.HideHelpKey, 1);
        ControllerPyramid mode = null!;
        Open(() => mode = MiniGameScenes.BuildPyramid().mode, MiniGameScenes.Pyramid);
        // Every stage's hoops, as the board grows them: one more in each row per stage.
        for (int n = mode.INIT_LEVEL + 1; n <= mode.MAX_LEVEL; n++)
            for (int row = 0; row < n; row++)
                mode.genBoard(row, n - 1 - row);
        GameController.instance!.StartPlay();
        host.RunFor(2);
        int hoops = SceneObject.FindAll<PyramidRewardConfig>().Count;
        Console.WriteLine($"// pyramid: {hoops} hoops, {PhysicsWorld.Require().cloths.Count} nets");
        var shooter = MiniGameScenes.LastPyramid.parts.Shooter!;
        var at = shooter.currentBall!.Transform.Position;
        Hover(shooter.currentBall!, at + new Vector3(0f, 0.5f, 0f));
    }

    [GlobalSetup(Target = nameof(PinballFrame))]
    public void SetupPinball()
    {
        ControllerPinball mode = null!;
        Open(() => mode = PinballBoard.Build().mode, PinballBoard.SceneName);
        // The free ball of a day: the start as the start panel gives it.
        mode.Run.gateStatus = MiniGameCouldStatus.OK;
        mode.offlinePanel?.SetActive(false);
        GameController.instance!.StartPlay();
        host.Step(2);
        Console.WriteLine($"// pinball: {mode.rings.Count} hoops, {PhysicsWorld.Require().cloths.Count} nets, ball {mode.ball != null}");
        Hover(mode.ball!, new Vector3(PinballBoard.Centre, 9f, 0f));
    }

    void Open(Action build, string name)
    {
        host = BenchHost.Create();
        host.LoadScene(name, build);
        host.RunFor(1.5);
    }

    /// <summary>
    /// Holds the ball at <paramref name="at"/>, thrown and out of gravity's reach, then warms the frame up. The
    /// offline web retries of the clock and the account (a few KB every 10 and 15 s in every game scene) stop:
    /// they are not the board's frame.
    /// </summary>
    void Hover(SceneObject ballObject, Vector3 at)
    {
        TimeManager.instance?.StopAllRoutines();
        ProfileController.instance?.StopAllRoutines();
        var b = ballObject.GetComponent<Ball>()!;
        ballObject.SetActive(true);
        ball = b.thisRigidbody!;
        ball.IsKinematic = false;
        ball.UseGravity = false;
        ball.Transform.Position = at;
        b.SetThrown();
        for (int i = 0; i < 600; i++)
            Step();
    }

    void Step()
    {
        // Forth and back along the board a hundredth of a foot a second.
        ball.Velocity = new Vector3((frame++ / 200 & 1) == 0 ? 0.01f : -0.01f, 0f, 0f);
        ball.WakeUp();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PracticeFrame() => Step();

    [Benchmark]
    public void PyramidLastStageFrame() => Step();

    [Benchmark]
    public void PinballFrame() => Step();
}
