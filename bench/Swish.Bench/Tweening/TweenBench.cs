using BenchmarkDotNet.Attributes;
using Swish.Engine;

namespace Swish.Bench.Tweening;

/// <summary>
/// 500 running tweens (moves, scales, fades, number tweens and a few sequences, all looping for ever) updated
/// by the tween system for one frame, against the same host frame with no tweens (the same objects, built by the
/// same scene, the tweens left out).
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    HeadlessHost host = null!;
    TweenSystem system = null!;

    public float Value;

    [GlobalSetup(Targets = [nameof(TweenUpdate), nameof(HostFrame)])]
    public void Setup() => Build(withTweens: true);

    [GlobalSetup(Target = nameof(HostFrameWithoutTweens))]
    public void SetupWithoutTweens() => Build(withTweens: false);

    void Build(bool withTweens)
    {
        host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
        host.LoadScene("bench", () =>
        {
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject($"o{i}");
                var r = o.AddComponent<SpriteRenderer>();
                var c = new SceneObject($"c{i}").Transform;
                if (!withTweens)
                    continue;
                o.Transform.TweenMove(new Vector3(i, 1, 0), 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
                o.Transform.TweenScale(1.5f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                r.TweenFade(0.2f, 0.9f).SetLoops(-1, LoopType.Restart);
                Tween.To(() => Value, v => Value = v, 10f, 2f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
                if (i % 4 == 0)
                {
                    Tween.Sequence()
                        .Append(c.TweenLocalRotate(new Vector3(0, 0, 10), 0.1f))
                        .Append(c.TweenLocalRotate(new Vector3(0, 0, -10), 0.1f))
                        .Append(c.TweenLocalRotate(Vector3.Zero, 0.1f))
                        .AppendInterval(0.2f).SetLoops(-1);
                }
                else
                {
                    c.TweenShakeLocal(1f, 0.2f).SetLoops(-1);
                }
            }
        });
        system = host.Host.GetSystem<TweenSystem>();
        host.Step(120);
        int expected = withTweens ? 500 : 0;
        if (system.Count != expected)
            throw new InvalidOperationException($"expected {expected} running tweens, found {system.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The tween pass of one frame alone.</summary>
    [Benchmark]
    public void TweenUpdate() => system.AfterUpdate();

    /// <summary>A whole headless frame with the 500 tweens.</summary>
    [Benchmark]
    public void HostFrame() => host.Step();

    /// <summary>The same frame of the same objects with no tweens.</summary>
    [Benchmark(Baseline = true)]
    public void HostFrameWithoutTweens() => host.Step();
}
