using System.Text.Json.Nodes;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The choices in use of one kind of cosmetic, per level code (0 for every level).</summary>
public sealed class DataDressUseItem
{
    public Dictionary<int, int> dresses = new();

    /// <summary>The level code's own entry, else the level-0 entry, else 0.</summary>
    public int getDress(int level) =>
        dresses.TryGetValue(level, out var id) ? id : dresses.TryGetValue(0, out var all) ? all : 0;

    public void Set(int level, int dress) => dresses[level] = dress;

    public JsonObject ToJsonNode()
    {
        var o = new JsonObject();
        foreach (var (level, id) in dresses)
            o[DataJson.Key(level)] = id;
        return o;
    }
}

/// <summary>The cosmetic in use per kind and level code (table t_dress_use), with the configured defaults as fallbacks.</summary>
public sealed class DataDressUse
{
    public const string TABLE_NAME = "t_dress_use";
    public const string COL_TYPE = "type";
    public const string COL_LEVEL = "level";
    public const string COL_DRESS_ID = "dress_id";

    static DataDressUse? instance;

    static DataDressUse() => Host.OnReset(() => instance = null);

    public static DataDressUse getInstance() => instance ??= new DataDressUse();

    public Dictionary<DressType, DataDressUseItem> dresses = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_dress_use (type INTEGER, level INTEGER, dress_id INTEGER NOT NULL)");
        return true;
    }

    public void initData()
    {
        dresses = new Dictionary<DressType, DataDressUseItem>();
        using var r = DBController.Db.Query("SELECT type, level, dress_id FROM t_dress_use");
        while (r.Read())
            getDressUseItem((DressType)DbRead.Int(r, COL_TYPE)).Set(DbRead.Int(r, COL_LEVEL), DbRead.Int(r, COL_DRESS_ID));
    }

    public DataDressUseItem getDressUseItem(DressType type)
    {
        if (!dresses.TryGetValue(type, out var item))
            dresses[type] = item = new DataDressUseItem();
        return item;
    }

    public int getDress(int type, int level) => getDress((DressType)type, level);

    /// <summary>The id in use: the level code's choice, else the level-0 choice, else the kind's default.</summary>
    public int getDress(DressType type, int level)
    {
        int id = dresses.TryGetValue(type, out var item) ? item.getDress(level) : 0;
        if (id >= 1)
        {
            if (type != DressType.POLE || DataBridge.PoleIds().Contains(id))
                return id;
        }
        return type switch
        {
            DressType.BALL or DressType.NET or DressType.DOT => 1,
            DressType.POLE => DataBridge.DefaultLevelPole(level) ?? DataBridge.FirstPoleTemplateId() ?? 1,
            DressType.ENV => DataBridge.DefaultLevelEnv(level) ?? 1,
            _ => 0,
        };
    }

    /// <summary>Makes an id the choice of a level code: the row first, then memory.</summary>
    public void Use(DressType type, int level, int dressId)
    {
        var item = getDressUseItem(type);
        if (dressId == item.getDress(level))
            return;
        if (!item.dresses.TryGetValue(level, out var own) || own <= 0)
            DBController.Db.Execute("INSERT INTO t_dress_use (type, level, dress_id) VALUES (?, ?, ?)", (int)type, level, dressId);
        else
            DBController.Db.Execute("UPDATE t_dress_use SET dress_id = ? WHERE type = ? AND level = ?", dressId, (int)type, level);
        item.Set(level, dressId);
    }

    public string ToJsonStr()
    {
        var o = new JsonObject();
        foreach (var (type, item) in dresses.OrderBy(p => (int)p.Key))
            o[DataJson.Key((int)type)] = item.ToJsonNode();
        return o.ToJsonString();
    }
}
