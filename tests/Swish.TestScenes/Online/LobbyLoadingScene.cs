using Corvane;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Online;

/// <summary>
/// The loading panel the lobby shows from the host's start until the match has its players, from the packed
/// scripts and the lobby bundle, over a listed match of three friends.
/// </summary>
public static class LobbyLoadingScene
{
    public const string Name = "lobby-loading";
    public const string Panel = "BattleLoadingPanel";

    public static SceneObject? Loading => SceneObject.Find(Panel);

    public static void Build()
    {
        LobbyScene.CameraAndScripts();
        var vs = new SceneObject("VsController").AddComponent<VsController>();
        foreach (var (name, uid, idx) in new[] { ("Ann", 30_001L, 0), ("Bob", 30_002L, 1), ("Cy", 30_003L, 2) })
            vs.AddPlayerData(new VsPlayerData { nickname = name, Uid = uid, playerIdx = idx });
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the match's loading panel from the packed scripts and the lobby bundle, three friends listed",
            Build = Build,
            Steps =
            [
                Steps.WaitUntil("the scripts run", () => GameManager.initialized, 30f),
                Steps.Do("the lobby's start shows the loading panel", () => Util.CallMethod("BattleCtrl", "ShowLoadingPanel")),
                Steps.WaitUntil("the panel is up", () => Loading is not null, 5f),
                Steps.Assert("the match's players are listed seat by seat", () =>
                    LobbyView.GetText(Loading, "Players/Player1/Name") == "Ann" && LobbyView.GetText(Loading, "Players/Player3/Name") == "Cy"
                    && Loading!.Transform.Find("Players/Player4")!.SceneObject.ActiveSelf == false),
                Steps.Assert("out of a room it says the match is loading", () => LobbyView.GetText(Loading, "Status") == "Loading the match ..."),
                Steps.WaitFrames(2),
                Steps.Screenshot(Name),
            ],
        };
    }
}
