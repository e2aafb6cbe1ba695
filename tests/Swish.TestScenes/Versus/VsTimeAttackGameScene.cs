using network;
using Swish.Engine;
using Swish.Fakes;
using Swish.Game;
using Swish.TestScenes.Menu;

namespace Swish.TestScenes.Versus;

/// <summary>
/// A versus time attack against the fakes on 127.0.0.1: the server pushes one simulated opponent, the scene
/// opens with both hoops, the clock runs its minute while a scripted player throws every ball with the solver's
/// force and the opponent's agent throws his, the final report goes out, and the verdict's claim leads home.
/// </summary>
public static class VsTimeAttackGameScene
{
    public const string Name = "vs-time-attack-game";
    public const ulong Opponent = 902;
    public const string OpponentName = "Ivy";
    public const int Win = 1, Coin = 150;

    static FakeWebService? web;
    static FakeGameServer? server;
    static FakeVersus? fake;

    /// <summary>The player's own throws: false hands the ball to the mouse (people watching in the window).</summary>
    public static bool scripted = true;

    static VsTimeAttackGameScene() => Host.OnReset(StopFakes);

    static void StopFakes()
    {
        web?.Dispose();
        server?.Dispose();
        web = null;
        server = null;
        fake = null;
    }

    static ControllerVsTimeAttack Rules => ControllerVsTimeAttack.instance!;
    static GameVsController Driver => GameVsController.instance!;
    static ControllerVsTimeAttackPlayer? Op => Rules.getPlayerCtrl((long)Opponent);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "a versus time attack: both hoops, the clock's minute, the player's scripted throws and the agent's, the final report and the claim home, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
            // A minute of play and the wait after it; the sockets' answers may come slowly on a busy machine.
            MaxFrames = 60 * 200,
        };
    }

    static void Build()
    {
        StopFakes();
        server = new FakeGameServer { TimeNow = (ulong)DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        web = new FakeWebService();
        _ = new TestAccount(web, server);
        fake = new FakeVersus(server);
        fake.Reply("VsBattle.Result", new VsBattle.ResultResp { Ret = 0, Win = Win, Coin = Coin });
        CustomConfig.Use(homeUrl: web.BaseUrl);
        Prefs.SetInt(Const.PREF_VS_LEVEL, 1);
        StartScreen.Build();
    }

    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    /// <summary>The player's ball waits on its spot: throw it with the solver's force, as the agent does.</summary>
    static void ThrowWhenReady()
    {
        var s = VsTimeAttackScene.Last?.Shooter;
        if (!scripted || s?.currentBall?.GetComponent<Ball>() is not { thrown: false } || s.isBallThrown || s.ring == null || !Driver.isPlaying || Rules.timeUp)
            return;
        s.ThrowForce = ShootHint.hintForce(s.currentBall.Transform.Position, s.ring.Transform.Position, -1f);
        s.throwBall();
    }

    static int ShownShots() => int.Parse(Rules.shotNumMe!.Value, System.Globalization.CultureInfo.InvariantCulture);

    static IEnumerable<Step> Steps()
    {
        yield return Swish.TestScenes.Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));
        yield return Swish.TestScenes.Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Swish.TestScenes.Steps.WaitUntil("the game server login is done", () => NetworkManagerC.instance is { IsLoggedin: true } n && n.isSynced(), 15f);
        yield return Swish.TestScenes.Steps.Do("the server pushes the match, one opponent", () =>
            fake!.PushMatch(FakeVersus.Match(4343, FakeVersus.Opponent(Opponent, OpponentName, power: 900))));
        yield return Swish.TestScenes.Steps.WaitUntil("the opponent is in", () => VsController.instance?.OtherPlayers.Count == 1, 10f);
        yield return Swish.TestScenes.Steps.Do("open the versus time attack", () => SceneManager.LoadScene(VsTimeAttackScene.Name));
        yield return Swish.TestScenes.Steps.WaitUntil("the clock starts", () => ControllerVsTimeAttack.instance is { isStarted: true } && GameVsController.instance is { isPlaying: true }, 15f);
        yield return Swish.TestScenes.Steps.Assert("two hoops side by side, two players, the start report sent", () =>
            Driver.poles.Count == 2 && Rules.PlayerNum == 2 && Op is { agent: not null }
            && Driver.getPole(0)!.Transform.Position.Z != Driver.getPole((long)Opponent)!.Transform.Position.Z
            && fake!.Server.FramesNamed("VsBattle.Start").Length == 1);
        yield return Swish.TestScenes.Steps.WaitUntil("both balls wait on their spots", () => Rules.playerMe!.shooter!.currentBall != null && Op!.shooter!.currentBall != null, 10f);
        yield return Swish.TestScenes.Steps.WaitUntil("ten seconds of play", () =>
        {
            if (Rules.timeElapsed > 10f && Rules.playerMe!.shooter!.currentBall != null && !Rules.playerMe.shooter.isBallThrown)
                return true;
            ThrowWhenReady();
            return false;
        }, 30f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-clock");
        yield return Swish.TestScenes.Steps.WaitUntil("the minute runs out and the match ends", () =>
        {
            ThrowWhenReady();
            return Driver.isGameOver();
        }, 120f);
        yield return Swish.TestScenes.Steps.WaitUntil("the final report reaches the server", () => fake!.Results.Length == 1, 10f);
        yield return Swish.TestScenes.Steps.Assert("no second left, a row a player with the scores, 0 shots and goals", () =>
            fake!.Results[0] is { RoundsRemain: 0 } r && r.Results.Count == 2 && r.Results.All(x => x.Shoot == 0 && x.Goal == 0 && x.Remain == 0)
            && r.Results[0].Score == (uint)Rules.playerMe!.score && r.Results[1].Score == (uint)Op!.score);
        yield return Swish.TestScenes.Steps.Assert("a report after every ball before time-up, the seconds counting down", () =>
            fake!.InterResults is { Length: > 2 } inter
            && inter.Zip(inter.Skip(1)).All(p => p.First.RoundsRemain >= p.Second.RoundsRemain) && inter[0].RoundsRemain <= 60
            // every result but the one that ended the match after time-up, if one came
            && inter.Length >= Rules.playerMe!.numComplete + Op!.numComplete - 1 && inter.Length <= Rules.playerMe.numComplete + Op.numComplete);
        yield return Swish.TestScenes.Steps.Assert("both threw many balls along the same spots", () =>
            Rules.playerMe!.ballSeqIdx > 10 && Op!.ballSeqIdx > 5 && ShownShots() is int shown
            // the last ball spawned may have waited unthrown at time-up
            && (shown == Rules.playerMe.ballSeqIdx || shown == Rules.playerMe.ballSeqIdx - 1));
        // The server's answer brings the result panel; the interstitial comes a second after it.
        yield return Swish.TestScenes.Steps.WaitUntil("the verdict opens the result panel", () => Driver.completePanel!.ActiveSelf, 10f);
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-result");
        yield return Swish.TestScenes.Steps.Do("claim", () => VsTimeAttackScene.Last!.Claim.OnClick.Invoke());
        yield return Swish.TestScenes.Steps.WaitUntil("home again", OnHome, 20f);
    }
}
