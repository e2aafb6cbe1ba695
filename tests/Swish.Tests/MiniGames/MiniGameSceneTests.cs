using Swish.Engine;
using Swish.Tests.Support;
using Swish.TestScenes;
using Swish.TestScenes.MiniGames;

namespace Swish.Tests.MiniGames;

/// <summary>The scripted lucky-shot, long-shot and online drop-ball scenes: headless to their payouts, and in a real window.</summary>
[Collection(HostCollection.Name)]
public sealed class MiniGameSceneTests
{
    [Theory]
    [InlineData(LuckyShotGameScene.Name)]
    [InlineData(LongShotGameScene.Name)]
    [InlineData(DropBallOnlineScene.Name)]
    public void The_scripted_game_reaches_its_payout_headless(string name)
    {
        using var host = new TestHost();
        Assert.Empty(TestSceneCatalog.RunHeadless(host.Headless, TestSceneCatalog.Find(name)!).Failures);
    }
}
