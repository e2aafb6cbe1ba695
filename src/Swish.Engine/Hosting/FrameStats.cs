using System.Globalization;

namespace Swish.Engine;

/// <summary>
/// Frame times of a window run: how many frames, the mean and 99th-percentile frame time, and the share of
/// it the host's own work took (the rest is handing the picture over and waiting out the frame-rate cap).
/// The first frame carries the start-up and is counted but not timed. Kept in a histogram: nothing grows in play.
/// </summary>
public sealed class FrameStats
{
    const double BucketSeconds = 10e-6;
    const int Buckets = 50_000; // half a second; longer frames share the last bucket

    readonly int[] histogram = new int[Buckets];
    double totalSeconds, hostSeconds, longestSeconds;
    int timed;

    public int Frames { get; private set; }

    public void Add(double frameSeconds, double hostWorkSeconds)
    {
        Frames++;
        if (Frames == 1)
            return;
        timed++;
        totalSeconds += frameSeconds;
        hostSeconds += Math.Min(hostWorkSeconds, frameSeconds);
        longestSeconds = Math.Max(longestSeconds, frameSeconds);
        histogram[Math.Clamp((int)(frameSeconds / BucketSeconds), 0, Buckets - 1)]++;
    }

    public double MeanMilliseconds => timed == 0 ? 0 : totalSeconds / timed * 1000.0;

    /// <summary>The frame time 99 % of the timed frames stay within (to 10 µs).</summary>
    public double P99Milliseconds
    {
        get
        {
            if (timed == 0)
                return 0;
            int rank = (int)Math.Ceiling(timed * 0.99), seen = 0;
            for (int i = 0; i < Buckets - 1; i++)
            {
                seen += histogram[i];
                if (seen >= rank)
                    return Math.Min((i + 1) * BucketSeconds, longestSeconds) * 1000.0;
            }
            return longestSeconds * 1000.0;
        }
    }

    public double HostShare => totalSeconds <= 0 ? 0 : hostSeconds / totalSeconds;

    /// <summary>"600 frames, mean 16.67 ms, p99 17.20 ms, host 23%"; allocates, so the read-out asks twice a second.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture, "{0} frames, mean {1:0.00} ms, p99 {2:0.00} ms, host {3:0}%",
        Frames, MeanMilliseconds, P99Milliseconds, HostShare * 100.0);

    /// <summary>What --stats prints at exit.</summary>
    public string Line() => "stats: " + Summary();
}
