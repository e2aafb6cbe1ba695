using BenchmarkDotNet.Attributes;
using Swish.Bench.Level;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Versus;

/// <summary>
/// A steady frame of "gameVsPerimeter" (the local player's turn, his ball waiting on its spot, the ball clock
/// running, the opponent's agent and behaviour in the scene) against a steady frame of "gamePerimeter" with its
/// ball waiting, in the same run; the memory diagnoser shows what a frame allocates. The turns never overlap, so
/// the opponent's ball is not in the air while the local one waits.
/// </summary>
[MemoryDiagnoser]
public class VsPerimeterFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(PerimeterFrame))]
    public void SetupSingle() =>
        host = VsBenchScenes.ScoreBallWaiting(ThreePointScenes.Perimeter, ControllerPerimeter.HelpKey, () => ThreePointScenes.MakePerimeter().parts);

    [GlobalSetup(Target = nameof(VsPerimeterFrame))]
    public void SetupVersus()
    {
        // An agent that misses, so that a first turn of his passes at once.
        host = VsBenchScenes.Versus(VsPerimeterScene.Name, VsBenchScenes.Opponent(901, "Rex", 0), () => VsPerimeterScene.Build().Driver);
        var p = VsPerimeterScene.Last!;
        if (!host.RunUntil(() => p.Rules.currentPlayer is { isMe: true } && p.Me.shooter?.currentBall is { ActiveSelf: true }, 60 * 60))
            throw new TimeoutException("the local player's turn did not come");
        // A ball clock long enough for any number of frames, restarted on the waiting ball.
        p.Rules.roundTimeLimit = 2_000_000f;
        p.Rules.ResetTimer();
        LevelFrameBench.Settle(host, () => true);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PerimeterFrame() => host.Step();

    [Benchmark]
    public void VsPerimeterFrame() => host.Step();
}
