using System.Diagnostics;

namespace Swish.Bench.Rooms;

/// <summary>
/// "rooms": the room benchmarks' pairs run alternately, one of each in turn, so a busy machine weighs on both
/// sides alike; prints the medians, their ratio and what each side allocated a call.
/// </summary>
public static class RoomPace
{
    public static int Run()
    {
        var tick = new HostTickBench();
        tick.Setup();
        var (bare, host) = Alternate(800, tick.BareSend, tick.HostTick, every: 16, tick.Drain);
        Console.WriteLine($"host tick of 50 objects x 8 words: {host.Median:F2} us against a bare send {bare.Median:F2} us, " +
            $"{host.Median / bare.Median:F2}x; {host.Bytes:F0} B a tick against {bare.Bytes:F0} B");
        // As in the game, where the caches have moved on by the next tick: a pause before every pair.
        (bare, host) = Alternate(200, tick.BareSend, tick.HostTick, every: 1, tick.Drain);
        tick.Cleanup();
        Console.WriteLine($"  paced, caches cold after a pause before each: {host.Median:F2} us against {bare.Median:F2} us, {host.Median / bare.Median:F2}x");

        var relay = new RelayBench();
        relay.Setup();
        var (echo, relayed) = Alternate(200, relay.BareEcho, relay.Relay, every: 0, null);
        relay.Cleanup();
        Console.WriteLine($"relay through the service: {relayed.Median:F1} us against a bare echo {echo.Median:F1} us, {relayed.Median / echo.Median:F2}x");
        return 0;
    }

    /// <summary>A side's median in microseconds and the bytes it allocated a call, both from the measured round.</summary>
    internal readonly record struct Side(double Median, double Bytes);

    internal static (Side first, Side second) Alternate(int n, Action first, Action second, int every, Action? settle)
    {
        var a = new double[n];
        var b = new double[n];
        long allocatedA = 0, allocatedB = 0;
        for (int round = 0; round < 2; round++) // the first round warms up
            for (int i = 0; i < n; i++)
            {
                if (every > 0 && i % every == 0)
                    settle?.Invoke();
                // Each goes first every other time, so neither always finds the other's warm caches.
                (double Micros, long Bytes) x, y;
                if (i % 2 == 0)
                {
                    x = Measure(first);
                    y = Measure(second);
                }
                else
                {
                    y = Measure(second);
                    x = Measure(first);
                }
                a[i] = x.Micros;
                b[i] = y.Micros;
                if (round == 1)
                {
                    allocatedA += x.Bytes;
                    allocatedB += y.Bytes;
                }
            }
        Array.Sort(a);
        Array.Sort(b);
        return (new Side(a[n / 2], (double)allocatedA / n), new Side(b[n / 2], (double)allocatedB / n));
    }

    static (double Micros, long Bytes) Measure(Action run)
    {
        long m0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        run();
        long t1 = Stopwatch.GetTimestamp();
        return ((t1 - t0) * 1e6 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - m0);
    }
}
