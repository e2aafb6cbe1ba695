using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.Core;

namespace Swish.TestScenes.Data;

/// <summary>What the player sees when a table is broken or the database stops taking progress.</summary>
public static class StartFaultScenes
{
    public const string StartError = "start-error";
    public const string SaveNotice = "save-notice";

    static StartErrorScreen? Screen => SceneObject.FindFirst<StartErrorScreen>();

    static List<MessageDialog> Notices() =>
        SceneObject.FindAll<MessageDialog>().Where(d => d.title?.Value == Game.SaveNotice.Title).ToList();

    /// <summary>The arcade with its items table cut short, as a failed download or a bad edit leaves it.</summary>
    static void BuildBrokenTable()
    {
        const string cut = """{"ItemsData": [{"id": 1, "name": "Extra ball", "desc": "Start with""";
        Resources.Register(ConfigTables.ItemsData, new TextAsset("ItemsData", System.Text.Encoding.UTF8.GetBytes(cut)));
        ScoreScenes.Playable(GameScenes.WithArt(ArcadeScenes.BuildArcade))();
    }

    static void SaveAReward()
    {
        try
        {
            DataPlayer.getInstance().AddGem(1, BookingEventType.STAR_REWARD);
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            // the wallet lets the error through, as it always has
        }
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = StartError,
            Description = "a configuration table cut short: the window shows the error card naming the table, with QUIT",
            Build = BuildBrokenTable,
            Steps =
            [
                Steps.WaitFrames(3),
                Steps.Assert("the error card names the table and no game was built",
                    () => Screen?.message?.Value.Contains(ConfigTables.ItemsData) == true && GameController.instance == null),
                Steps.WaitReal(0.5f),
                Steps.Screenshot(StartError),
            ],
        };
        yield return new TestScene
        {
            Name = SaveNotice,
            Description = "the database stops taking writes during a game: a notice names the file once, and the game goes on",
            Build = ScoreScenes.Playable(GameScenes.WithArt(ArcadeScenes.BuildArcade)),
            Steps =
            [
                Steps.WaitUntil("the arcade is built", () => GameController.instance != null),
                Steps.Do("the database stops taking writes, then a reward is saved", () =>
                {
                    DBController.instance!.Execute("PRAGMA query_only = ON");
                    SaveAReward();
                }),
                Steps.WaitReal(0.5f),
                Steps.Assert("one notice names the database", () => Notices() is [var n] && n.message?.Value.Contains(DBController.DB_NAME) == true),
                Steps.Screenshot(SaveNotice),
                Steps.Tap(DialogScenes.ToWindow(MessageDialog.ButtonPosition)),
                Steps.WaitFrames(3),
                Steps.Assert("OK closed it and the game is still there", () => Notices().Count == 0 && GameController.instance != null),
                Steps.Do("another save fails", SaveAReward),
                Steps.WaitFrames(5),
                Steps.Assert("no second notice in the same run", () => Notices().Count == 0),
            ],
        };
    }
}
