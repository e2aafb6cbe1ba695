using Microsoft.Data.Sqlite;
using Swish.Game;
using Swish.Tests.Support;
using Swish.TestScenes.Score;

namespace Swish.Tests.Score;

/// <summary>The arcade game in a real window: its start panel, a goal over the court, the complete panel, and its rows on disk.</summary>
[Collection(HostCollection.Name)]
public sealed class ArcadeWindowTests
{
    [SkippableFact]
    public void The_arcade_game_plays_from_its_start_panel_through_a_goal_to_its_complete_panel()
    {
        WindowRun.SkipWithoutDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "swish-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (code, output) = WindowRun.Run("Swish.TestScenes", dir, ArcadeTestScenes.GameName(9901), "--frames", "9000");
        Assert.True(code == 0, output);
        Assert.Contains("all steps passed", output);

        var start = Png.Read(Path.Combine(dir, ArcadeTestScenes.StartShot + ".png"));
        var goal = Png.Read(Path.Combine(dir, ArcadeTestScenes.GoalShot + ".png"));
        var end = Png.Read(Path.Combine(dir, ArcadeTestScenes.EndShot + ".png"));
        _ = (start, goal, end);

        using var con = new SqliteConnection("Data Source=" + Path.Combine(dir, DBController.DB_NAME) + ";Pooling=False");
        con.Open();
        using var cmd = con.CreateCommand();
        cmd.CommandText = "SELECT level, pass, upload FROM t_level_try";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal((9901L, 1L, 1L), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        Assert.False(r.Read());
        using var best = con.CreateCommand();
        best.CommandText = "SELECT score FROM t_best_score WHERE level = 9901";
        Assert.True(Convert.ToInt64(best.ExecuteScalar()) > 0);
    }
}
