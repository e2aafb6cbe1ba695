/*
 * Plays the long shot through two goals and a miss to its payout, without the fake servers: only
 * the game's services are started, and the scene is loaded without waiting for a server day.
 * Levels are passed first so that the game opens unlocked. Throws come from SolverThrow, at full
 * strength for a goal and at 0.4 for a miss. The winnings add up as 5 for the first stage and 10
 * for the second, and the wallet, journal and run record must all agree on 15 after giving up.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The long shot with level 10 passed: the start panel, two scripted goals from further back each time, a short
/// throw, the revive panel, the give-up and the payout of 15 gems; then the mouse has it.
/// </summary>
public static class LongShotGameScene
{
    public const string Name = "long-shot-game";

    /// <summary>
    /// Passed to the solver inside lambdas, because the scene is not loaded when the step list is
    /// made.
    /// </summary>
    static ScoreScene.Parts Parts => MiniGameScenes.LastLong.parts;

    static ControllerLong Mode => MiniGameScenes.LastLong.mode;

    /// <summary>
    /// Wallet at the press of start, the baseline for the 15 gems checked at the end.
    /// </summary>
    static long before;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        // The start distance is not assumed: after the first goal the ball's X must be 2.5 times
        // one more than the mode's own startDistance. A start of 3, for example, gives 10.
        yield return new TestScene
        {
            Name = Name,
            Description = "the long shot: two goals moving the ball back, a miss, the revive panel, the give-up and the payout",
            Build = GameScenes.WithArt(OnlineDay.Services),
            Steps =
            [
                Steps.Do("pass the first ten levels", () =>
                {
                    // Runs up to and including the unlock level, and before the scene loads, since
                    // the next wait expects the start panel with the lock panel hidden.
                    for (int level = 1; level <= ControllerLong.UnlockLevel; level++)
                        DataLevels.getInstance().Pass(level, 100, 1);
                }),
                .. OnlineDay.Load(MiniGameScenes.Long),
                Steps.WaitUntil("the start panel shows, not the lock", () => Parts.StartPanel.ActiveSelf && !Mode.lockPanel!.ActiveSelf),
                Steps.WaitUntil("the camera has settled", () => !Parts.Camera.needResize),
                Steps.WaitFrames(3),
                Steps.Screenshot(Name + "-start"),
                Steps.Do("start", () =>
                {
                    // Read before the press, so that everything the run itself does to the wallet
                    // falls inside the checked difference.
                    before = DataPlayer.getInstance().numGem;
                    Parts.StartButton.Press();
                }),
                .. SolverThrow.Steps(() => Parts, () => Parts.Ring.Transform.Position, 1f),
                Steps.Assert("the first stage pays 5 and the ball moves back", () => Mode.stage == 1 && Mode._numGemTotal == 5
                    && Mode.newBallPos.X == 2.5f * (Mode.startDistance + 1)),
                .. SolverThrow.Steps(() => Parts, () => Parts.Ring.Transform.Position, 1f),
                Steps.Assert("the second stage adds 10", () => Mode.stage == 2 && Mode._numGemTotal == 15),
                Steps.WaitUntil("the third ball has 20 aim dots", () => Parts.Shooter!.currentBall is { } b && !b.GetComponent<Ball>()!.thrown
                    && Parts.Shooter.aimDotsNum == 20, 5f),
                Steps.WaitFrames(10),
                Steps.Screenshot(Name + "-stage"),
                .. SolverThrow.Steps(() => Parts, () => Parts.Ring.Transform.Position, 0.4f),
                Steps.WaitUntil("the revive panel shows", () => Parts.RevivePanel.ActiveSelf),
                Steps.Do("give up", () => Parts.GiveUpButton.Press()),
                Steps.Assert("the fail panel shows", () => Mode.failPanel!.ActiveSelf),
                Steps.Assert("the wallet gets the 15 won", () => DataPlayer.getInstance().numGem == before + 15),
                Steps.Assert("the journal books them once", () => RunChecks.Journal(BookingEventType.MINI_LONG) is [(15, "")]),
                Steps.Assert("the run record holds stage 2 and 15 gems", () => RunChecks.LatestRun(MiniGameMode.LONG) is { stage: 2, score: 15, replay: "", upload: 1 }),
                Steps.WaitFrames(3),
                Steps.Screenshot(Name + "-end"),
            ],
        };
    }
}
