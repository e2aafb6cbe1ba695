using BenchmarkDotNet.Attributes;
using Swish.Bench.Level;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Versus;

/// <summary>
/// A steady frame of "gameVsArcade" (two hoops, both players' balls waiting on their spots, the round clock
/// running) against a steady frame of "gameArcade" with its ball waiting, in the same run; the memory
/// diagnoser shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class VsArcadeFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(ArcadeFrame))]
    public void SetupArcade() => host = LevelFrameBench.ArcadeBallWaiting();

    [GlobalSetup(Target = nameof(VsArcadeFrame))]
    public void SetupVersus()
    {
        // An opponent who never throws, so that his ball waits too.
        host = VsBenchScenes.Versus(VsArcadeScene.Name, VsBenchScenes.Opponent(901, "Rex", -1), () =>
        {
            var parts = VsArcadeScene.Build();
            // A round long enough for any number of frames.
            parts.Rules.roundTimeLimit = 2_000_000f;
            return parts.Driver;
        });
        var p = VsArcadeScene.Last!;
        LevelFrameBench.Settle(host, () => p.Rules.roundIdx == 1 && p.Rules.playersCtrls.Values.All(c => c.shooter?.currentBall is { ActiveSelf: true }));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void ArcadeFrame() => host.Step();

    [Benchmark]
    public void VsArcadeFrame() => host.Step();
}
