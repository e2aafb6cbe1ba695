using BenchmarkDotNet.Attributes;
using Swish.Engine;

namespace Swish.Bench;

/// <summary>
/// One headless frame of 1,000 objects with a per-frame component each and 100 waiting routines,
/// against a plain loop calling the same method through an interface on the same objects.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public interface ITick
    {
        void Tick();
    }

    public sealed class Spinner : Component, ITick
    {
        public int Count;

        protected override void Update() => Count++;

        public void Tick() => Count++;
    }

    public sealed class Waiter : Component
    {
        protected override void Start() => StartRoutine(Forever());

        static IEnumerator Forever()
        {
            while (true)
                yield return Wait.ForSeconds(1e6f);
        }
    }

    HeadlessHost host = null!;
    ITick[] ticks = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
        var list = new List<ITick>();
        host.LoadScene("bench", () =>
        {
            for (int i = 0; i < 1000; i++)
                list.Add(new SceneObject($"o{i}").AddComponent<Spinner>());
            for (int i = 0; i < 100; i++)
                new SceneObject($"w{i}").AddComponent<Waiter>();
        });
        ticks = list.ToArray();
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var t = ticks;
        for (int i = 0; i < t.Length; i++)
            t[i].Tick();
    }

    [Benchmark]
    public void HostFrame() => host.Step();
}
