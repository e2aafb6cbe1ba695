using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The drop-ball board on a server day: the start panel, then a scripted press on the drop button over the
/// winning hoop, to the win panel and its payout; then the mouse has the board.
/// </summary>
public static class DropBallGameScene
{
    public const string Name = "drop-ball-game";

    static readonly DateTime ServerDay = new(2024, 3, 1, 12, 0, 0);

    static ControllerDropball Mode => MiniGameScenes.LastDropball.mode;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the drop-ball board on a server day: the start panel, a drop into the winning hoop, the win panel",
            Build = GameScenes.WithArt(() =>
            {
                var o = new SceneObject("ServerDay");
                o.AddComponent<TimeManager>().SetWebTime(ServerDay);
                o.AddComponent<ProfileController>().userInited = true;
                MiniGameScenes.BuildDropball();
            }),
            Steps =
            [
                Steps.WaitUntil("the start panel shows", () => MiniGameScenes.LastDropball.parts.StartPanel.ActiveSelf),
                Steps.WaitFrames(10),
                Steps.Screenshot(Name + "-start"),
                Steps.Do("start", () => MiniGameScenes.LastDropball.parts.StartButton.Press()),
                Steps.WaitUntil("the drop buttons show", () => Mode.dropButtons.Count > 2 && Mode.dropButtons[2].ActiveSelf),
                Steps.WaitFrames(10),
                Steps.Screenshot(Name + "-board"),
                Steps.Do("drop the ball over the winning hoop", () => Mode.dropButtons[2].GetComponent<Button>()!.Press()),
                Steps.WaitUntil("the win panel shows", () => Mode.winPanel!.ActiveSelf, 8f),
                Steps.Assert("ten gems won", () => Mode._numGem == 10),
                Steps.WaitFrames(3),
                Steps.Screenshot(Name + "-win"),
            ],
        };
    }
}
