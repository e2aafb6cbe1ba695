using BenchmarkDotNet.Attributes;

namespace Swish.Bench.Online;

/// <summary>The host's steady frame of a two-seat online match with its client, against the same frame sending nothing.</summary>
[MemoryDiagnoser]
public class MatchFrameBench
{
    MatchFrame match = null!;

    [GlobalSetup]
    public void Setup() => match = new MatchFrame();

    // As between a window's frames: the client's acknowledgements come back, so the library's packet pool is full again.
    [IterationSetup]
    public void Pause() => Thread.Sleep(20);

    [GlobalCleanup]
    public void Cleanup() => match.Dispose();

    [Benchmark(Baseline = true), InvocationCount(16)]
    public void SendingOff()
    {
        match.Sending = false;
        match.Frame();
    }

    [Benchmark, InvocationCount(16)]
    public void Sending()
    {
        match.Sending = true;
        match.Frame();
    }
}
