using System.Reflection;
using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>A steady headless frame of the home screen with the versus season panel open and its count-down running, offline.</summary>
[MemoryDiagnoser]
public class SeasonPanelFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = MenuFrameBench.OpenHome();
        // A season that ends two days ahead, so the count-down shows and changes every second.
        typeof(RankVsController).GetField("seasonEnd", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(RankVsController.instance, (long)(TimeManager.instance!.Timestamp + 2 * 86_400));
        MenuController.instance!.touchRankVs();
        host.RunFor(8.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SeasonPanelFrame() => host.Step(1);
}
