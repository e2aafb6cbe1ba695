using Swish.Engine;
using Swish.Fakes;
using Swish.Game;

namespace Swish.TestScenes.Versus;

/// <summary>
/// A versus arcade match against the fakes on 127.0.0.1: the server pushes one simulated opponent, the scene
/// opens with both hoops, a scripted player throws every ball with the solver's force while the opponent's agent
/// throws his, a cloud is played over the opponent's hoop, the opponent answers with an emoji or an item of his
/// own, the rounds run to the final report, and the verdict's claim leads home.
/// </summary>
public static class VsArcadeGameScene
{
    public const string Name = "vs-arcade-game";
    public const ulong Opponent = 901;
    public const string OpponentName = "Rex";
    public const int Win = 1, Coin = 200;

    /// <summary>The player's own throws: false hands the ball to the mouse (people watching in the window).</summary>
    public static bool scripted = true;

    public static FakeVersus Fake => VsMatchFakes.Fake;

    static ControllerVsArcade Rules => ControllerVsArcade.instance!;
    static GameVsController Driver => GameVsController.instance!;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "a versus arcade match: both hoops, the player's scripted throws and the agent's, a hidden hoop, the opponent's emoji or item, the final report and the claim home, against fakes on 127.0.0.1",
            Build = Build,
            Steps = Steps().ToList(),
            // Ten rounds of play, and the sockets' answers may come slowly on a busy machine.
            MaxFrames = 60 * 400,
        };
    }

    static void Build() => VsMatchFakes.Start(Win, Coin);

    static void ThrowWhenReady()
    {
        if (scripted)
            VsMatchFakes.ThrowWhenReady(VsArcadeScene.Last?.Shooter);
    }

    static ControllerVsArcadePlayer? Op => Rules.getPlayerCtrl((long)Opponent);

    /// <summary>The opponent's draws (emojis, items, his shots) start from this seed when the match is pushed.</summary>
    public const int SourceSeed = 2727;

    /// <summary>His emoji bubble is up, or an item of his waits for, or acts on, the player's round.</summary>
    public static bool OpponentReacted() =>
        Op?.GetComponent<AIAgentArcarde>()?.emojiDialog?.GetComponent<EmojiDialog>() is { IsShowing: true }
        || Rules.playerMe is { beUsedItemNextRound: > 0 } or { beUsedItemThisRound: > 0 };

    static IEnumerable<Step> Steps()
    {
        foreach (var step in VsMatchFakes.ToMatch(4242, Opponent, OpponentName, 900, VsArcadeScene.Name,
            () =>
            {
                DataItems.getInstance().SetNum(Const.ITEM_ID_VS_POLE_HIDE, 2, false);
                Rand.Seed(SourceSeed);
            },
            // Strengths past 1000 pass every emoji and item chance, so his reactions come within a few rounds.
            op => (op.EmojiPower, op.ItemPower) = (1000, 1000)))
            yield return step;
        yield return Swish.TestScenes.Steps.WaitUntil("round 1 begins", () => ControllerVsArcade.instance is { roundIdx: 1 } && GameVsController.instance is { isPlaying: true }, 15f);
        yield return Swish.TestScenes.Steps.Assert("two hoops side by side, two players, the start report sent", () =>
            Driver.poles.Count == 2 && Rules.playersCtrls.Count == 2 && Op is { agent: not null }
            && Driver.getPole(0)!.Transform.Position.Z != Driver.getPole((long)Opponent)!.Transform.Position.Z
            && Fake.Server.FramesNamed("VsBattle.Start").Length == 1);
        yield return Swish.TestScenes.Steps.WaitUntil("both balls wait on their spots", () => Rules.playerMe!.shooter!.currentBall != null && Op!.shooter!.currentBall != null, 10f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-round");
        yield return Swish.TestScenes.Steps.Do("hide the opponent's hoop", () => Driver.UseItem(Const.ITEM_ID_VS_POLE_HIDE, (long)Opponent));
        yield return Swish.TestScenes.Steps.Assert("it is queued against him and counted", () =>
            Op!.beUsedItemNextRound == Const.ITEM_ID_VS_POLE_HIDE && Driver.GetUsedItem(0, Const.ITEM_ID_VS_POLE_HIDE) == 1);
        yield return Swish.TestScenes.Steps.WaitUntil("round 2 brings the cloud over his hoop", () =>
        {
            ThrowWhenReady();
            return Rules.roundIdx == 2 && Op!.poleHideEff is { ActiveSelf: true };
        }, 40f);
        yield return Swish.TestScenes.Steps.WaitUntil("both balls of round 2 wait", () => !Rules.playerMe!.shooter!.isBallThrown && Op!.shooter!.currentBall != null, 10f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-item");
        yield return Swish.TestScenes.Steps.WaitUntil("the opponent sends an emoji or plays an item on the player", () =>
        {
            ThrowWhenReady();
            return OpponentReacted();
        }, 60f);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-opponent");
        yield return Swish.TestScenes.Steps.WaitUntil("the rounds run to the end", () =>
        {
            ThrowWhenReady();
            return Driver.isGameOver();
        }, 240f);
        yield return Swish.TestScenes.Steps.WaitUntil("the final report reaches the server", () => Fake.Results.Length == 1, 10f);
        yield return Swish.TestScenes.Steps.Assert("it says no round remains, a row a player, 0 shots and goals", () =>
            Fake.Results[0] is { RoundsRemain: 0 } r && r.Results.Count == 2 && r.Results.All(x => x.Shoot == 0 && x.Goal == 0)
            && r.Results[0].Remain == (uint)Rules.playerMe!.BallsCount && r.Results[0].Score == (uint)Rules.playerMe.Score);
        yield return Swish.TestScenes.Steps.Assert("a round report came after every round but the last, counting down", () =>
            Fake.InterResults is { Length: > 0 } inter && inter[0].RoundsRemain == (uint)(Rules.maxRound - 1)
            && inter.Select(i => (int)i.RoundsRemain).SequenceEqual(Enumerable.Range(1, inter.Length).Select(k => Rules.maxRound - k)));
        yield return Swish.TestScenes.Steps.Assert("the agent threw, the item was counted in the reports", () =>
            Op!.ballSeqIdx > 0 && Fake.InterResults[0].Results[0].Items.Any(i => i.ItemId == Const.ITEM_ID_VS_POLE_HIDE && i.ItemNum == 1));
        yield return Swish.TestScenes.Steps.WaitReal(1f);
        yield return Swish.TestScenes.Steps.Do("the verdict opens the result panel", () =>
        {
            if (!Driver.completePanel!.ActiveSelf)
                Driver.Complete(Win, Coin);
        });
        yield return Swish.TestScenes.Steps.WaitFrames(10);
        yield return Swish.TestScenes.Steps.Screenshot(Name + "-result");
        yield return Swish.TestScenes.Steps.Do("claim", () => VsArcadeScene.Last!.Claim.OnClick.Invoke());
        yield return Swish.TestScenes.Steps.WaitUntil("home again", VsMatchFakes.OnHome, 20f);
    }
}
