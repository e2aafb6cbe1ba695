using Swish.Tests.Support;
using Swish.TestScenes.Score;

namespace Swish.Tests.Score;

/// <summary>
/// What the arcade game allocates while it is played by the scripted player, after its first throw: the frames
/// of drags, flights, fades and waits allocate nothing, and what a throw's events cost is too little for a
/// collection in a long game.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ArcadeAllocationTests
{
    [Fact]
    public void A_game_of_six_throws_allocates_in_few_frames_and_little_on_average()
    {
        using var host = new TestHost();
        var game = ScriptedArcade.Start(host.Headless, balls: 6);
        var perFrame = new List<long>(4096);
        while (!game.ThrowsOver(6) && perFrame.Count < 60 * 120)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(game.Playing && game.Parts.Driver.numShoot == 6, "the game did not play six throws: " + game.Parts.Driver.numShoot);
        int allocating = perFrame.Count(b => b > 0);
        double average = perFrame.Sum() / (double)perFrame.Count;
        var report = $"{perFrame.Count} frames, {allocating} allocating, {average:0.0} B a frame on average, the most {perFrame.Max()} B";
        // A frame allocates only when a ball is served, a result is shown or a routine starts: a handful a throw.
        Assert.True(allocating <= 48, report);
        Assert.True(average < AverageBound, report);
    }

    // What is left (27 B a frame here, 38 over a long game, Debug) is the game's own work at each throw, not the
    // host's: a pooled ball takes back its body and its collider's shape, but a result's handlers (goal or miss:
    // texts, the goal words and particles) cost about 2.3 KB and serving the next ball about 3.5 KB in
    // Shooter.Update; over a long game the score task's reward panels add theirs. The bounds sit just above that,
    // so any new allocation per frame fails here.
    const double AverageBound = 30;
    const double LongGameBound = 42;

    [Fact]
    public void Ten_thousand_frames_of_play_run_without_a_collection()
    {
        using var host = new TestHost();
        var game = ScriptedArcade.Start(host.Headless, balls: 1000);
        int collections = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10_000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(game.Playing, "the game ended");
        Assert.True(game.Parts.Driver.numShoot >= 30, "only " + game.Parts.Driver.numShoot + " throws");
        Assert.Equal(collections, GC.CollectionCount(0));
        Assert.True(bytes < 10_000 * LongGameBound, $"{bytes} B in 10,000 frames");
    }
}
