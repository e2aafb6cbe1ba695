/*
 * Plays one free drop from the opened gate to the booked prize, against local fake servers.
 * OnlineDay builds the services and loads the game scene; the steps then start the run, tap a drop
 * button through injected input, and wait for the ball to score or fail. The result is checked in
 * four places: the win panel, the wallet, the journal and the run record. The ball and the wallet
 * baseline are noted in earlier steps for the later ones to read.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>
/// The drop-ball on the server's day (the fake web service and game server on 127.0.0.1): the gate opens the
/// free drop, the ball over the middle hoop falls through it and wins 10 gems, booked with its zero-change row;
/// then the mouse has it.
/// </summary>
public static class DropBallOnlineScene
{
    public const string Name = "drop-ball-online";

    /// <summary>The button hanging over the level-1 hoop, and what that hoop pays.</summary>
    public const int WinningButton = 2;
    /// <summary>
    /// Expected in the wallet difference, in the first journal row and as the score of the run
    /// record, so all three checks move with it.
    /// </summary>
    public const int Prize = 10;

    /// <summary>
    /// Looked up at each use, because the board exists only once the game scene has loaded, well
    /// after the step list is made.
    /// </summary>
    static ScoreScene.Parts Parts => MiniGameScenes.LastDropball.parts;

    static ControllerDropball Mode => MiniGameScenes.LastDropball.mode;

    /// <summary>
    /// Set just before the start button is pressed; the payout is checked as a difference from it.
    /// </summary>
    static long before;

    /// <summary>Where drop button <paramref name="i"/> stands in the window.</summary>
    static Vector2 ButtonAt(int i) => UI.UIScenes.ToWindow(Mode.dropButtons[i].GetComponent<RectTransform>()!.AnchoredPosition, Screen.Width, Screen.Height);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        // Captured by the step lambdas: the tap step fills it, and the waits and checks after it
        // read it. Until then it is null, and the wait for the fall treats null as not finished.
        Ball? ball = null;
        yield return new TestScene
        {
            Name = Name,
            Description = "the drop-ball online: the gate opens, the free drop through the middle hoop wins and pays",
            Build = GameScenes.WithArt(() => OnlineDay.Build()),
            Steps =
            [
                .. OnlineDay.Open(MiniGameScenes.Dropball),
                Steps.WaitUntil("the gate opens the free try", () => Mode.Run.gateStatus == MiniGameCouldStatus.OK && Parts.StartPanel.ActiveSelf),
                Steps.Assert("no offline message", () => !Mode.offlinePanel!.ActiveSelf),
                Steps.Do("start", () =>
                {
                    // Noted before the run starts, so a charge for the drop would also break the
                    // final check of baseline plus 10.
                    before = DataPlayer.getInstance().numGem;
                    Parts.StartButton.Press();
                }),
                Steps.WaitUntil("the six drops are offered", () => Mode.dropButtons.Count == 6 && Mode.dropButtons.TrueForAll(b => b.ActiveSelf)),
                Steps.WaitUntil("the camera has framed the board", () => !Parts.Camera.needResize),
                Steps.Assert("each button stands over its ball, in the window", () => Enumerable.Range(0, 6).All(i =>
                    ButtonAt(i) is var at && at.X > 0f && at.X < Screen.Width && at.Y > 0f && at.Y < Screen.Height)),
                Steps.WaitFrames(10),
                Steps.Screenshot(Name + "-drops"),
                Steps.Do("tap the middle ball's button", () =>
                {
                    var button = Mode.dropButtons[WinningButton];
                    // Fetched from the button before the tap, while the ball still hangs there, so
                    // that the later steps can follow it on its way down.
                    ball = button.GetComponent<ButtonDropball>()!.Ball!.GetComponent<Ball>();
                    // Goes through the input system at the button's place in the window, so the
                    // tap is tested and not just the handler. The release follows two frames later
                    // as a step of its own, giving the game frames in which to see the button
                    // held.
                    Input.Inject(InputEvent.Press(ButtonAt(WinningButton)));
                }),
                Steps.WaitFrames(2),
                Steps.Do("release", () => Input.Inject(InputEvent.Release(ButtonAt(WinningButton)))),
                Steps.WaitFrames(2),
                Steps.Assert("the tap dropped it", () => Mode.dropButtons[WinningButton].GetComponent<ButtonDropball>()!.isDropped),
                Steps.WaitUntil("the ball has fallen", () => ball is { } b && (b.goaled || b.failed), 15f),
                Steps.Assert("it went through the level-1 hoop", () => ball!.goaled && Mode.winPanel!.ActiveSelf),
                Steps.Assert("the wallet gets the hoop's gems", () => DataPlayer.getInstance().numGem == before + Prize),
                Steps.Assert("the payout and its zero-change row", () => RunChecks.Journal(BookingEventType.MINI_DROPBALL) is [(Prize, "days:0"), (0, "")]),
                Steps.Assert("today's run record holds the drop and the goal", () => RunChecks.LatestRun(MiniGameMode.DROP) is
                    { note: "drop:2;goal:2", stage: 1, score: Prize, upload: 1 }),
                Steps.WaitFrames(40),
                Steps.Screenshot(Name + "-win"),
            ],
        };
    }
}
