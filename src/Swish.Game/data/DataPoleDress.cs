using Swish.Engine;

namespace Swish.Game;

/// <summary>The decorations one hoop owns: ids per kind, and decal ids per position.</summary>
public sealed class DataPoleDressItem
{
    public int poleId;
    public Dictionary<PoleDressType, List<int>> dresses = new();
    public Dictionary<PoleDecalPosType, List<int>> decals = new();

    public DataPoleDressItem(int poleId)
    {
        this.poleId = poleId;
        foreach (var t in Enum.GetValues<PoleDressType>())
            dresses[t] = new List<int>();
        foreach (var p in Enum.GetValues<PoleDecalPosType>())
            decals[p] = new List<int>();
    }

    public List<int> getDressIdsByType(PoleDressType type) => dresses[type];

    public List<int> getDecalIdsByType(PoleDecalPosType posType) => decals[posType];

    public void add(PoleDressType type, int dress) => dresses[type].Add(dress);

    public void add(PoleDecalPosType posType, int dress) => decals[posType].Add(dress);

    public bool contains(PoleDressType type, int dress) => dresses[type].Contains(dress);

    public bool contains(PoleDecalPosType posType, int dress) => decals[posType].Contains(dress);
}

/// <summary>The hoop decorations owned (table t_pole_dress): one row per hoop and kind, decals per hoop and position.</summary>
public sealed class DataPoleDress
{
    public const string TABLE_NAME = "t_pole_dress";
    public const string COL_POLE = "pole";
    public const string COL_TYPE = "type";
    public const string COL_TYPE_2 = "type_2";
    public const string COL_IDS = "ids";
    public const int DEFAULT_ID = 1;
    public const int SINGLE_ID = 2;
    public const int DEFAULT_DECAL_ID = 0;

    static DataPoleDress? instance;

    static DataPoleDress() => Host.OnReset(() => instance = null);

    public static DataPoleDress getInstance() => instance ??= new DataPoleDress();

    public readonly Dictionary<int, DataPoleDressItem> dresses = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_pole_dress (pole INTEGER, type INTEGER, type_2 INTEGER DEFAULT 0, ids VARCHAR(1024) NOT NULL)");
        return true;
    }

    public void initData()
    {
        Log.Info("");
        var db = DBController.Db;
        var poles = DataBridge.PoleIds();
        foreach (var pole in poles)
            dresses[pole] = new DataPoleDressItem(pole);
        var present = new HashSet<(int pole, bool decal, int kind)>();
        using (var r = db.Query("SELECT pole, type, type_2, ids FROM t_pole_dress ORDER BY rowid"))
        {
            while (r.Read())
            {
                int pole = DbRead.Int(r, COL_POLE);
                int type = DbRead.Int(r, COL_TYPE);
                int type2 = DbRead.Int(r, COL_TYPE_2);
                if (!dresses.TryGetValue(pole, out var item) || !Enum.IsDefined((PoleDressType)type))
                    continue;
                var ids = DataTimes.ParseIds(DbRead.Text(r, COL_IDS));
                if ((PoleDressType)type == PoleDressType.DECAL)
                {
                    if (!Enum.IsDefined((PoleDecalPosType)type2))
                        continue;
                    item.decals[(PoleDecalPosType)type2].AddRange(ids);
                    present.Add((pole, true, type2));
                }
                else
                {
                    item.dresses[(PoleDressType)type].AddRange(ids);
                    present.Add((pole, false, type));
                }
            }
        }
        foreach (var pole in poles)
        {
            var item = dresses[pole];
            foreach (var kind in new[] { PoleDressType.NONE, PoleDressType.COLOR })
            {
                if (!present.Contains((pole, false, (int)kind)))
                {
                    db.Execute("INSERT INTO t_pole_dress (pole, type, ids) VALUES (?, ?, ?)", pole, (int)kind, "1");
                    present.Add((pole, false, (int)kind));
                }
                if (!item.contains(kind, DEFAULT_ID))
                    Unlock(pole, kind, DEFAULT_ID, 0);
            }
            foreach (var pos in Enum.GetValues<PoleDecalPosType>())
            {
                if (!present.Contains((pole, true, (int)pos)))
                {
                    db.Execute("INSERT INTO t_pole_dress (pole, type, type_2, ids) VALUES (?, ?, ?, ?)", pole, (int)PoleDressType.DECAL, (int)pos, "1");
                    present.Add((pole, true, (int)pos));
                }
                if (!item.contains(pos, DEFAULT_DECAL_ID))
                    Unlock(pole, PoleDressType.DECAL, DEFAULT_DECAL_ID, (int)pos);
            }
        }
        Log.Info("End");
    }

    public Dictionary<int, DataPoleDressItem> getDresses() => dresses;

    public bool HasDress(int poleId, PoleDressType dressType, int dressId)
    {
        if (dressType == PoleDressType.DECAL)
        {
            Log.Error("HasDress can't use with DECAL");
            return false;
        }
        if (dressId == DEFAULT_ID)
            return true;
        return dresses.TryGetValue(poleId, out var item) && item.contains(dressType, dressId);
    }

    public bool HasColor(int poleId, int colorId) => HasDress(poleId, PoleDressType.COLOR, colorId);

    public bool HasDecal(int poleId, PoleDecalPosType posType, int decalId)
    {
        if (!dresses.TryGetValue(poleId, out var item))
            return false;
        return decalId <= 0 || item.contains(posType, decalId);
    }

    /// <summary>Adds an owned id and rewrites the row of that hoop, kind and position.</summary>
    public void Unlock(int poleId, PoleDressType type, int cfgId, int subType)
    {
        if (!dresses.TryGetValue(poleId, out var item))
            return;
        List<int> list;
        if (type == PoleDressType.DECAL)
        {
            if (!item.decals.TryGetValue((PoleDecalPosType)subType, out var decals))
                return;
            list = decals;
        }
        else
        {
            if (!item.dresses.TryGetValue(type, out var ids))
                return;
            list = ids;
        }
        if (list.Contains(cfgId))
            return;
        // The row first; memory once it has committed, so a purchase that rolls back owns nothing.
        var db = DBController.Db;
        db.Execute("UPDATE t_pole_dress SET ids = ? WHERE pole = ? AND type = ? AND type_2 = ?", DataTimes.JoinIds([.. list, cfgId]), poleId, (int)type, subType);
        db.AfterCommit(() =>
        {
            if (!list.Contains(cfgId))
                list.Add(cfgId);
        });
    }

    public void UnlockDecal(int poleId, PoleDecalPosType decalType, int cfgId) => Unlock(poleId, PoleDressType.DECAL, cfgId, (int)decalType);

    public void UnlockColor(int poleId, int cfgId) => Unlock(poleId, PoleDressType.COLOR, cfgId, 0);

    public void UnlockSingle(int poleId, PoleDressType dressType) => Unlock(poleId, dressType, SINGLE_ID, 0);

    /// <summary>The decoration tables send no snapshot.</summary>
    public string ToJsonStr() => "{}";
}
