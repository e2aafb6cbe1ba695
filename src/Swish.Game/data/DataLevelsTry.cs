using System.Globalization;
using System.Text;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of the level-try journal.</summary>
public sealed class DataLevelTry
{
    public long id;
    public long serverId;
    public int level, pass, score, interAd, reviveNum, reviveAd, reviveGem, reviveCant, shoot, goal, remain, gem, coin;
    public string boosters = "", replay = "", checksum = "", ver = "";
    public DateTime startTimeLocal, endTimeLocal, startTime, endTime;
    public bool shouldUpload;
}

/// <summary>One row per single-player game: opened at the start, closed with the result, uploaded, then deleted.</summary>
public sealed class DataLevelsTry
{
    public const string TABLE_NAME = "t_level_try";
    public const string COL_ID = "id";
    public const string COL_SERVER_ID = "server_id";
    public const string COL_LEVEL = "level";
    public const string COL_PASS = "pass";
    public const string COL_SCORE = "score";
    public const string COL_BOOSTERS = "boosters";
    public const string COL_INTER_AD = "inter_ad";
    public const string COL_REVIVE_NUM = "revive_num";
    public const string COL_REVIVE_AD = "revive_ad";
    public const string COL_REVIVE_GEM = "revive_gem";
    public const string COL_REVIVE_CANT = "revive_cant";
    public const string COL_SHOOT = "shoot";
    public const string COL_GOAL = "goal";
    public const string COL_REMAIN = "remain";
    public const string COL_GEM = "gem";
    public const string COL_COIN = "coin";
    public const string COL_START_TIME_LOCAL = "start_time_local";
    public const string COL_END_TIME_LOCAL = "end_time_local";
    public const string COL_START_TIME = "start_time";
    public const string COL_END_TIME = "end_time";
    public const string COL_REPLAY = "replay";
    public const string COL_SUM = "sum";
    public const string COL_VER = "ver";
    public const string COL_UPLOAD = "upload";

    public static readonly string[] Keys =
    [
        COL_ID, COL_SERVER_ID, COL_LEVEL, COL_PASS, COL_SCORE, COL_BOOSTERS, COL_INTER_AD, COL_REVIVE_NUM, COL_REVIVE_AD,
        COL_REVIVE_GEM, COL_REVIVE_CANT, COL_SHOOT, COL_GOAL, COL_REMAIN, COL_GEM, COL_COIN, COL_START_TIME_LOCAL,
        COL_END_TIME_LOCAL, COL_START_TIME, COL_END_TIME, COL_REPLAY, COL_SUM, COL_VER, COL_UPLOAD,
    ];

    /// <summary>The eight statistics the result carries, in the order the closing update writes them.</summary>
    public static readonly string[] StatKeys =
        [COL_INTER_AD, COL_REVIVE_NUM, COL_REVIVE_AD, COL_REVIVE_GEM, COL_REVIVE_CANT, COL_SHOOT, COL_GOAL, COL_REMAIN];

    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS t_level_try (id INTEGER PRIMARY KEY AUTOINCREMENT, server_id INT DEFAULT 0, level INT NOT NULL, pass INT DEFAULT 0, score INT DEFAULT 0, boosters VARCHAR(32) DEFAULT '', inter_ad INT DEFAULT 0,revive_num INT DEFAULT 0,revive_ad INT DEFAULT 0,revive_gem INT DEFAULT 0,revive_cant INT DEFAULT 0,shoot INT DEFAULT 0,goal INT DEFAULT 0,remain INT DEFAULT 0,gem INT DEFAULT 0,coin INT DEFAULT 0,start_time_local DATETIME NOT NULL,end_time_local DATETIME DEFAULT '1970-01-01',start_time DATETIME DEFAULT '1970-01-01',end_time DATETIME DEFAULT '1970-01-01',replay TEXT DEFAULT '',sum VARCHAR(32) DEFAULT '',ver VARCHAR(16) NOT NULL,upload INT DEFAULT 0)";

    static DataLevelsTry? instance;

    static DataLevelsTry() => Host.OnReset(() => instance = null);

    public static DataLevelsTry getInstance() => instance ??= new DataLevelsTry();

    public bool initTables()
    {
        DBController.Db.Execute(CreateSql);
        return true;
    }

    /// <summary>Closes the level's unfinished rows and opens a new one; answers its id.</summary>
    public long Insert(int level)
    {
        var db = DBController.Db;
        db.Execute("UPDATE t_level_try SET upload = ? WHERE level = ? AND upload = ?", 1, level, 0);
        db.Execute("INSERT INTO t_level_try (level, start_time_local, start_time, ver) VALUES (?, ?, ?, ?)",
            level, DataTimes.Format(DataBridge.DeviceNow()), DataTimes.Format(DataBridge.ServerNow()), DataBridge.AppVersion());
        return db.lastInsertId();
    }

