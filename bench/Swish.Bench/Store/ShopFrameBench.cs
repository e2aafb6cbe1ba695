using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>A steady headless frame of the home screen with its store open on the ball page (the preview ball turning).</summary>
[MemoryDiagnoser]
public class ShopFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        GameScenes.RegisterAll(host.Scenes);
        if (!host.Load(MenuController.SceneName))
            throw new InvalidOperationException("the home screen did not load");
        // Offline, the account service and the web clock ask the web service again every few seconds; that is
        // their cost, not the store's.
        ProfileController.instance?.StopAllRoutines();
        TimeManager.instance?.StopAllRoutines();
        Prefs.SetInt(Const.PREF_MAIN_SHOP_TYPE, (int)DressType.BALL);
        MenuScene.Last!.Menu.touchShop();
        host.RunFor(8.0);
        if (StoreLayerManager.instance is not { nodeShopBall.ActiveSelf: true })
            throw new InvalidOperationException("the store is not open on its ball page");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void BallPageFrame() => host.Step(1);
}
