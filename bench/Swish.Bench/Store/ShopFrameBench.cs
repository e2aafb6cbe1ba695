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
        host = MenuFrameBench.OpenHome();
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
