using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.TestScenes.Menu;

namespace Swish.TestScenes.Versus;

/// <summary>
/// What the versus match scenes share: the fakes on 127.0.0.1 (web service, game server, its versus script with the
/// verdict to answer), the steps from the home screen to a mode's scene after the match push, and the scripted throw.
/// </summary>
public static class VsMatchFakes
{
    static FakeWebService? web;
    static FakeGameServer? server;
    static FakeVersus? fake;

    static VsMatchFakes() => Host.OnReset(Stop);

    public static FakeVersus Fake => fake ?? throw new InvalidOperationException("the versus fakes are not running");

    /// <summary>The fake server's versus script while the fakes run, else null.</summary>
    public static FakeVersus? Running => fake;

    public static void Stop()
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
        fake = null;
    }

    /// <summary>Starts the fakes, answers the final report with the verdict, and opens the loading screen.</summary>
    public static void Start(int win, int coin)
    {
        Stop();
        server = new FakeGameServer { TimeNow = (ulong)DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        web = new FakeWebService();
        _ = new TestAccount(web, server);
        fake = new FakeVersus(server);
        fake.Reply("VsBattle.Result", new VsBattle.ResultResp { Ret = 0, Win = win, Coin = coin });
        CustomConfig.Use(homeUrl: web.BaseUrl);
        Prefs.SetInt(Const.PREF_VS_LEVEL, 1);
        StartScreen.Build();
    }

    public static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    /// <summary>The player's ball waits on its spot: throw it with the solver's force, as the agent does.</summary>
    public static void ThrowWhenReady(Shooter? s)
    {
        if (s?.currentBall?.GetComponent<Ball>() is not { thrown: false } || s.isBallThrown || s.ring == null || GameVsController.instance is not { isPlaying: true })
            return;
        s.ThrowForce = ShootHint.hintForce(s.currentBall.Transform.Position, s.ring.Transform.Position, -1f);
        s.throwBall();
    }

    /// <summary>
    /// From the loading screen to <paramref name="scene"/> after the server's push of one opponent;
    /// <paramref name="shape"/> may change his record before it goes out.
    /// </summary>
    public static IEnumerable<Step> ToMatch(ulong match, ulong opponent, string name, int power, string scene, Action? beforePush = null,
        Action<VsMatch.MatchPush.Types.OpponentInfo>? shape = null)
    {
        yield return Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.WaitUntil("the game server login is done", () => NetworkManagerC.instance is { IsLoggedin: true } n && n.isSynced(), 15f);
        yield return Steps.Do("the server pushes the match, one opponent", () =>
        {
            beforePush?.Invoke();
            var op = FakeVersus.Opponent(opponent, name, power: power);
            shape?.Invoke(op);
            Fake.PushMatch(FakeVersus.Match(match, op));
        });
        yield return Steps.WaitUntil("the opponent is in", () => VsController.instance?.OtherPlayers.Count == 1, 10f);
        yield return Steps.Do("open the mode's scene", () => SceneManager.LoadScene(scene));
    }
}
