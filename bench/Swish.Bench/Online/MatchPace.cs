using Swish.Bench.Rooms;

namespace Swish.Bench.Online;

/// <summary>
/// "match": the host's steady frame of a two-seat online match, sending to its client and not, one of each in
/// turn; prints the medians, their ratio, the share of a 60 Hz frame and what each allocated a frame.
/// </summary>
public static class MatchPace
{
    public const double FrameMs = 1000.0 / 60.0;

    public static int Run()
    {
        using var match = new MatchFrame();
        var (quiet, sending) = RoomPace.Alternate(600, () =>
        {
            match.Sending = false;
            match.Frame();
        }, () =>
        {
            match.Sending = true;
            match.Frame();
        }, every: 0, null);
        double ms = sending.Median / 1000.0;
        Console.WriteLine($"host frame of a two-seat match: {ms:F3} ms sending against {quiet.Median / 1000.0:F3} ms not, " +
            $"{sending.Median / quiet.Median:F2}x; {ms / FrameMs * 100:F1} % of a {FrameMs:F1} ms frame; " +
            $"{sending.Bytes:F0} B a frame sending, {quiet.Bytes:F0} B not");
        return 0;
    }
}
