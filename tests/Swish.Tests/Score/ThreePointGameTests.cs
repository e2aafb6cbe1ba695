using Swish.Game;
using Swish.Tests.Support;
using Swish.TestScenes;
using Swish.TestScenes.Score;

namespace Swish.Tests.Score;

[Collection(HostCollection.Name)]
public sealed class ThreePointGameTests
{
    [Theory]
    [InlineData(ThreePointGameScenes.ThreeGame)]
    [InlineData(ThreePointGameScenes.PerimeterGame)]
    public void A_scripted_game_runs_from_the_start_panel_to_the_complete_panel(string scene)
    {
        using var data = new DataWorld();
        var run = TestSceneCatalog.RunHeadless(data.Test.Headless, TestSceneCatalog.Find(scene)!);
        Assert.Empty(run.Failures);
        Assert.True(ThreePointGameScenes.Parts.Driver.numGoal >= ThreePointGameScenes.Goals - 1);
    }
}
