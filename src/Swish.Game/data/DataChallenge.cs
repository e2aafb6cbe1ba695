/*
 * Keeps the daily challenges both as table rows and as a list in memory, so lookups and counts
 * need no query. initTables has to run before initData, which loads the rows into items. After
 * that, Insert, Post, Claim and DeleteAll change the table first and the list second, so a
 * statement that throws leaves memory as it was. A host reset drops the shared instance, and the
 * next one stays empty until initData runs.
 */
using Swish.Engine;

namespace Swish.Game;

public sealed class DataChallengeItem
{
    public long id;
    public ChallengeType type;
    public int cfgId, condition, target, progress, claimIdx, rewardGem;
}

/// <summary>Today's daily challenges (table t_daily_challenge).</summary>
public sealed class DataChallenge
{
    public const string TABLE_NAME = "t_daily_challenge";
    public const string COL_ID = "id";
    public const string COL_TYPE = "type";
    public const string COL_CFG_ID = "cfg_id";
    public const string COL_CONDITION = "condition";
    public const string COL_TARGET = "target";
    public const string COL_PROGRESS = "progress";
    public const string COL_CLAIM_IDX = "claim_idx";
    public const string COL_REWARD_GEM = "reward_gem";
    public const string COL_TYPE_CONDITION = "INT DEFAULT 0";

    static DataChallenge? instance;

    static DataChallenge() => Host.OnReset(() => instance = null);

    public static DataChallenge getInstance() => instance ??= new DataChallenge();

    public readonly List<DataChallengeItem> items = new();

    /// <summary>Creates the table, then gives a table of an earlier version its condition column.</summary>
    public bool initTables()
    {
        var db = DBController.Db;
        db.Execute("CREATE TABLE IF NOT EXISTS t_daily_challenge (id INTEGER PRIMARY KEY, type INT, cfg_id INT, condition INT DEFAULT 0, target INT, progress INT DEFAULT 0, claim_idx INT DEFAULT 0, reward_gem INT)");
        // CREATE TABLE IF NOT EXISTS leaves a table that is already there untouched, so the column
        // needs a step of its own, after the table is sure to exist.
        db.addColumnIfNotExists(TABLE_NAME, COL_CONDITION, COL_TYPE_CONDITION);
        return true;
    }

    /// <summary>
    /// Appends to items without emptying it, so it expects an empty list; a second call would list
    /// each challenge twice.
    /// </summary>
    public void initData()
    {
        using var r = DBController.Db.Query("SELECT id, type, cfg_id, condition, target, progress, claim_idx, reward_gem FROM t_daily_challenge ORDER BY id");
        while (r.Read())
        {
            items.Add(new DataChallengeItem
            {
                id = DbRead.Int(r, COL_ID),
                type = (ChallengeType)DbRead.Int(r, COL_TYPE),
                cfgId = DbRead.Int(r, COL_CFG_ID),
                condition = DbRead.Int(r, COL_CONDITION),
                target = DbRead.Int(r, COL_TARGET),
                progress = DbRead.Int(r, COL_PROGRESS),
                claimIdx = DbRead.Int(r, COL_CLAIM_IDX),
                rewardGem = DbRead.Int(r, COL_REWARD_GEM),
            });
        }
    }

    /// <summary>
    /// Compares only progress with target, so a claimed challenge still counts. With a target of 5,
    /// a progress of 5 or 8 counts and 4 does not.
    /// </summary>
    public int getFinishedItemsNum()
    {
        int n = 0;
        foreach (var i in items)
            if (i.progress >= i.target)
                n++;
        return n;
    }

    public DataChallengeItem? getItem(long id) => items.Find(i => i.id == id);

    /// <summary>Adds a challenge; answers the number of rows written.</summary>
    public int Insert(ChallengeType type, int cfgId, int target, int rewardGem, int condition)
    {
        var db = DBController.Db;
        int n = db.Execute("INSERT INTO t_daily_challenge (type, cfg_id, condition, target, reward_gem) VALUES (?, ?, ?, ?, ?)",
            (int)type, cfgId, condition, target, rewardGem);
        // The id must be read before another insert on this connection. progress and claimIdx stay
        // 0, matching the column defaults the insert leaves in place.
        items.Add(new DataChallengeItem { id = db.lastInsertId(), type = type, cfgId = cfgId, condition = condition, target = target, rewardGem = rewardGem });
        return n;
    }

    /// <summary>Applies a progress report to every challenge it matches.</summary>
    public void Post(ChallengeType type, int cfgId, int val, AchieveCountType countType, ChallengeConditionType condType, int condition)
    {
        foreach (var item in items)
        {
            // A stored cfgId of 0 accepts a report for whatever cfgId; a stored 5 accepts only 5.
            if (item.type != type || (item.cfgId != 0 && item.cfgId != cfgId))
                continue;
            // The reported condition stands on the left: with GE and a stored 3, a report of 4
            // passes and 2 does not. Other condition types pass unchecked.
            bool passes = condType switch
            {
                ChallengeConditionType.EQ => condition == item.condition,
                ChallengeConditionType.GE => condition >= item.condition,
                ChallengeConditionType.LE => condition <= item.condition,
                _ => true,
            };
            if (!passes)
                continue;
            // From a progress of 5, SUM with 3 gives 8; SMALL takes 3 but ignores 7; BIG takes 7
            // but ignores 3; other count types simply store val. Null means nothing to write, and
            // the result is not capped at target.
            int? next = countType switch
            {
                AchieveCountType.SUM => item.progress + val,
                AchieveCountType.SMALL => val <= item.progress ? val : null,
                AchieveCountType.BIG => val >= item.progress ? val : null,
                _ => val,
            };
            if (next is null)
                continue;
            DBController.Db.Execute("UPDATE t_daily_challenge SET progress = ? WHERE id = ?", next.Value, item.id);
            item.progress = next.Value;
        }
    }

    /// <summary>Marks a challenge claimed once; idx plays no part.</summary>
    public bool Claim(long id, int idx)
    {
        var item = getItem(id);
        if (item is null || item.claimIdx != 0)
            return false;
        var db = DBController.Db;
        db.Execute("UPDATE t_daily_challenge SET claim_idx = ? WHERE id = ?", 1, id);
        // Inside a claim's transaction the mark follows the commit, with the gems it pays.
        db.AfterCommit(() => item.claimIdx = 1);
        return true;
    }

    public bool DeleteAll()
    {
        DBController.Db.Execute("DELETE FROM t_daily_challenge");
        items.Clear();
        return true;
    }
}
