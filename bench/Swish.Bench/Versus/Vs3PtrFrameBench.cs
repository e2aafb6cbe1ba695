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
    public void SetupSingle()
    {
        host = BenchHost.Create();
        ScoreScene.Parts? parts = null;
        host.LoadScene(ThreePointScenes.ThreePointer, () =>
        {
            GameScenes.WithArt(() => { })();
            Prefs.SetInt(Controller3Pts.HelpKey, 1);
            parts = ThreePointScenes.Make3Ptr().parts;
        });
        LevelFrameBench.Settle(host, () => parts!.Driver.isPlaying && parts.Shooter!.currentBall is { ActiveSelf: true });
    }

    [GlobalSetup(Target = nameof(Vs3PtrFrame))]
    public void SetupVersus()
    {
        host = BenchHost.Create();
        host.LoadScene(Vs3PtrScene.Name, () =>
        {
            GameScenes.WithArt(() => { })();
            ScoreScene.EnsureServices();
            var vs = new SceneObject("versus").AddComponent<VsController>();
            vs.AddPlayerData(new VsPlayerData { Uid = 901, nickname = "Rex", poleId = 2, poleColor = 5, winingPower = 500, ballIds = { 1 } });
            var parts = Vs3PtrScene.Build();
            parts.Driver.linkProbe = () => true;
            // The longest clock the two-digit minutes show, long enough for the benchmark.
            parts.Rules.timeLimit = 99 * 60 + 59;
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
