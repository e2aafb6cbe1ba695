using Swish.Engine;
using Swish.Game;
using Swish.Tests.Support;
using Swish.TestScenes;
using Swish.TestScenes.Menu;

namespace Swish.Tests.Menu;

/// <summary>The game from its loading screen to the home screen, an arcade game and back; offline and against the fake web service.</summary>
[Collection(HostCollection.Name)]
public sealed class HomeSceneTests
{
    static void RunHeadless(string name)
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Headless.Scenes);
        var runner = TestSceneCatalog.RunHeadless(host.Headless, TestSceneCatalog.Find(name)!);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }

    [Fact]
    public void From_the_loading_screen_to_the_home_screen_an_arcade_game_and_HOME_headless() => RunHeadless(HomeScenes.Tour);

    [Fact]
    public void Against_the_fake_web_service_the_mini_games_gate_opens() => RunHeadless(HomeScenes.Online);
}
