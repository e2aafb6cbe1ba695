using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The drop-ball board with its hoops and their reward markers. Without the web service's day the gate
/// answers offline: the message and the way back show, and no drop button is offered; then the mouse has it.
/// </summary>
public static class DropBallGameScene
{
    public const string Name = "drop-ball-game";

    static ControllerDropball Mode => MiniGameScenes.LastDropball.mode;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the drop-ball board and its markers; offline, the network message and the way back",
            Build = GameScenes.WithArt(() => MiniGameScenes.BuildDropball()),
            Steps =
            [
                Steps.WaitUntil("the offline message shows", () => Mode.offlinePanel!.ActiveSelf),
                Steps.Assert("every hoop has its marker", () => Mode.rings.TrueForAll(r => r.GetComponent<PyramidRewardConfig>()!.RewardObj != null)),
                Steps.Assert("no drop is offered", () => Mode.dropButtons.TrueForAll(b => !b.ActiveSelf)),
                Steps.WaitFrames(10),
                Steps.Screenshot(Name + "-board"),
            ],
        };
    }
}
