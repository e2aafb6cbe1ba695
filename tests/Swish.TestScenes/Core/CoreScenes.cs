using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Core;

/// <summary>The core services on their own: configuration, bus, clock, sound and dialogs running offline.</summary>
public static class CoreScenes
{
    public const string Services = "core-services";

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        int heard = 0;
        yield return new TestScene
        {
            Name = Services,
            Description = "the core services start offline: the tables load, an event is heard, a notice closes by itself",
            Build = () =>
            {
                heard = 0;
                var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#203A66");
                CoreServices.Create();
            },
            Steps =
            [
                Steps.WaitUntil("the configuration is loaded", () => BSKGameConfig.instance?.FinishedLoad == true),
                Steps.Do("listen to and post \"ball_result\"", () =>
                {
                    NotificationCenter.getInstance().Register(NotificationCenter.BALL_RESULT, bag => heard += bag.GetValueInt("goal"));
                    var bag = new GenericDictionary();
                    bag.Add("goal", 1);
                    NotificationCenter.getInstance().Notify(NotificationCenter.BALL_RESULT, bag);
                }),
                Steps.Assert("the goal was heard", () => heard == 1),
                Steps.Do("show a passing notice", () => UIController.instance!.ShowMsgDialog("REVIVED", 2)),
                Steps.WaitReal(2.2f),
                Steps.Assert("the notice closed by itself", () => SceneObject.FindFirst<MessageDialog>() is null),
                Steps.Assert("the clock runs before the web time is known", () => TimeManager.instance!.Timestamp > 2.0),
            ],
        };
    }
}
