using Swish.Engine;
using Swish.Engine.Rooms;
using Swish.Game;
using Swish.RoomService;

namespace Swish.TestScenes.Online;

/// <summary>
/// The online arcade scene on a room this process hosts: a room service on 127.0.0.1 in process, the launcher
/// hosting a room, the versus client's list holding the two players, and then "gameMultiArcade" loaded with
/// the step runner kept, so that the scene asks the room for its match manager as in a match.
/// </summary>
public static class MultiArcadeTestScene
{
    public const string Name = "online-match-hud";
    public const long MeUid = 501, FriendUid = 502;

    static RoomServer? server;

    static MultiArcadeTestScene() => Host.OnReset(Stop);

    static void Stop()
    {
        server?.Dispose();
        server = null;
    }

    public static GameMultiLauncher Launcher => GameMultiLauncher.instance!;

    public static void Build()
    {
        Stop();
        server = new RoomServer(new RoomServerOptions { Port = 0 }).Start();
        ScoreScene.EnsureServices();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#1A2238");
        var me = DataPlayer.getInstance();
        me.uid = MeUid;
        me.uname = "Ann";
        if (VsController.instance == null)
            SceneManager.KeepAcrossLoads(new SceneObject("VsController").AddComponent<VsController>().SceneObject);
        var launcher = new SceneObject("GameMultiLauncher").AddComponent<GameMultiLauncher>();
        launcher.serviceAddress = server.Address.ToString();
    }

    /// <summary>The two players as the lobby's start leaves them on every peer, seat by join order.</summary>
    static void FillPlayers()
    {
        var list = VsController.instance!.OtherPlayers;
        list.Clear();
        list.Add(new VsPlayerData { Uid = MeUid, nickname = "Ann", playerIdx = 0, level = 3 });
        list.Add(new VsPlayerData { Uid = FriendUid, nickname = "Bob", playerIdx = 1, level = 5 });
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "gameMultiArcade on a room hosted in this process: the court, the HUD and the match manager",
            Build = Build,
            Steps =
            [
                Steps.Do("host a room", () =>
                {
                    Launcher.SetCreateLobby();
                    Launcher.JoinOrCreateLobby("friends", "hud-room");
                }),
                Steps.WaitUntil("the room stands with its host", () => Launcher.hostRunner is { IsRunning: true }, 15f),
                Steps.Do("the lobby's start fills the players and loads the match scene", () =>
                {
                    FillPlayers();
                    if (SceneObject.FindFirst<StepRunner>() is { } runner)
                        SceneManager.KeepAcrossLoads(runner.SceneObject);
                    var scenes = Host.Current!.Scenes;
                    if (!scenes.IsRegistered(MultiArcadeScene.Name))
                        MultiArcadeScene.Register(scenes);
                    SceneManager.LoadScene(MultiArcadeScene.Name);
                }),
                Steps.WaitUntil("the scene runs with its controller", () => SceneManager.ActiveSceneName == MultiArcadeScene.Name && GameMultiLocal.instance != null, 10f),
                Steps.WaitUntil("the host spawned the match manager", () => ControllerMulti.instance is { IsSpawned: true }, 5f),
                Steps.Assert("the manager carries the rules, each peer's input and the seat template",
                    () => ControllerMulti.instance!.GetComponent<ControllerMultiArcade>() is { poleOffsetArr.Count: 8, playerPrefab: not null }
                        && ControllerMulti.instance.GetComponent<BasketballInput>() != null),
                Steps.Assert("the HUD stands at its paths", () =>
                    SceneObject.Find("Hud/VsCd/cd")?.GetComponent<Image>() != null
                    && SceneObject.Find("Hud/VsScoresPk")?.GetComponent<VsScoresPk>() != null
                    && SceneObject.Find("Hud/VsRound/Text")?.GetComponent<Text>() != null
                    && SceneObject.Find("Hud/VsRound/TextMax")?.GetComponent<Text>() != null
                    && SceneObject.Find("Hud/VsPlayerInfoMe")?.GetComponent<VsPlayerInfoArcade>() != null),
                Steps.Assert("the panels and the out-of-balls tip wait hidden",
                    () => MultiArcadeScene.Last is { } p && !p.View.Complete.SceneObject.ActiveSelf && !p.View.Pause.SceneObject.ActiveSelf
                        && !p.TipOutOfBalls.ActiveSelf && !p.Controller.tipQuitedGame!.SceneObject.ActiveSelf),
                Steps.Assert("the seats' layers have their names", () => Layers.NameToLayer("player_0") == 20 && Layers.NameToLayer("player_7") == 27),
                Steps.WaitFrames(3),
                Steps.Screenshot(Name),
                Steps.Do("pause", () => MultiArcadeScene.Last!.PauseButton.OnClick.Invoke()),
                Steps.Assert("the pause panel shows and the shared state is paused",
                    () => MultiArcadeScene.Last!.View.Pause.SceneObject.ActiveSelf && ControllerMulti.instance!.IsStatePaused),
                Steps.WaitFrames(2),
                Steps.Screenshot(Name + "-paused"),
                Steps.Do("resume", () => MultiArcadeScene.Last!.View.Pause.buttonsFrezze[0]!.OnClick.Invoke()),
                Steps.Assert("the pause panel is gone and play runs", () => !MultiArcadeScene.Last!.View.Pause.SceneObject.ActiveSelf && ControllerMulti.instance!.IsStateInGame),
                Steps.Do("leave the room", () => Launcher.LeaveSession()),
            ],
        };
    }
}
