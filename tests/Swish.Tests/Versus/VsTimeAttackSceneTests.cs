using Swish.Engine;
using Swish.Game;
using Swish.Tests.Support;
using Swish.TestScenes;
using Swish.TestScenes.Versus;

namespace Swish.Tests.Versus;

/// <summary>The vs-time-attack-game scene against the fakes on 127.0.0.1, headless to its last step; and the scene with no server.</summary>
[Collection(HostCollection.Name)]
public sealed class VsTimeAttackSceneTests
{
    [Fact]
    public void The_scripted_match_passes_headless()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Headless.Scenes);
        var runner = TestSceneCatalog.RunHeadless(host.Headless, TestSceneCatalog.Find(VsTimeAttackGameScene.Name)!);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }

    [Fact]
    public void Without_a_server_the_clock_holds_under_the_connection_panel_and_quit_goes_home()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Headless.Scenes);
        Assert.True(host.Headless.Load(VsTimeAttackScene.Name));
        host.Headless.RunFor(5.0);
        var parts = VsTimeAttackScene.Last!;
        Assert.True(parts.ConnPanel.ActiveSelf);
        Assert.True(parts.Rules.timeElapsed <= 0f);
        Assert.Equal(0, parts.Me.ballSeqIdx);
        parts.ConnQuit.OnClick.Invoke();
        Assert.True(host.Headless.RunUntil(() => SceneManager.ActiveSceneName == MenuController.SceneName, 600));
    }
}
