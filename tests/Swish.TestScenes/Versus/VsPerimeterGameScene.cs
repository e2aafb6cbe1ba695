using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.Versus;

/// <summary>
/// A versus perimeter match against the fakes on 127.0.0.1: the server pushes one simulated opponent, the
/// players take turns round the one hoop, a scripted player throws each of his balls with the solver's force
/// while the opponent's agent throws his, the turns run to the final report, and the verdict's claim leads home.
/// </summary>
public static class VsPerimeterGameScene
{
    public const string Name = "vs-perimeter-game";
    public const ulong Opponent = 901;
    public const string OpponentName = "Rex";
    public const int Win = 1, Coin = 200;

    /// <summary>An opponent who misses now and then, so that his turns, and the match in a window, stay short.</summary>
    public const int WeakOpponent = 100;

    /// <summary>The player's own throws: false hands the ball to the mouse (people watching in the window).</summary>
    public static bool scripted = true;

    public static FakeVersus? Fake => VsMatchFakes.Running;

    static ControllerVsPerimeter Rules => ControllerVsPerimeter.instance!;
    static GameVsController Driver => GameVsController.instance!;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "a versus perimeter match: turns round one hoop, the player's scripted throws and the agent's, the turn banner, the final report and the claim home, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
            MaxFrames = 60 * 400,
        };
    }

    static void Build() => VsMatchFakes.Start(Win, Coin);

    static bool OnHome() => VsMatchFakes.OnHome();

    /// <summary>On his turn the player's ball waits on its spot: throw it with the solver's force, as the agent does.</summary>
    static void ThrowWhenReady()
    {
        if (scripted && Rules.currentPlayer is { isMe: true })
            VsMatchFakes.ThrowWhenReady(VsPerimeterScene.Last?.Shooter);
    }

    static ControllerVsPerimeterPlayer? Op => Rules.getPlayerCtrl((long)Opponent);

    static IEnumerable<Step> Steps()
    {
        foreach (var step in VsMatchFakes.ToMatch(4343, Opponent, OpponentName, WeakOpponent, VsPerimeterScene.Name))
            yield return step;
        yield return Swish.TestScenes.Steps.WaitUntil("the first turn begins", () => ControllerVsPerimeter.instance is { roundIdx: 0, currentPlayer: not null } && GameVsController.instance is { isPlaying: true }, 15f);
        yield return Swish.TestScenes.Steps.Assert("two players, twelve spots, the start report sent", () =>
            Driver.poles.Count == 2 && Rules.playersCtrls.Count == 2 && Op is { agent: not null } && Rules.ballSeqNum == 12
            && VsMatchFakes.Fake.Server.FramesNamed("VsBattle.Start").Length == 1);
        yield return Swish.TestScenes.Steps.Assert("only the shooter's hoop shows", () =>
            Driver.getPole(Rules.currentPlayer!.uid)!.ActiveSelf && Driver.poles.Values.Count(p => p.ActiveSelf) == 1);
        // The ball comes half a second after the turn and the camera frames it over one more; the banner stays up for two.
        yield return Swish.TestScenes.Steps.WaitUntil("the shooter's first ball waits, framed, under the turn banner", () =>
            Rules.currentPlayer!.shooter!.currentBall != null && AdaptiveCamera.instance is { needResize: false } && VsPerimeterScene.Last!.Banner.Shown, 5f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-turn");
        yield return Swish.TestScenes.Steps.WaitUntil("the turns run to the end", () =>
        {
            ThrowWhenReady();
            return Driver.isGameOver();
        }, 300f);
        yield return Swish.TestScenes.Steps.WaitUntil("the final report reaches the server", () => VsMatchFakes.Fake.Results.Length == 1, 10f);
        yield return Swish.TestScenes.Steps.Assert("it says no round remains, a row a player, 0 shots and goals, spots left", () =>
            VsMatchFakes.Fake.Results[0] is { RoundsRemain: 0 } r && r.Results.Count == 2 && r.Results.All(x => x.Shoot == 0 && x.Goal == 0)
            && r.Results[0].Remain == (uint)(Rules.ballSeqNum - Rules.playerMe!.BallSeqIdx) && r.Results[0].Score == (uint)Rules.playerMe.Score);
        yield return Swish.TestScenes.Steps.Assert("someone passed every spot, and the round reports of round 1 say 37", () =>
            Rules.playersCtrls.Values.Any(p => p.hasFinished)
            && VsMatchFakes.Fake.InterResults is { Length: > 0 } inter && inter[0].RoundsRemain == 37);
        yield return Swish.TestScenes.Steps.WaitReal(1f);
        yield return Swish.TestScenes.Steps.Do("the verdict opens the result panel", () =>
        {
            if (!Driver.completePanel!.ActiveSelf)
                Driver.Complete(Win, Coin);
        });
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-result");
        yield return Swish.TestScenes.Steps.Do("claim", () => VsPerimeterScene.Last!.Claim.OnClick.Invoke());
        yield return Swish.TestScenes.Steps.WaitUntil("home again", OnHome, 20f);
    }
}
