using BenchmarkDotNet.Attributes;

namespace Swish.Bench.Online;

/// <summary>The host's steady frame of a two-seat online match with its client, against the same frame sending nothing.</summary>
[MemoryDiagnoser]
public class MatchFrameBench
{
    MatchFrame match = null!;

    [GlobalSetup]
    public void Setup() => match = new MatchFrame();

    [GlobalCleanup]
    public void Cleanup() => match.Dispose();

    [Benchmark(Baseline = true)]
    public void SendingOff()
    {
        match.Sending = false;
        match.Frame();
    }

    [Benchmark]
    public void Sending()
    {
        match.Sending = true;
        match.Frame();
    }
}
