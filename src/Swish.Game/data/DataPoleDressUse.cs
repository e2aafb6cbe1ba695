using Swish.Engine;

namespace Swish.Game;

/// <summary>The decorations one hoop has in use.</summary>
public sealed class DataPoleDressUseItem
{
    public Dictionary<PoleDressType, int> dresses = new();
    public Dictionary<PoleDecalPosType, int> decals = new();

    public int getDress(PoleDressType type) => dresses.GetValueOrDefault(type);

    public int getDecal(PoleDecalPosType type) => decals.GetValueOrDefault(type);

    public void Set(PoleDressType type, int dress) => dresses[type] = dress;

    public void Set(PoleDecalPosType type, int decal) => decals[type] = decal;
}

/// <summary>The hoop decorations in use (table t_pole_dress_use), per hoop and kind, decals per hoop and position.</summary>
public sealed class DataPoleDressUse
{
    public const string TABLE_NAME = "t_pole_dress_use";
    public const string COL_POLE = "pole";
    public const string COL_TYPE = "type";
    public const string COL_TYPE_2 = "type_2";
    public const string COL_DRESS_ID = "dress_id";

    static DataPoleDressUse? instance;

    static DataPoleDressUse() => Host.OnReset(() => instance = null);

    public static DataPoleDressUse getInstance() => instance ??= new DataPoleDressUse();

    public readonly Dictionary<int, DataPoleDressUseItem> dresses = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_pole_dress_use (pole INT, type INT, type_2 INT DEFAULT 0, dress_id INT NOT NULL)");
        return true;
    }

    public void initData()
    {
        Log.Info("");
        using var r = DBController.Db.Query("SELECT pole, type, type_2, dress_id FROM t_pole_dress_use ORDER BY rowid");
        while (r.Read())
        {
            int pole = DbRead.Int(r, COL_POLE);
            Log.Info("read " + DataTimes.Num(pole));
            var item = getDressUseItem(pole);
            var type = (PoleDressType)DbRead.Int(r, COL_TYPE);
            if (type == PoleDressType.DECAL)
                item.Set((PoleDecalPosType)DbRead.Int(r, COL_TYPE_2), DbRead.Int(r, COL_DRESS_ID));
            else
                item.Set(type, DbRead.Int(r, COL_DRESS_ID));
        }
    }

    public DataPoleDressUseItem getDressUseItem(int poleId)
    {
        if (!dresses.TryGetValue(poleId, out var item))
            dresses[poleId] = item = new DataPoleDressUseItem();
        return item;
    }

    public int getDress(int poleId, PoleDressType type) =>
        dresses.TryGetValue(poleId, out var item) && item.getDress(type) >= 1 ? item.getDress(type) : DataPoleDress.DEFAULT_ID;

    public int getColor(int poleId) => getDress(poleId, PoleDressType.COLOR);

    public int getDecal(int poleId, PoleDecalPosType type) =>
        dresses.TryGetValue(poleId, out var item) && item.getDecal(type) >= 1 ? item.getDecal(type) : DataPoleDress.DEFAULT_DECAL_ID;

    public bool isUsingDressSingle(int poleId, PoleDressType dressType) => getDress(poleId, dressType) == DataPoleDress.SINGLE_ID;

    /// <summary>Makes an id the one in use: the row first (inserted the first time, updated after), then memory.</summary>
    public void Use(int poleId, PoleDressType type, int dressId)
    {
        var item = getDressUseItem(poleId);
        int entry = item.getDress(type);
        if (dressId == entry)
            return;
        if (entry <= 0)
            DBController.Db.Execute("INSERT INTO t_pole_dress_use (pole, type, dress_id) VALUES (?, ?, ?)", poleId, (int)type, dressId);
        else
            DBController.Db.Execute("UPDATE t_pole_dress_use SET dress_id = ? WHERE type = ? AND pole = ?", dressId, (int)type, poleId);
        item.Set(type, dressId);
    }

    public void UseColor(int poleId, int dressId) => Use(poleId, PoleDressType.COLOR, dressId);

    public void UseDressSingle(int poleId, PoleDressType dressType, bool use) => Use(poleId, dressType, use ? DataPoleDress.SINGLE_ID : DataPoleDress.DEFAULT_ID);

    /// <summary>
    /// Makes a decal the one in use at a position. The first choice of a position inserts its row; every
    /// later choice, "no decal" (0) included, updates that row, so a position keeps one row.
    /// </summary>
    public void UseDecal(int poleId, PoleDecalPosType type, int decalId)
    {
        var item = getDressUseItem(poleId);
        bool had = item.decals.TryGetValue(type, out var entry);
        if (decalId == entry)
            return;
        if (!had)
            DBController.Db.Execute("INSERT INTO t_pole_dress_use (pole, type, type_2, dress_id) VALUES (?, ?, ?, ?)", poleId, (int)PoleDressType.DECAL, (int)type, decalId);
        else
            DBController.Db.Execute("UPDATE t_pole_dress_use SET dress_id = ? WHERE type = ? AND type_2 = ? AND pole = ?", decalId, (int)PoleDressType.DECAL, (int)type, poleId);
        item.Set(type, decalId);
    }

    public string ToJsonStr() => "{}";
}
