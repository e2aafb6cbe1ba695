using Swish.Bench.Level;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench.Versus;

/// <summary>What the versus frame benchmarks share: a versus scene against one opponent, and a score scene with its ball waiting.</summary>
static class VsBenchScenes
{
    /// <summary>An opponent's record; a negative power gives him no agent, so his ball waits.</summary>
    public static VsPlayerData Opponent(long uid, string name, int winingPower) =>
        new() { Uid = uid, nickname = name, poleId = 2, poleColor = 5, winingPower = winingPower, ballIds = { 1 } };

    /// <summary>Loads <paramref name="scene"/> against <paramref name="opponent"/>; the driver that <paramref name="build"/> answers keeps its link up.</summary>
    public static HeadlessHost Versus(string scene, VsPlayerData opponent, Func<GameVsController> build)
    {
        var host = BenchHost.Create();
        host.LoadScene(scene, () =>
        {
            GameScenes.WithArt(() => { })();
            ScoreScene.EnsureServices();
            new SceneObject("versus").AddComponent<VsController>().AddPlayerData(opponent);
            build().linkProbe = () => true;
        });
        return host;
    }

    /// <summary>A score scene made by <paramref name="make"/> with its help panel off, settled with its ball waiting.</summary>
    public static HeadlessHost ScoreBallWaiting(string scene, string helpKey, Func<ScoreScene.Parts> make)
    {
        var host = BenchHost.Create();
        ScoreScene.Parts? parts = null;
        host.LoadScene(scene, () =>
        {
            GameScenes.WithArt(() => { })();
            Prefs.SetInt(helpKey, 1);
            parts = make();
        });
        LevelFrameBench.Settle(host, () => parts!.Driver.isPlaying && parts.Shooter!.currentBall is { ActiveSelf: true });
        return host;
    }
}
