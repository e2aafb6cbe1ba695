/*
 * Tracks cosmetics that are unlocked for a single level code, as one row per unlock and as a
 * dictionary in memory by kind, then level. initData, which needs the table from initTables, loads
 * the rows and then adds the configured default hoops to memory only. Unlock inserts a row and
 * lets memory follow after the commit, so IsUnlocked and HasPole do not see a purchase that is
 * still pending.
 */
using System.Text.Json.Nodes;
using Swish.Engine;

namespace Swish.Game;

public sealed class DataDressLevelItem
{
    public int level;
    public List<int> ids = new();
}

/// <summary>Cosmetics unlocked for one level code only (table t_dress_level); the configured default hoops count as unlocked.</summary>
public sealed class DataDressLevel
{
    public const string TABLE_NAME = "t_dress_level";
    public const string COL_TYPE = "type";
    public const string COL_LEVEL = "level";
    public const string COL_CFG_ID = "cfg_id";

    static DataDressLevel? instance;

    static DataDressLevel() => Host.OnReset(() => instance = null);

    public static DataDressLevel getInstance() => instance ??= new DataDressLevel();

    public Dictionary<DressType, Dictionary<int, DataDressLevelItem>> dresses = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_dress_level (type INTEGER NOT NULL,level INTEGER DEFAULT 0,cfg_id INTEGER NOT NULL)");
        return true;
    }

    public void initData()
    {
        dresses = new Dictionary<DressType, Dictionary<int, DataDressLevelItem>>();
        using (var r = DBController.Db.Query("SELECT type, level, cfg_id FROM t_dress_level"))
        {
            while (r.Read())
                getDressLevelItem((DressType)DbRead.Int(r, COL_TYPE), DbRead.Int(r, COL_LEVEL)).ids.Add(DbRead.Int(r, COL_CFG_ID));
        }
        // The hoop configuration must be in place by now, since the defaults are read once here. A
        // code without a default is skipped, and since no row is written, a changed configuration
        // takes effect at the next load.
        foreach (var code in DataBridge.LevelPoleCodes())
        {
            if (DataBridge.DefaultLevelPole(code) is int pole)
                getDressLevelItem(DressType.POLE, code).ids.Add(pole);
        }
    }

    /// <summary>
    /// Creates and stores an empty map for a kind not seen yet, so the caller can add to the result
    /// directly.
    /// </summary>
    public Dictionary<int, DataDressLevelItem> getDressesByType(DressType type)
    {
        if (!dresses.TryGetValue(type, out var map))
            dresses[type] = map = new Dictionary<int, DataDressLevelItem>();
        return map;
    }

    public DataDressLevelItem getDressLevelItem(DressType type, int level)
    {
        var map = getDressesByType(type);
        if (!map.TryGetValue(level, out var item))
            map[level] = item = new DataDressLevelItem { level = level };
        return item;
    }

    /// <summary>
    /// Uses TryGetValue instead of the get methods so that a mere question adds no empty entries,
    /// which ToJsonStr would then list.
    /// </summary>
    public bool IsUnlocked(DressType type, int level, int cfgId) =>
        dresses.TryGetValue(type, out var map) && map.TryGetValue(level, out var item) && item.ids.Contains(cfgId);

    public bool HasPole(int cfgId, int level) => IsUnlocked(DressType.POLE, level, cfgId);

    /// <summary>
    /// Adds an unlock of one level code: one row, then memory once it has committed (inside a purchase's
    /// transaction, the unlock counts only when the payment does).
    /// </summary>
    public void Unlock(DressType type, int level, int cfgId)
    {
        if (IsUnlocked(type, level, cfgId))
            return;
        var db = DBController.Db;
        db.Execute("INSERT INTO t_dress_level (type, level, cfg_id) VALUES (?, ?, ?)", (int)type, level, cfgId);
        db.AfterCommit(() =>
        {
            // The item is looked up and checked again because this may run later than the check
            // above; two unlocks of one id queued in the same transaction add it to memory only
            // once.
            var ids = getDressLevelItem(type, level).ids;
            if (!ids.Contains(cfgId))
                ids.Add(cfgId);
        });
    }

    /// <summary>
    /// Level codes become the keys: hoops 5 and 8 on level 3 give {"3":[5,8]}, defaults included. A
    /// kind with no entry gives {}.
    /// </summary>
    public string ToJsonStr(DressType type)
    {
        var o = new JsonObject();
        if (dresses.TryGetValue(type, out var map))
        {
            foreach (var (level, item) in map)
                o[DataJson.Key(level)] = DataJson.Ids(item.ids);
        }
        return o.ToJsonString();
    }
}
