using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A steady headless frame of "Menu" with the matching screen's avatar column spinning at top speed, against one with
/// the matching screen hidden: the column moves one object a step and the canvas redraws it.
/// </summary>
[MemoryDiagnoser]
public class VsMatchFrameBench
{
    HeadlessHost host = null!;

    public static HeadlessHost MenuHost() => MenuFrameBench.OpenHome();

    /// <summary>Opens the matching screen and spins the column up to its top speed.</summary>
    public static PanelMatch Spin(HeadlessHost host)
    {
        var menu = MenuController.instance!;
        menu.openMatchPanel(1, false);
        host.Step(3);
        var pm = menu.panelMatch!.GetComponent<PanelMatch>()!;
        pm.avatarScroll!.StartScroll();
        host.RunFor(3.0);
        return pm;
    }

    [GlobalSetup(Target = nameof(Spinning))]
    public void SetupSpinning()
    {
        host = MenuHost();
        Spin(host);
        host.RunFor(2.0);
    }

    [GlobalSetup(Target = nameof(MatchHidden))]
    public void SetupHidden()
    {
        host = MenuHost();
        host.RunFor(5.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Spinning() => host.Step(1);

    [Benchmark(Baseline = true)]
    public void MatchHidden() => host.Step(1);
}
