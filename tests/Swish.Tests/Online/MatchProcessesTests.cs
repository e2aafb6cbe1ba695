namespace Swish.Tests.Online;

/// <summary>Two game processes without windows play a short online match through the room service and the fakes.</summary>
public sealed class MatchProcessesTests
{
    const string Room = "match-x";

    static int Count(string output, string line) => output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    [SkippableFact]
    public async Task Two_processes_play_a_short_match_the_fake_hears_both_and_each_books_its_result_once()
    {
        Skip.IfNot(MatchProcesses.MatchSceneBuilt(), "the online match scene gameMultiArcade is not in this build yet");
        using var m = new MatchProcesses();
        string hostDir = m.Folder(), friendDir = m.Folder();
        var host = m.Peer("host", Room, hostDir);
        var friend = m.Peer("join", Room, friendDir);
        var (hostCode, hostOut) = await host;
        var (friendCode, friendOut) = await friend;
        Assert.True(hostCode == 0, hostOut);
        Assert.True(friendCode == 0, friendOut);
        foreach (var output in new[] { hostOut, friendOut })
        {
            Assert.Contains("ScriptedThrows throw 1", output);
            Assert.Contains("ScriptedThrows leaves", output);
            Assert.Equal(1, Count(output, "ControllerMulti.Complete win "));
        }

        long hostUid = MatchProcesses.UidIn(hostDir), friendUid = MatchProcesses.UidIn(friendDir);
        Assert.NotEqual(0, hostUid);
        Assert.NotEqual(0, friendUid);
        Assert.NotEqual(hostUid, friendUid);
        // Every peer sends its own start report, over its own connection.
        var starts = m.Game.FramesNamed("VsBattle.Start");
        Assert.Equal(2, starts.Select(f => f.Connection).Distinct().Count());
        Assert.Equal(2, starts.Length);
        var finals = m.Game.FramesNamed("VsBattle.Result").Select(f => VsBattle.ResultReq.Parser.ParseFrom(f.Body)).ToArray();
        Assert.Contains(finals, f => f.Results.Select(r => (long)r.Uid).Order().SequenceEqual(new[] { hostUid, friendUid }.Order()));

        foreach (var dir in new[] { hostDir, friendDir })
        {
            var (exp, _) = MatchProcesses.Booked(dir);
            Assert.True(exp > 0, $"no experience booked in {dir}");
            Assert.Equal(1, MatchProcesses.ArcadeGemRows(dir));
        }
    }
}
