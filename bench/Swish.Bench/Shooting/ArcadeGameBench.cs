using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.TestScenes.Score;

namespace Swish.Bench.Shooting;

/// <summary>
/// A frame of the arcade game played by the scripted player, headless, after its first throw: drags, throws,
/// goals, misses, fades and new balls, with the memory diagnoser for what play allocates on average.
/// </summary>
[MemoryDiagnoser]
public class ArcadeGameBench
{
    HeadlessHost host = null!;
    ScriptedArcade game = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        // Enough balls that the game is still in play however many frames the benchmark runs.
        game = ScriptedArcade.Start(host, balls: 1_000_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// throws: {game.Parts.Driver.numShoot}, in play: {game.Playing}");
        host.Dispose();
    }

    [Benchmark]
    public void PlayFrame() => host.Step();
}
