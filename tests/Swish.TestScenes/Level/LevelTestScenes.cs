using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Level;

/// <summary>
/// A level played by the scripted player from its start panel through its goals and the bonus round to the
/// win panel: the previews framed, the targets bar filling, the stars and the try's row.
/// </summary>
public static class LevelTestScenes
{
    public const string Game = "level-game";
    public const string WindowGame = "level-window";
    public const string StartShot = "level-start";
    public const string GoalShot = "level-goal";
    public const string WinShot = "level-win";

    /// <summary>A level with a ball target: its bar shows from the start.</summary>
    public const int Level = 4;

    static (ScoreScene.Parts parts, LevelController mode) Built =>
        LevelScene.Last ?? throw new InvalidOperationException("the level scene is not built: " + LevelScene.LastFault);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return Scene(Game, pictures: false);
        yield return Scene(WindowGame, pictures: true);
    }

    static TestScene Scene(string name, bool pictures)
    {
        var steps = new List<Step>
        {
            Steps.WaitUntil("the previews are framed and the start panel shows", () => Built.mode.startPanel!.ActiveSelf
                && Built.mode._levelState == LevelController.LevelState.INIT),
            Steps.WaitUntil("the previews popped in", () => Built.mode._allBalls.All(b => b.ActiveSelf)),
            Steps.WaitFrames(3),
        };
        if (pictures)
            steps.Add(Steps.Screenshot(StartShot));
        steps.Add(Steps.Do("the player starts", () => Built.parts.Driver.SceneObject.AddComponent<LevelPlayer>()));
        steps.Add(Steps.WaitUntil("the first goal", () => Built.parts.Driver.numGoal >= 1, 30f));
        steps.Add(Steps.WaitFrames(10));
        steps.Add(Steps.Assert("the targets bar counts it", () => Built.mode.targetsBlock!.ActiveSelf && Built.mode._targetProgress[1] >= 1));
        if (pictures)
            steps.Add(Steps.Screenshot(GoalShot));
        steps.Add(Steps.WaitUntil("the win panel shows", () => Built.mode.winPanel!.ActiveSelf, 240f));
        steps.Add(Steps.WaitFrames(10));
        if (pictures)
            steps.Add(Steps.Screenshot(WinShot));
        steps.Add(Steps.Assert("the level is passed with its stars", () => DataLevels.getInstance().getItem(Level) is { num: > 0 } l && l.num == Built.mode._star));
        steps.Add(Steps.Assert("no revive was taken", () => Built.parts.Driver.reviveNum == 0));
        steps.Add(Steps.Assert("the try's row is closed", () => Driver.DriverScenes.TryRow(Built.parts.Driver._tryId) is { } row && row.pass == Built.mode._star
            && row.score == Built.mode._score));
        // The window test reads the pictures once the program is done: it closes as soon as the steps are.
        if (pictures)
            steps.Add(Steps.Do("close the window", Application.Quit));
        return new TestScene
        {
            Name = name,
            Description = "level " + Level + ", shortened, played from its start panel through its goals and the bonus round to the win panel",
            Build = () =>
            {
                ScoreScene.EnsureServices();
                // A short level: two goals of ball 1 and a few points pass it, a handful of balls play it out.
                if (BSKGameConfig.instance?.GetLevelConfig(Level) is { } row)
                {
                    row.limit = 4;
                    row.targets = new Dictionary<int, int> { [1] = 2 };
                    (row.scores[0], row.scores[1], row.scores[2]) = (20, 60, 120);
                }
                if (ProfileController.instance is { } p)
                    p.lastPlayedLevel = Level;
                GameScenes.WithArt(() => LevelScene.Build(Level))();
            },
            Steps = steps,
            MaxFrames = 60 * 300,
        };
    }
}
