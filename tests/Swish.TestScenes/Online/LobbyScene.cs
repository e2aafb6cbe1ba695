using Corvane;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Online;

/// <summary>
/// The play-with-friends lobby from the packed scripts and bundle, as the game starts them, joining a room with no
/// room service set: the panel says it cannot reach one and offers HOST and JOIN again.
/// </summary>
public static class LobbyScene
{
    public const string Name = "lobby-offline";
    public const string NoServiceLine = "Cannot reach the room service: none is set (roomService)";

    static SceneObject? Panel => SceneObject.Find("LobbyPanel");

    public static string Status => LobbyView.GetText(Panel, "Status");

    static bool Shown(string path) => Panel?.Transform.Find(path)?.SceneObject.ActiveSelf == true;

    public static void Build()
    {
        CameraAndScripts();
        // Whatever the environment says: this scene shows the lobby without a service.
        LobbyView.Launcher().serviceAddress = "";
        DataPlayer.getInstance().uname = "Ann";
    }

    /// <summary>The lobby's backdrop and the script host, started as the game starts it.</summary>
    internal static void CameraAndScripts()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#1A2238");
        new SceneObject("ScriptHost").AddComponent<Starter>();
    }

    sealed class Starter : Component
    {
        protected override void Start()
        {
            AppFacade.Instance.StartUp();
            GameManager.instance!.StartInit();
        }
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the lobby panel from the packed scripts, JOIN room1 with no room service set, and its line",
            Build = Build,
            Steps =
            [
                Steps.WaitUntil("the scripts run", () => GameManager.initialized, 30f),
                Steps.Do("press JOIN for room1", () => Util.CallMethod("PlayWithFriendsCtrl", "Join", "room1")),
                Steps.WaitUntil("the lobby says no service is set", () => Status == NoServiceLine, 10f),
                Steps.Assert("HOST and JOIN are offered again, LEAVE is not", () => Shown("Host") && Shown("Join") && !Shown("Leave")),
                Steps.Assert("the name stays in the box", () => LobbyView.GetInput(Panel, "Name") == "room1"),
                Steps.WaitFrames(2),
                Steps.Screenshot(Name),
            ],
        };
    }
}
