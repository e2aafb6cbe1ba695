using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>A headless frame with the store's hoop page open on the home code: the turned model, the colours and the six hoop cells.</summary>
[MemoryDiagnoser]
public class HoopPageFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        host.LoadScene("bench", () =>
        {
            ScoreScene.EnsureServices();
            PoleShopPage.Create(UIFactory.Canvas("Canvas").Transform, 0);
        });
        host.RunFor(1.5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
