using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A headless frame of the advert manager with its stand-in network: idle with every advert loaded, or with the
/// banner bar and a rewarded advert's overlay on screen, counting down.
/// </summary>
[MemoryDiagnoser]
public class AdvertFrameBench
{
    HeadlessHost host = null!;

    [Params(false, true)]
    public bool Overlay;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        host.LoadScene("bench", () => new SceneObject("Ads").AddComponent<AdController>());
        host.Step();
        AdvertStandIn.instance!.Use("*: delay=0, watch=100000000");
        host.RunFor(1.5);
        if (Overlay)
        {
            AdController.instance!.ShowBanner();
            AdController.instance.ShowRewardedAd();
        }
        host.RunFor(1.5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
