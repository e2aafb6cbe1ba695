using BenchmarkDotNet.Attributes;
using Swish.Bench.Level;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Versus;

/// <summary>
/// A steady frame of "gameVs3Ptr" (the local ball waiting, the opponent's agent throwing, the clock running)
/// against a steady frame of "game3Ptr" with its ball waiting, in the same run; the memory diagnoser shows what a
/// frame allocates.
/// </summary>
[MemoryDiagnoser]
public class Vs3PtrFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(ThreePointFrame))]
    public void SetupSingle() =>
        host = VsBenchScenes.ScoreBallWaiting(ThreePointScenes.ThreePointer, Controller3Pts.HelpKey, () => ThreePointScenes.Make3Ptr().parts);

    [GlobalSetup(Target = nameof(Vs3PtrFrame))]
    public void SetupVersus()
    {
        host = VsBenchScenes.Versus(Vs3PtrScene.Name, VsBenchScenes.Opponent(901, "Rex", 500), () =>
        {
            var parts = Vs3PtrScene.Build();
            // The longest clock the two-digit minutes show, long enough for the benchmark.
            parts.Rules.timeLimit = 99 * 60 + 59;
            return parts.Driver;
        });
        var p = Vs3PtrScene.Last!;
        LevelFrameBench.Settle(host, () => p.Rules.clockRunning && p.Me.shooter?.currentBall is { ActiveSelf: true });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void ThreePointFrame() => host.Step();

    [Benchmark]
    public void Vs3PtrFrame() => host.Step();
}
