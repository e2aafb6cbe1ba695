using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.TestScenes.UI;

namespace Swish.Bench.UI;

/// <summary>
/// One headless frame of a screen of 200 controls, drawn into a draw list (the batches a window would get,
/// without copying their vertices): laying out, raycasting, sending pointer events and drawing.
/// Steady: nothing changes. Pointer: the pointer moves over the controls (raycasts, hover in and out).
/// Relayout (the baseline): every rectangle is laid out again (what a change costs once).
/// </summary>
[MemoryDiagnoser]
public class CanvasBench
{
    HeadlessHost host = null!;
    CanvasSystem canvas = null!;
    readonly DrawList list = new(keepVertices: false);
    readonly Vector2[] path = new Vector2[16];
    int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
        host.LoadScene("controls", () => ManyControlsScene.Build());
        canvas = CanvasSystem.Get();
        for (int i = 0; i < path.Length; i++)
            path[i] = new Vector2(20f + i * 32f, 100f + i * 45f);
        host.Step(10);
        for (int i = 0; i < 64; i++)
            PointerFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void Draw()
    {
        list.Clear();
        canvas.DrawOverlay(list);
    }

    [Benchmark]
    public void SteadyFrame()
    {
        host.Step();
        Draw();
    }

    [Benchmark]
    public void PointerFrame()
    {
        host.MoveTo(path[step++ & 15]);
        host.Step();
        Draw();
    }

    [Benchmark(Baseline = true)]
    public void RelayoutFrame()
    {
        UILayout.MarkDirty();
        host.Step();
        Draw();
    }
}