    public void UpdateBoosters(long id, IReadOnlyDictionary<int, int> boosters) =>
        DBController.Db.Execute("UPDATE t_level_try SET boosters = ? WHERE id = ?", boosterToStr(boosters), id);

    /// <summary>Closes the row with the result; the stat map must hold all eight statistics.</summary>
    public void UpdateResult(long id, int pass, int score, int gem, int coin, IReadOnlyDictionary<string, string> stat, string? replay)
    {
        var values = new object?[StatKeys.Length];
        for (int i = 0; i < StatKeys.Length; i++)
        {
            if (!stat.TryGetValue(StatKeys[i], out var text))
                throw new KeyNotFoundException($"the statistics lack \"{StatKeys[i]}\"");
            values[i] = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        DBController.Db.Execute(
            "UPDATE t_level_try SET pass = ?, score = ?, inter_ad = ?, revive_num = ?, revive_ad = ?, revive_gem = ?, revive_cant = ?, shoot = ?, goal = ?, remain = ?, gem = ?, coin = ?, end_time_local = ?, end_time = ?, replay = ?, upload = ? WHERE id = ?",
            pass, score, values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], gem, coin,
            DataTimes.Format(DataBridge.DeviceNow()), DataTimes.Format(DataBridge.ServerNow()), replay ?? "", 1, id);
    }

    /// <summary>Sets one integer column of the row; the column must be one of this table's.</summary>
    public void UpdateInt(long id, string key, int val)
    {
        DbSchema.RequireColumn(TABLE_NAME, key);
        DBController.Db.Execute("UPDATE t_level_try SET " + key + " = ? WHERE id = ?", val, id);
    }

    /// <summary>Every positive entry in insertion order: "id" for one, "id~count" for more, joined by ",".</summary>
    public static string boosterToStr(IReadOnlyDictionary<int, int>? boosters)
    {
        if (boosters is null)
            return "";
        var sb = new StringBuilder();
        foreach (var (item, count) in boosters)
        {
            if (count <= 0)
                continue;
            if (sb.Length > 0)
                sb.Append(',');
            sb.Append(item.ToString(CultureInfo.InvariantCulture));
            if (count != 1)
                sb.Append('~').Append(count.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The oldest closed row not yet acknowledged, or null.</summary>
    public DataLevelTry? QueryOneForUpload()
    {
        using var r = DBController.Db.Query("SELECT " + string.Join(", ", Keys) + " FROM t_level_try WHERE server_id = ? AND upload = ? ORDER BY id LIMIT 1", 0, 1);
        if (!r.Read())
            return null;
        return new DataLevelTry
        {
            id = DbRead.Long(r, COL_ID),
            serverId = DbRead.Long(r, COL_SERVER_ID),
            level = DbRead.Int(r, COL_LEVEL),
            pass = DbRead.Int(r, COL_PASS),
            score = DbRead.Int(r, COL_SCORE),
            boosters = DbRead.Text(r, COL_BOOSTERS),
            interAd = DbRead.Int(r, COL_INTER_AD),
            reviveNum = DbRead.Int(r, COL_REVIVE_NUM),
            reviveAd = DbRead.Int(r, COL_REVIVE_AD),
            reviveGem = DbRead.Int(r, COL_REVIVE_GEM),
            reviveCant = DbRead.Int(r, COL_REVIVE_CANT),
            shoot = DbRead.Int(r, COL_SHOOT),
            goal = DbRead.Int(r, COL_GOAL),
            remain = DbRead.Int(r, COL_REMAIN),
            gem = DbRead.Int(r, COL_GEM),
            coin = DbRead.Int(r, COL_COIN),
            startTimeLocal = DbRead.Time(r, COL_START_TIME_LOCAL),
            endTimeLocal = DbRead.Time(r, COL_END_TIME_LOCAL),
            startTime = DbRead.Time(r, COL_START_TIME),
            endTime = DbRead.Time(r, COL_END_TIME),
            replay = DbRead.Text(r, COL_REPLAY),
            checksum = DbRead.Text(r, COL_SUM),
            ver = DbRead.Text(r, COL_VER),
            shouldUpload = DbRead.Int(r, COL_UPLOAD) > 0,
        };
    }

    public void UpdateServerId(long id, long serverId) => JournalRows.UpdateServerId(TABLE_NAME, id, serverId);

    /// <summary>Deletes every acknowledged closed row at once.</summary>
    public void DeleteUploaded() => DBController.Db.Execute("DELETE FROM t_level_try WHERE upload = ? AND server_id > ?", 1, 0);
}
