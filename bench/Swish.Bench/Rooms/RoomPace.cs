using System.Diagnostics;

namespace Swish.Bench.Rooms;

/// <summary>
/// "rooms": the room benchmarks' pairs run alternately, one of each in turn, so a busy machine weighs on both
/// sides alike; prints the medians and their ratio.
/// </summary>
public static class RoomPace
{
    public static int Run()
    {
        var tick = new HostTickBench();
        tick.Setup();
        var (bare, host) = Alternate(800, tick.BareSend, tick.HostTick, every: 16, tick.Drain);
        tick.Cleanup();
        Console.WriteLine($"host tick of 50 objects x 8 words: {host:F2} us against a bare send {bare:F2} us, {host / bare:F2}x");

        var relay = new RelayBench();
        relay.Setup();
        var (echo, relayed) = Alternate(200, relay.BareEcho, relay.Relay, every: 0, null);
        relay.Cleanup();
        Console.WriteLine($"relay through the service: {relayed:F1} us against a bare echo {echo:F1} us, {relayed / echo:F2}x");
        return 0;
    }

    static (double a, double b) Alternate(int n, Action first, Action second, int every, Action? settle)
    {
        var a = new double[n];
        var b = new double[n];
        for (int round = 0; round < 2; round++) // the first round warms up
            for (int i = 0; i < n; i++)
            {
                if (every > 0 && i % every == 0)
                    settle?.Invoke();
                long t0 = Stopwatch.GetTimestamp();
                first();
                long t1 = Stopwatch.GetTimestamp();
                second();
                long t2 = Stopwatch.GetTimestamp();
                a[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                b[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
            }
        Array.Sort(a);
        Array.Sort(b);
        return (a[n / 2], b[n / 2]);
    }
}
