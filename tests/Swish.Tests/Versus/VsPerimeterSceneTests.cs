using Swish.Game;
using Swish.Tests.Support;
using Swish.TestScenes;
using Swish.TestScenes.Versus;

namespace Swish.Tests.Versus;

/// <summary>The vs-perimeter-game scene against the fakes on 127.0.0.1, headless to its last step.</summary>
[Collection(HostCollection.Name)]
public sealed class VsPerimeterSceneTests
{
    [Fact]
    public void The_scripted_match_passes_headless()
    {
        using var host = new TestHost();
        GameScenes.RegisterAll(host.Headless.Scenes);
        var runner = TestSceneCatalog.RunHeadless(host.Headless, TestSceneCatalog.Find(VsPerimeterGameScene.Name)!);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }
}
