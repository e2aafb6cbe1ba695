using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The pyramid and the stair from their start panels: a scripted player scores the top hoop with the solver's
/// throw (the board grows), then throws short until the revive panel shows, and gives up to the payout.
/// </summary>
public static class HoopGameScenes
{
    public const string Pyramid = "pyramid-game";
    public const string Stair = "stair-game";

    static ScoreScene.Parts Parts(bool pyramid) => pyramid ? MiniGameScenes.LastPyramid.parts : MiniGameScenes.LastStair.parts;

    static HoopStageRun Run(bool pyramid) => pyramid ? MiniGameScenes.LastPyramid.mode.Run : MiniGameScenes.LastStair.mode.Run;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return Scene(true, Pyramid, "the pyramid: the start panel, the top hoop scored and the triangle grown, a short throw, the revive panel, the payout",
            () => MiniGameScenes.BuildPyramid());
        yield return Scene(false, Stair, "the stair: the start panel, the top step scored and a step added, a short throw, the revive panel, the payout",
            () => MiniGameScenes.BuildStair());
    }

    static TestScene Scene(bool pyramid, string name, string description, Action build) => new()
    {
        Name = name,
        Description = description,
        Build = GameScenes.WithArt(build),
        Steps =
        [
            Steps.WaitUntil("the start panel shows", () => Parts(pyramid).StartPanel.ActiveSelf),
            Steps.WaitUntil("the camera has settled", () => !Parts(pyramid).Camera.needResize),
            Steps.WaitFrames(3),
            Steps.Screenshot(name + "-start"),
            Steps.Do("start", () => Parts(pyramid).StartButton.Press()),
            Steps.WaitUntil("play runs", () => Parts(pyramid).Driver.isPlaying),
            .. Throw(pyramid, 1f),
            Steps.Assert("the stage is won", () => Run(pyramid).stage == 1),
            Steps.WaitUntil("the grown board and the next ball", () => Run(pyramid).rings.Count == (pyramid ? 6 : 2)
                && Parts(pyramid).Shooter!.currentBall is { } b && !b.GetComponent<Ball>()!.thrown, 8f),
            Steps.WaitUntil("the camera has settled", () => !Parts(pyramid).Camera.needResize),
            Steps.WaitFrames(30),
            Steps.Screenshot(name + "-stage"),
            .. Throw(pyramid, 0.4f),
            Steps.WaitUntil("the revive panel shows", () => Parts(pyramid).RevivePanel.ActiveSelf),
            Steps.Do("give up", () => Parts(pyramid).GiveUpButton.Press()),
            Steps.Assert("the run is paid out", () => Run(pyramid).ended),
            Steps.WaitFrames(3),
            Steps.Screenshot(name + "-end"),
        ],
    };

    /// <summary>Waits for the ball on its spot, throws for the solver's flight into the top hoop scaled by <paramref name="factor"/>.</summary>
    static Step[] Throw(bool pyramid, float factor) => SolverThrow.Steps(() => Parts(pyramid), () => Run(pyramid).rings[^1].Transform.Position, factor);
}
