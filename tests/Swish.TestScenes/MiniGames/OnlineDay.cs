using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The server's day for the daily mini-games: the fake web service and game server on 127.0.0.1 with the test
/// account, the services logged in, and then the game scene loaded, so that its gate asks with the clock and the
/// account query in. The step runner is kept across that load and goes on in the game scene.
/// </summary>
public static class OnlineDay
{
    static FakeWebService? web;
    static FakeGameServer? server;

    static OnlineDay() => Host.OnReset(Stop);

    static void Stop()
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
    }

    /// <summary>The fakes up with the account answering <paramref name="userReply"/>, and the game's services started against them.</summary>
    public static void Build(Func<string>? userReply = null)
    {
        Stop();
        server = new FakeGameServer();
        web = new FakeWebService();
        var account = new TestAccount(web, server);
        if (userReply != null)
            account.UserReply = userReply;
        CustomConfig.Use(homeUrl: web.BaseUrl);
        Services();
    }

    /// <summary>The game's services started (kept across loads) and a camera, for the game scene to come.</summary>
    public static void Services()
    {
        ScoreScene.EnsureServices();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#1A2238");
    }

    /// <summary>The server clock and the account query are in: the gate answers with today.</summary>
    public static bool Ready => ProfileController.instance is { userInited: true } && TimeManager.instance is { } t && t.isDateTimeInited();

    /// <summary>Waits for the day, then loads the mini-game scene <paramref name="scene"/>.</summary>
    public static Step[] Open(string scene) =>
    [
        Steps.WaitUntil("the server's day and the account are in", () => Ready, 15f),
        .. Load(scene),
    ];

    /// <summary>Loads the mini-game scene <paramref name="scene"/> with this runner kept, and waits until it runs.</summary>
    public static Step[] Load(string scene) =>
    [
        Steps.Do("load " + scene, () =>
        {
            if (SceneObject.FindFirst<StepRunner>() is { } runner)
                SceneManager.KeepAcrossLoads(runner.SceneObject);
            var scenes = Host.Current!.Scenes;
            if (!scenes.IsRegistered(scene))
                MiniGameScenes.RegisterAll(scenes);
            SceneManager.LoadScene(scene);
        }),
        Steps.WaitUntil(scene + " runs", () => SceneManager.ActiveSceneName == scene && GameController.instance != null, 5f),
        Steps.WaitFrames(2),
    ];
}
