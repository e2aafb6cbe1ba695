using BenchmarkDotNet.Attributes;
using Swish.Bench.Level;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Versus;

/// <summary>
/// A steady frame of "gameVsTimeAttack" (two hoops, both players' balls waiting on their spots, the clock
/// running) against a steady frame of "gameTimeAttack" with its ball waiting and its bar draining, in the same
/// run; the memory diagnoser shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class VsTimeAttackFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(TimeAttackFrame))]
    public void SetupSingle()
    {
        host = BenchHost.Create();
        host.LoadScene(DistanceTimeScenes.TimeAttack, () =>
        {
            GameScenes.WithArt(() => { })();
            DistanceTimeScenes.BuildTimeAttack();
        });
        var (parts, mode) = DistanceTimeScenes.LastTimeAttack;
        // A bar that lasts any number of frames.
        mode.timerSpeed = 1e-6f;
        parts.Driver.StartPlay();
        LevelFrameBench.Settle(host, () => parts.Driver.isPlaying && parts.Shooter!.currentBall is { ActiveSelf: true });
    }

    [GlobalSetup(Target = nameof(VsTimeAttackFrame))]
    public void SetupVersus()
    {
        // An opponent who never throws, so that his ball waits too.
        host = VsBenchScenes.Versus(VsTimeAttackScene.Name, VsBenchScenes.Opponent(902, "Ivy", -1), () =>
        {
            var parts = VsTimeAttackScene.Build();
            // A clock long enough for any number of frames.
            parts.Rules.timeLimit = 2_000_000f;
            return parts.Driver;
        });
        var p = VsTimeAttackScene.Last!;
        LevelFrameBench.Settle(host, () => p.Rules.isStarted && p.Rules.playersCtrls.Values.All(c => c.shooter?.currentBall is { ActiveSelf: true }));
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void TimeAttackFrame() => host.Step();

    [Benchmark]
    public void VsTimeAttackFrame() => host.Step();
}
