using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.Score;

namespace Swish.TestScenes.Engine;

/// <summary>The arcade's start panel in a window made landscape while it runs: the portrait area stays whole, centred.</summary>
public static class WindowScenes
{
    public const string Resize = "window-resize";
    public const int Width = 1000, Height = 700;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Resize,
            Description = "the arcade start panel; the window turns 1000 x 700 and the game keeps a centred portrait area between dark bars",
            Build = GameScenes.WithArt(ArcadeScenes.BuildArcade),
            Steps =
            [
                Steps.WaitUntil("the start panel shows", () => Parts.StartPanel.ActiveSelf),
                Steps.Do("make the window landscape", () => Screen.SetResolution(Width, Height)),
                Steps.WaitUntil("the game's area is portrait", () => Screen.Height == Height && Screen.Width < Width / 2),
                Steps.WaitFrames(3),
                Steps.Screenshot(Resize),
                Steps.Do("press START", () => Input.Inject(InputEvent.Press(ArcadePlayer.CentreOf(Parts.StartButton)))),
                Steps.Do("let go", () => Input.Inject(InputEvent.Release(ArcadePlayer.CentreOf(Parts.StartButton)))),
                Steps.WaitUntil("play runs", () => Parts.Driver.isPlaying),
            ],
        };
    }

    static ScoreScene.Parts Parts => (ArcadeScenes.Last ?? throw new InvalidOperationException("the arcade is not built")).Parts;
}
