using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Level;

/// <summary>
/// A steady frame of a time level in play (the clock running and ticking, a ball waiting on its spot with its
/// gem, an obstacle bobbing, the level's stars on the court) against a steady frame of "gameArcade" with its ball
/// waiting, each in its own process; the memory diagnoser shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    const string Layout = """
        {"goal_to_proceed": 0,
         "balls": [{"id": 1, "dots": 20, "x": 6, "y": 4, "z": 0, "score": 10,
                    "collects": [{"id": 51, "y": 14, "dist": 0.5}], "obstacles": [{"name": "obstacle_bar", "offset": [0.5, -0.1], "spd": 1}]}],
         "collects": [{"id": 52, "x": 2, "y": 13, "z": 0, "score": 2}, {"id": 53, "x": 3, "y": 12, "z": 0}]}
        """;

    HeadlessHost host = null!;

    [GlobalSetup(Target = nameof(ArcadeFrame))]
    public void SetupArcade() => host = ArcadeBallWaiting();

    /// <summary>"gameArcade" in play with its ball waiting on its spot, settled.</summary>
    public static HeadlessHost ArcadeBallWaiting()
    {
        var h = BenchHost.Create();
        h.LoadScene(ArcadeScenes.Arcade, () =>
        {
            GameScenes.WithArt(() => { })();
            Prefs.SetInt(ControllerArcade.HideHelpKey((int)SingleMode.ARCADE), 1);
            ArcadeScenes.Build((int)SingleMode.ARCADE);
        });
        var parts = ArcadeScenes.Last!.Value.Parts;
        Settle(h, () => parts.Driver.isPlaying && parts.Shooter!.currentBall is { ActiveSelf: true });
        return h;
    }

    [GlobalSetup(Target = nameof(LevelFrame))]
    public void SetupLevel()
    {
        host = BenchHost.Create();
        host.LoadScene(LevelScene.Name, () =>
        {
            GameScenes.WithArt(() => { })();
            ScoreScene.EnsureServices();
            var cfg = BSKGameConfig.instance!;
            var shipped = cfg.ReadTable;
            cfg.ReadTable = path => path == LevelCheck.LayoutResource(5) ? Layout : shipped(path);
            // A clock long enough for any number of frames.
            cfg.GetLevelConfig(5)!.limit = 2_000_000;
            LevelScene.Build(5);
        });
        var (parts, mode) = LevelScene.Last!.Value;
        Settle(() => mode._levelState == LevelController.LevelState.INIT);
        parts.Driver.StartPlay();
        Settle(() => parts.Shooter!.currentBall is { ActiveSelf: true } && parts.Driver.globalCollectObjs.All(o => o.ActiveSelf));
    }

    void Settle(Func<bool> until) => Settle(host, until);

    public static void Settle(HeadlessHost host, Func<bool> until)
    {
        if (!host.RunUntil(until, 60 * 60))
            throw new TimeoutException("the scene did not settle");
        // Past the camera's moves, the pop-ins and the first pulses.
        host.RunFor(4.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void ArcadeFrame() => host.Step();

    [Benchmark]
    public void LevelFrame() => host.Step();
}
