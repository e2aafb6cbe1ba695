/*
 * Plays a whole versus three-point contest from the home screen to the claim, with a local fake
 * server in place of the real one. VsMatchFakes starts the servers and supplies the steps up to
 * the match scene; from there the steps read the live controllers and the reports the fake has
 * collected. The player's throws are made inside the condition that waits for the clock, so
 * polling that wait is what drives his play. The order matters: the report checks need a finished
 * match, and the claim needs the result panel open.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Versus;

/// <summary>
/// A versus three-point contest against the fakes on 127.0.0.1: the server pushes one simulated opponent, the scene
/// opens with both hoops on one spot and only the leader's drawn, a scripted player throws every ball with the
/// solver's force while the opponent's agent throws his, the clock (cut to 20 s here) runs out, the first result
/// after it brings the final report, and the verdict's claim leads home.
/// </summary>
public static class Vs3PtrGameScene
{
    public const string Name = "vs-3ptr-game";
    public const ulong Opponent = 902;
    public const string OpponentName = "Ivy";
    /// <summary>
    /// Used both for the fake server's verdict and for the direct Complete call below, so the
    /// result panel gets the same numbers by either route.
    /// </summary>
    public const int Win = 1, Coin = 150;
    /// <summary>
    /// Has to stay well under the 40 s allowed for the clock to run out, and is also the upper
    /// bound for the seconds in the round reports.
    /// </summary>
    public const float ClockSeconds = 20f;

    /// <summary>The player's own throws: false hands the ball to the mouse (people watching in the window).</summary>
    public static bool scripted = true;

    /// <summary>
    /// These shortcuts assume the match scene is loaded; before that the instances may be null, so
    /// the first wait tests them by pattern instead.
    /// </summary>
    static ControllerVs3Ptr Rules => ControllerVs3Ptr.instance!;
    static GameVsController Driver => GameVsController.instance!;
    /// <summary>
    /// The fakes take the uid as ulong and the controllers as long, hence the casts.
    /// </summary>
    static ControllerVs3PtrPlayer? Op => Rules.getPlayerCtrl((long)Opponent);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        // ToList runs the Steps iterator to its end before any step is played, so live state may
        // be read only inside the step lambdas, not in the iterator's body. MaxFrames is 7200,
        // which is 120 s at 60 frames a second.
        yield return new TestScene
        {
            Name = Name,
            Description = "a versus three-point contest: one hoop spot, the leader's hoop drawn, scripted throws and the agent's against the clock, the final report and the claim home, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
            MaxFrames = 60 * 120,
        };
    }

    static void Build() => VsMatchFakes.Start(Win, Coin);

    /// <summary>
    /// May be called on every poll: the shared helper returns early unless an unthrown ball is
    /// waiting and the match is playing, so one ball is not thrown twice.
    /// </summary>
    static void ThrowWhenReady()
    {
        if (scripted)
            VsMatchFakes.ThrowWhenReady(Vs3PtrScene.Last?.Shooter);
    }

    /// <summary>
    /// Inactive children are searched too, and one enabled renderer is enough, so a hoop counts as
    /// hidden only when all its renderers are disabled.
    /// </summary>
    static bool Drawn(long uid) => Driver.getPole(uid)!.GetComponentsInChildren<Renderer>(true).Any(r => r.Enabled);

    static IEnumerable<Step> Steps()
    {
        foreach (var step in VsMatchFakes.ToMatch(4343, Opponent, OpponentName, 900, Vs3PtrScene.Name))
            yield return step;
        yield return Swish.TestScenes.Steps.WaitUntil("the clock begins after the start wait", () => ControllerVs3Ptr.instance is { clockRunning: true } && GameVsController.instance is { isPlaying: true }, 15f);
        yield return Swish.TestScenes.Steps.Do("a short contest", () => Rules.timeLimit = ClockSeconds);
        // Uid 0 stands for the local player, both in getPole and in the reports.
        yield return Swish.TestScenes.Steps.Assert("two hoops on one spot, the player's drawn, the start report sent", () =>
            Driver.poles.Count == 2 && Rules.playersCtrls.Count == 2 && Op is { agent: not null }
            && Driver.getPole(0)!.Transform.Position == Driver.getPole((long)Opponent)!.Transform.Position
            && Drawn(0) && !Drawn((long)Opponent)
            && VsMatchFakes.Fake.Server.FramesNamed("VsBattle.Start").Length == 1);
        yield return Swish.TestScenes.Steps.WaitUntil("both balls wait on the first rack", () => Rules.playerMe!.shooter!.currentBall != null && Op!.shooter!.currentBall != null, 10f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-rack");
        yield return Swish.TestScenes.Steps.WaitUntil("the clock runs out", () =>
        {
            ThrowWhenReady();
            return Rules.timeUp || Driver.isGameOver();
        }, 40f);
        yield return Swish.TestScenes.Steps.Assert("the clock shows 00:00", () =>
            Vs3PtrScene.Last!.Clock.textMinute!.Value == "00" && Vs3PtrScene.Last.Clock.textSecond!.Value == "00");
        yield return Swish.TestScenes.Steps.WaitUntil("the first result after it, or the wait, ends the match", () => Driver.isGameOver(), 10f);
        yield return Swish.TestScenes.Steps.WaitUntil("the final report reaches the server", () => VsMatchFakes.Fake.Results.Length == 1, 10f);
        // Row order is part of the check: the player's row comes first under uid 0, the opponent's
        // second under his own uid.
        yield return Swish.TestScenes.Steps.Assert("a row a player with the scores, no seconds left, 0 shots and goals", () =>
            VsMatchFakes.Fake.Results[0] is { RoundsRemain: 0 } r && r.Results.Count == 2 && r.Results.All(x => x.Shoot == 0 && x.Goal == 0 && x.Remain == 0)
            && r.Results[0].Uid == 0 && r.Results[0].Score == (uint)Rules.playerMe!.score
            && r.Results[1].Uid == Opponent && r.Results[1].Score == (uint)Op!.score);
        // Zip pairs each report with the next one: 18, 15, 15 passes, while 15, 16 fails. At least
        // three reports are needed.
        yield return Swish.TestScenes.Steps.Assert("a report after every ball, the seconds left never rising", () =>
            VsMatchFakes.Fake.InterResults is { Length: > 2 } inter && inter.All(i => i.RoundsRemain <= (uint)ClockSeconds)
            && inter.Zip(inter.Skip(1)).All(p => p.Second.RoundsRemain <= p.First.RoundsRemain));
        yield return Swish.TestScenes.Steps.Assert("both threw, the player scored", () => Op!.ballSeqIdx > 1 && Rules.playerMe!.ballSeqIdx > 1 && Rules.playerMe.score > 0);
        yield return Swish.TestScenes.Steps.WaitReal(1f);
        yield return Swish.TestScenes.Steps.Do("the verdict opens the result panel", () =>
        {
            // The server's verdict may already have opened the panel; Complete is called only when
            // it has not, so the result is not applied twice.
            if (!Driver.completePanel!.ActiveSelf)
                Driver.Complete(Win, Coin);
        });
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-result");
        yield return Swish.TestScenes.Steps.Do("claim", () => Vs3PtrScene.Last!.Claim.OnClick.Invoke());
        yield return Swish.TestScenes.Steps.WaitUntil("home again", VsMatchFakes.OnHome, 20f);
    }
}
