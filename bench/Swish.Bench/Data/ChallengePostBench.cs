using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A score mode's final score posted to the day's ten challenges (one row matches and is written) against one bare
/// parameterised UPDATE of that row on the same database file, in the same run.
/// </summary>
[MemoryDiagnoser]
public class ChallengePostBench
{
    BenchDatabase db = null!;
    SqliteCommand bare = null!;
    int mode;
    long rowId;
    int score;

    [GlobalSetup]
    public void Setup()
    {
        db = new BenchDatabase("challenge", go => go.AddComponent<ChallengeController>());
        DataBridge.NumLevels = () => 20;
        ChallengeController.instance!.Gen();
        var row = DataChallenge.getInstance().items.First(i => i.type == ChallengeType.SINGLE);
        (mode, rowId) = (row.cfgId, row.id);
        if (DataChallenge.getInstance().items.Count != 10)
            throw new InvalidOperationException("the day should hold ten challenges");
        bare = DBController.instance!.dbcon!.CreateCommand();
        bare.CommandText = "UPDATE t_daily_challenge SET progress = @p WHERE id = @i";
        bare.Parameters.Add(new SqliteParameter("@p", 0));
        bare.Parameters.Add(new SqliteParameter("@i", rowId));
        bare.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        db.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareUpdate()
    {
        bare.Parameters[0].Value = ++score;
        return bare.ExecuteNonQuery();
    }

    /// <summary>A rising score, so every report is a new best and writes its row.</summary>
    [Benchmark]
    public void Post() =>
        ChallengeController.instance!.Post(ChallengeType.SINGLE, mode, ++score, AchieveCountType.BIG, ChallengeConditionType.NONE, 0);
}
