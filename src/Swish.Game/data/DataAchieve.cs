using Swish.Engine;

namespace Swish.Game;

public sealed class DataAchieveItem
{
    public AchieveType type;
    public int progress;

    /// <summary>Steps claimed, which is the list position of the next step to claim.</summary>
    public int claimIdx;
}

/// <summary>Achievement progress and claims (table t_achieve), one row per kind of the configuration.</summary>
public sealed class DataAchieve
{
    public const string TABLE_NAME = "t_achieve";
    public const string KEY_NAME_ID = "id";
    public const string KEY_NAME_PROGRESS = "progress";
    public const string KEY_NAME_CLAIM_IDX = "claim_idx";

    static DataAchieve? instance;

    static DataAchieve() => Host.OnReset(() => instance = null);

    public static DataAchieve getInstance() => instance ??= new DataAchieve();

    public readonly Dictionary<AchieveType, DataAchieveItem> items = new();

    public bool initTables()
    {
        Log.Info("");
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_achieve (id INTEGER PRIMARY KEY, progress INT DEFAULT 0, claim_idx INT DEFAULT 0)");
        return true;
    }

    public void initData()
    {
        var db = DBController.Db;
        using (var r = db.Query("SELECT id, progress, claim_idx FROM t_achieve"))
        {
            while (r.Read())
            {
                var type = (AchieveType)DbRead.Int(r, KEY_NAME_ID);
                items[type] = new DataAchieveItem { type = type, progress = DbRead.Int(r, KEY_NAME_PROGRESS), claimIdx = DbRead.Int(r, KEY_NAME_CLAIM_IDX) };
            }
        }
        foreach (var line in DataBridge.Achieves())
        {
            if (items.ContainsKey(line.type))
                continue;
            db.Execute("INSERT INTO t_achieve (id, progress, claim_idx) VALUES (?, ?, ?)", (int)line.type, 0, 0);
            items[line.type] = new DataAchieveItem { type = line.type };
        }
    }

    public DataAchieveItem? getItem(AchieveType type) => items.GetValueOrDefault(type);

    /// <summary>Applies a progress report by each configuration line of the kind: larger, smaller or sum.</summary>
    public void Post(AchieveType type, int valOrDelta)
    {
        foreach (var line in DataBridge.Achieves())
        {
            if (line.type != type || !items.TryGetValue(type, out var item))
                continue;
            int progress = item.progress;
            int? next = line.countType switch
            {
                AchieveCountType.BIG => valOrDelta > progress ? valOrDelta : null,
                AchieveCountType.SMALL => valOrDelta < progress ? valOrDelta : null,
                AchieveCountType.SUM => Counts.Clamp((long)progress + valOrDelta),
                _ => null,
            };
            if (next is null)
                continue;
            item.progress = next.Value;
            DBController.Db.Execute("UPDATE t_achieve SET progress = ? WHERE id = ?", item.progress, (int)type);
        }
    }

    /// <summary>Marks step idx claimed; steps go strictly in order.</summary>
    public bool Claim(AchieveType type, int idx)
    {
        if (!items.TryGetValue(type, out var item) || item.claimIdx != idx)
            return false;
        // Inside a caller's transaction (a claim and its gems) memory follows the commit.
        DBController.Db.Execute("UPDATE t_achieve SET claim_idx = ? WHERE id = ?", idx + 1, (int)type);
        DBController.Db.AfterCommit(() => item.claimIdx = idx + 1);
        return true;
    }
}
