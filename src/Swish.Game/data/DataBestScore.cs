using Swish.Engine;

namespace Swish.Game;

/// <summary>The best score of each endless single-player mode (table t_best_score), keyed by mode code.</summary>
public sealed class DataBestScore
{
    public const string TABLE_NAME = "t_best_score";
    public const string COL_LEVEL = "level";
    public const string COL_SCORE = "score";
    public const string COL_OLD = "old";
    public const int DEFAULT_ID = 1;

    static DataBestScore? instance;

    static DataBestScore() => Host.OnReset(() => instance = null);

    public static DataBestScore getInstance() => instance ??= new DataBestScore();

    public readonly Dictionary<int, int> bestScores = new();
    public readonly Dictionary<int, int> oldScores = new();

    public bool initTables()
    {
        Log.Info("");
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_best_score (level INTEGER PRIMARY KEY, score INT DEFAULT 0, old INT DEFAULT 0)");
        return true;
    }

    public void initData()
    {
        Log.Info("");
        using var r = DBController.Db.Query("SELECT level, score, old FROM t_best_score");
        while (r.Read())
        {
            int level = DbRead.Int(r, COL_LEVEL);
            bestScores[level] = DbRead.Int(r, COL_SCORE);
            oldScores[level] = DbRead.Int(r, COL_OLD);
        }
    }

    public int getBestScore(int level) => bestScores.GetValueOrDefault(level);

    /// <summary>Stores a better score; always true.</summary>
    public bool Update(int level, int score)
    {
        if (bestScores.TryGetValue(level, out var best) && best >= score)
            return true;
        if (bestScores.ContainsKey(level))
            DBController.Db.Execute("UPDATE t_best_score SET score = ? WHERE level = ?", score, level);
        else
            DBController.Db.Execute("INSERT INTO t_best_score (level, score) VALUES (?, ?)", level, score);
        bestScores[level] = score;
        return true;
    }
}
