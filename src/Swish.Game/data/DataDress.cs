/*
 * Records which cosmetics the player owns, one row per kind with the ids joined into a text,
 * mirrored in the dresses dictionary that answers the Has methods. initData must follow
 * initTables; it loads the rows and then makes sure each DressType has a row and owns id 1, which
 * the later updates rely on. Unlock writes the row and then memory, while a purchase calls
 * WriteUnlock inside its transaction and NoteUnlock after the commit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Swish.Engine;

namespace Swish.Game;

public sealed class DataDressItem
{
    public DressType type;
    public List<int> ids = new();
}

/// <summary>The ids owned of each kind of cosmetic (table t_dress); every kind owns id 1.</summary>
public sealed class DataDress
{
    public const string TABLE_NAME = "t_dress";
    public const string COL_TYPE = "type";
    public const string COL_IDS = "ids";
    public const int DEFAULT_ID = 1;

    static DataDress? instance;

    static DataDress() => Host.OnReset(() => instance = null);

    public static DataDress getInstance() => instance ??= new DataDress();

    public Dictionary<DressType, DataDressItem> dresses = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_dress (type INTEGER PRIMARY KEY, ids VARCHAR(1024) NOT NULL)");
        return true;
    }

    public void initData()
    {
        dresses = new Dictionary<DressType, DataDressItem>();
        var db = DBController.Db;
        using (var r = db.Query("SELECT type, ids FROM t_dress"))
        {
            while (r.Read())
            {
                var type = (DressType)DbRead.Int(r, COL_TYPE);
                dresses[type] = new DataDressItem { type = type, ids = DataTimes.ParseIds(DbRead.Text(r, COL_IDS)) };
            }
        }
        // This runs after the reader is closed, and repairs rows whose list lacks id 1, in the
        // table as well as in memory.
        foreach (var item in dresses.Values.ToList())
        {
            if (!item.ids.Contains(DEFAULT_ID))
                Unlock(item.type, DEFAULT_ID);
        }
        foreach (var type in Enum.GetValues<DressType>().OrderBy(t => (int)t))
        {
            if (dresses.ContainsKey(type))
                continue;
            db.Execute("INSERT INTO t_dress (type, ids) VALUES (?, ?)", (int)type, "1");
            // The item must be in the dictionary before Unlock, which returns early for an unknown
            // kind. Its list starts empty so that Unlock does not take id 1 as owned already and
            // skip adding it to memory.
            dresses[type] = new DataDressItem { type = type };
            Unlock(type, DEFAULT_ID);
        }
    }

    public Dictionary<DressType, DataDressItem> getDresses() => dresses;

    public bool HasBall(int cfgId) => dresses.TryGetValue(DressType.BALL, out var d) && d.ids.Contains(cfgId);

    /// <summary>
    /// Default hoops count as owned without being in ids, so they show up neither in the row nor in
    /// ToJsonStr unless they were also unlocked.
    /// </summary>
    public bool HasPole(int cfgId) => DataBridge.DefaultPoles().Contains(cfgId) || (dresses.TryGetValue(DressType.POLE, out var d) && d.ids.Contains(cfgId));

    public bool HasDot(int cfgId) => dresses.TryGetValue(DressType.DOT, out var d) && d.ids.Contains(cfgId);

    /// <summary>Adds an owned id and rewrites the kind's row.</summary>
    public void Unlock(DressType type, int cfgId)
    {
        if (!dresses.TryGetValue(type, out var item) || item.ids.Contains(cfgId))
            return;
        WriteUnlock(type, cfgId);
        NoteUnlock(type, cfgId);
    }

    /// <summary>The file half of <see cref="Unlock"/>, for a purchase that writes it in its own transaction.</summary>
    public void WriteUnlock(DressType type, int cfgId)
    {
        // Must come before NoteUnlock: once memory holds the id, this check skips the write.
        if (!dresses.TryGetValue(type, out var item) || item.ids.Contains(cfgId))
            return;
        // The text is built from a copy of the list in memory plus the new id: [1, 4] and 7 give
        // 1, 4, 7. Note one id before writing another of the same kind, or the second update drops
        // the first from the row.
        DBController.Db.Execute("UPDATE t_dress SET ids = ? WHERE type = ?", DataTimes.JoinIds([.. item.ids, cfgId]), (int)type);
    }

    /// <summary>The memory half of <see cref="Unlock"/>, once the write has committed.</summary>
    public void NoteUnlock(DressType type, int cfgId)
    {
        if (dresses.TryGetValue(type, out var item) && !item.ids.Contains(cfgId))
            item.ids.Add(cfgId);
    }

    /// <summary>The owned lists as compact JSON, kinds in ascending order: {"1":[1,4],...}.</summary>
    public string ToJsonStr()
    {
        var o = new JsonObject();
        foreach (var (type, item) in dresses.OrderBy(p => (int)p.Key))
            o[((int)type).ToString(CultureInfo.InvariantCulture)] = DataJson.Ids(item.ids);
        return o.ToJsonString();
    }
}

internal static class DataJson
{
    /// <summary>
    /// Shared by the stores' JSON exports; it keeps the order of the ids, and an empty list gives
    /// [].
    /// </summary>
    public static JsonArray Ids(IEnumerable<int> ids) => new(ids.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());

    public static string Key(int n) => n.ToString(CultureInfo.InvariantCulture);
}
