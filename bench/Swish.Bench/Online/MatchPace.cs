using Swish.Bench.Rooms;

namespace Swish.Bench.Online;

/// <summary>
/// "match": the host's steady frame of a two-seat online match, sending to its client and not, one of each in
/// turn; prints the medians, their ratio, the share of a 60 Hz frame and what each allocated a frame. A pause of a
/// frame's length every few pairs lets the client's acknowledgements come back, so the library's packet pool is full
/// again (dry, a send allocates); a second run pauses before every pair, as between a window's frames, caches cold.
/// </summary>
public static class MatchPace
{
    public const double FrameMs = 1000.0 / 60.0;

    public static int Run()
    {
        using var match = new MatchFrame();
        void Quiet()
        {
            match.Sending = false;
            match.Frame();
        }
        void Sending()
        {
            match.Sending = true;
            match.Frame();
        }
        var (quiet, sending) = RoomPace.Alternate(600, Quiet, Sending, every: 4, () => Thread.Sleep(16));
        Console.WriteLine($"host frame of a two-seat match: {sending.Median / 1000.0:F3} ms sending against {quiet.Median / 1000.0:F3} ms not, " +
            $"{sending.Median / quiet.Median:F2}x; {sending.Median / 1000.0 / FrameMs * 100:F2} % of a {FrameMs:F1} ms frame; " +
            $"{sending.Bytes:F0} B a frame sending, {quiet.Bytes:F0} B not");
        (quiet, sending) = RoomPace.Alternate(200, Quiet, Sending, every: 1, () => Thread.Sleep(16));
        Console.WriteLine($"  paced, caches cold after a pause before each: {sending.Median / 1000.0:F3} ms against {quiet.Median / 1000.0:F3} ms, " +
            $"{sending.Median / quiet.Median:F2}x; {sending.Median / 1000.0 / FrameMs * 100:F2} % of a frame; {sending.Bytes:F0} B, {quiet.Bytes:F0} B");
        var (host, heard, bytes) = match.Ticks;
        if (match.Rules.Manager?.IsStateInGame != true || match.Rules.roundIdx != 0 || heard < host - 2)
        {
            Console.Error.WriteLine($"the match left its steady frame: state {match.Rules.Manager?.gameState}, round {match.Rules.roundIdx}, tick {host}, heard {heard}");
            return 1;
        }
        Console.WriteLine($"  ticks {host}, the client heard {heard}, {bytes} B of state a tick");
        return 0;
    }
}
