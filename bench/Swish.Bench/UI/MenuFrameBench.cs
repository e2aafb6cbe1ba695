using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>A steady headless frame of the home screen "Menu" on its single tab, offline.</summary>
[MemoryDiagnoser]
public class MenuFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = OpenHome();
        host.RunFor(8.0);
    }

    /// <summary>The home screen loaded offline, its web retries stopped.</summary>
    public static HeadlessHost OpenHome()
    {
        var host = BenchHost.Create();
        GameScenes.RegisterAll(host.Scenes);
        if (!host.Load(MenuController.SceneName))
            throw new InvalidOperationException("the home screen did not load");
        // Offline, the account service and the web clock ask the web service again every few seconds; that is
        // their cost, not the screen's.
        ProfileController.instance?.StopAllRoutines();
        TimeManager.instance?.StopAllRoutines();
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void MenuFrame() => host.Step(1);
}
