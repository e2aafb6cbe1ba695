using BenchmarkDotNet.Attributes;
using Swish.Engine;

namespace Swish.Bench;

/// <summary>A scene message to an object with 10 components that have the method, against calling it directly.</summary>
[MemoryDiagnoser]
public class MessageBench
{
    public abstract class Listener : Component
    {
        public int Count;

        public abstract void ShowStartPanel();
    }

    public sealed class Panel : Listener
    {
        public override void ShowStartPanel() => Count++;
    }

    public sealed class Hud : Listener
    {
        public override void ShowStartPanel() => Count += 2;
    }

    HeadlessHost host = null!;
    SceneObject target = null!;
    Listener[] listeners = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchHost.Create();
        var list = new List<Listener>();
        host.LoadScene("bench", () =>
        {
            target = new SceneObject("panel");
            for (int i = 0; i < 10; i++)
                list.Add(i % 2 == 0 ? target.AddComponent<Panel>() : target.AddComponent<Hud>());
        });
        listeners = list.ToArray();
        host.Step();
        target.SendMessage("ShowStartPanel");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++)
            l[i].ShowStartPanel();
    }

    [Benchmark]
    public void Message() => target.SendMessage("ShowStartPanel");
}
