using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of the mini-game journal.</summary>
public sealed class DataMiniGameItem
{
    public long id, serverId, uid, deviceId;
    public int level, score, stage, interAd, reviveNum, reviveAd, reviveGem, reviveCant, shoot, goal, remain, ballState;
    public string boosters = "", replay = "", note = "", version = "", checksum = "";
    public DateTime startTimeLocal, endTimeLocal, startTime, endTime;
}

/// <summary>One row per daily mini-game run: opened at the start, updated per stage, closed at the end, then uploaded.</summary>
public sealed class DataMiniGame
{
    public const string TABLE_NAME = "t_mini_game";
    public const string COL_ID = "id";
    public const string COL_SERVER_ID = "server_id";
    public const string COL_UID = "uid";
    public const string COL_DEVICE = "device";
    public const string COL_LEVEL = "level";
    public const string COL_SCORE = "score";
    public const string COL_STAGE = "stage";
    public const string COL_BOOSTERS = "boosters";
    public const string COL_INTER_AD = "inter_ad";
    public const string COL_REVIVE_NUM = "revive_num";
    public const string COL_REVIVE_AD = "revive_ad";
    public const string COL_REVIVE_GEM = "revive_gem";
    public const string COL_REVIVE_CANT = "revive_cant";
    public const string COL_SHOOT = "shoot";
    public const string COL_GOAL = "goal";
    public const string COL_REMAIN = "remain";
    public const string COL_BALL_STATE = "ball_state";
    public const string COL_NOTE = "note";
    public const string COL_REPLAY = "replay";
    public const string COL_START_TIME_LOCAL = "start_time_local";
    public const string COL_END_TIME_LOCAL = "end_time_local";
    public const string COL_START_TIME = "start_time";
    public const string COL_END_TIME = "end_time";
    public const string COL_VERSION = "version";
    public const string COL_CHECKSUM = "checksum";
    public const string COL_UPLOAD = "upload";
    public const string COL_SCORE_UID = "INT DEFAULT 0";
    public const string COL_SCORE_DEVICE = "INT DEFAULT 0";
    public const string COL_SCORE_TIME_LOCAL = "DATETIME DEFAULT '1970-01-01'";

    public static readonly string[] Keys =
    [
        COL_ID, COL_SERVER_ID, COL_UID, COL_DEVICE, COL_LEVEL, COL_SCORE, COL_STAGE, COL_BOOSTERS, COL_INTER_AD,
        COL_REVIVE_NUM, COL_REVIVE_AD, COL_REVIVE_GEM, COL_REVIVE_CANT, COL_SHOOT, COL_GOAL, COL_REMAIN, COL_BALL_STATE,
        COL_START_TIME_LOCAL, COL_END_TIME_LOCAL, COL_START_TIME, COL_END_TIME, COL_REPLAY, COL_NOTE, COL_VERSION,
        COL_CHECKSUM, COL_UPLOAD,
    ];

    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS t_mini_game (id INTEGER PRIMARY KEY AUTOINCREMENT, server_id INT DEFAULT 0, uid INT DEFAULT 0, device INT DEFAULT 0, level INT NOT NULL, score INT DEFAULT 0, stage INT DEFAULT 0, boosters VARCHAR(32) DEFAULT '', inter_ad INT DEFAULT 0,revive_num INT DEFAULT 0,revive_ad INT DEFAULT 0,revive_gem INT DEFAULT 0,revive_cant INT DEFAULT 0,shoot INT DEFAULT 0,goal INT DEFAULT 0,remain INT DEFAULT 0,ball_state INT DEFAULT 0,note VARCHAR(128) DEFAULT '', replay TEXT DEFAULT '',start_time_local DATETIME NOT NULL,end_time_local DATETIME DEFAULT '1970-01-01',start_time DATETIME DEFAULT '1970-01-01',end_time DATETIME DEFAULT '1970-01-01',version VARCHAR(16) NOT NULL, checksum VARCHAR(32),upload INT DEFAULT 0)";

    static DataMiniGame? instance;

    static DataMiniGame() => Host.OnReset(() => instance = null);

    public static DataMiniGame getInstance() => instance ??= new DataMiniGame();

    public bool initTables()
    {
        Log.Info("");
        DBController.Db.Execute(CreateSql);
        return true;
    }

    public void initData()
    {
    }

    /// <summary>The checksum of a run: SHA-1 over level_devicetime_servertime.</summary>
    public static string Checksum(int level, string timeLocal, string time) => DataTimes.Sha1(DataTimes.Num(level) + "_" + timeLocal + "_" + time);

    /// <summary>Closes every open run and opens a new row; answers its id.</summary>
    public long Add(int level, int remain)
    {
        var db = DBController.Db;
        db.Execute("UPDATE t_mini_game SET upload = ? WHERE upload = ?", 1, 0);
        var local = DataTimes.Format(DataBridge.DeviceNow());
        var server = DataTimes.Format(DataBridge.ServerNow());
        var player = DataPlayer.getInstance();
        db.Execute(
            "INSERT INTO t_mini_game (uid, device, level, remain, version, checksum, start_time, start_time_local) VALUES (?, ?, ?, ?, ?, ?, ?, ?)",
            player.uid, player.deviceId, level, remain, DataBridge.AppVersion(), Checksum(level, local, server), server, local);
        return db.lastInsertId();
    }

    /// <summary>
    /// One update of the run with the stage, the score, the scene driver's counters, the note, the replay and
    /// the upload flag; closing the run (upload 1) also writes its end times by both clocks.
    /// </summary>
    public void Update(long id, int stage, int score, string? note, string? replay, int upload)
    {
        var pairs = new List<KeyValuePair<string, object?>>
        {
            new(COL_STAGE, stage),
            new(COL_SCORE, score),
        };
        var counters = DataBridge.SceneCounters();
        if (counters is null)
        {
            Log.Warning("no scene driver runs; its counters are not written");
        }
        else
        {
            pairs.Add(new(COL_BOOSTERS, DataLevelsTry.boosterToStr(counters.boosters)));
            pairs.Add(new(COL_INTER_AD, counters.interAd));
            pairs.Add(new(COL_REVIVE_NUM, counters.reviveNum));
            pairs.Add(new(COL_REVIVE_AD, counters.reviveAd));
            pairs.Add(new(COL_REVIVE_GEM, counters.reviveGem));
            pairs.Add(new(COL_REVIVE_CANT, counters.reviveCant));
            pairs.Add(new(COL_SHOOT, counters.shoot));
            pairs.Add(new(COL_GOAL, counters.goal));
            pairs.Add(new(COL_REMAIN, counters.remain));
        }
        pairs.Add(new(COL_NOTE, note ?? ""));
        pairs.Add(new(COL_REPLAY, replay ?? ""));
        pairs.Add(new(COL_UPLOAD, upload));
        if (upload > 0)
        {
            pairs.Add(new(COL_END_TIME_LOCAL, DataTimes.Format(DataBridge.DeviceNow())));
            pairs.Add(new(COL_END_TIME, DataTimes.Format(DataBridge.ServerNow())));
        }
        DBController.Db.updateValues(TABLE_NAME, [new(COL_ID, id)], pairs);
    }

    /// <summary>The newest runs of a mini-game, highest id first, with the fields the mini-games restore.</summary>
    public List<DataMiniGameItem> queryLatestItems(int level, int cnt)
    {
        var list = new List<DataMiniGameItem>();
        using var r = DBController.Db.Query(
            "SELECT id, stage, shoot, score, remain, revive_num, start_time, note FROM t_mini_game WHERE level = ? ORDER BY id DESC LIMIT ?", level, cnt);
        while (r.Read())
        {
            list.Add(new DataMiniGameItem
            {
                id = DbRead.Long(r, COL_ID),
                level = level,
                stage = DbRead.Int(r, COL_STAGE),
                shoot = DbRead.Int(r, COL_SHOOT),
                score = DbRead.Int(r, COL_SCORE),
                remain = DbRead.Int(r, COL_REMAIN),
                reviveNum = DbRead.Int(r, COL_REVIVE_NUM),
                startTime = DbRead.Time(r, COL_START_TIME),
                note = DbRead.Text(r, COL_NOTE),
            });
        }
        return list;
    }

    /// <summary>The oldest closed run of a logged-in player not yet acknowledged, or null.</summary>
    public DataMiniGameItem? QueryOneForUpload()
    {
        using var r = DBController.Db.Query(
            "SELECT " + string.Join(", ", Keys) + " FROM t_mini_game WHERE server_id = ? AND uid > ? AND upload = ? ORDER BY id LIMIT 1", 0, 0, 1);
        if (!r.Read())
            return null;
        return new DataMiniGameItem
        {
            id = DbRead.Long(r, COL_ID),
            serverId = DbRead.Long(r, COL_SERVER_ID),
            uid = DbRead.Long(r, COL_UID),
            deviceId = DbRead.Long(r, COL_DEVICE),
            level = DbRead.Int(r, COL_LEVEL),
            score = DbRead.Int(r, COL_SCORE),
            stage = DbRead.Int(r, COL_STAGE),
            boosters = DbRead.Text(r, COL_BOOSTERS),
            interAd = DbRead.Int(r, COL_INTER_AD),
            reviveNum = DbRead.Int(r, COL_REVIVE_NUM),
            reviveAd = DbRead.Int(r, COL_REVIVE_AD),
            reviveGem = DbRead.Int(r, COL_REVIVE_GEM),
            reviveCant = DbRead.Int(r, COL_REVIVE_CANT),
            shoot = DbRead.Int(r, COL_SHOOT),
            goal = DbRead.Int(r, COL_GOAL),
            remain = DbRead.Int(r, COL_REMAIN),
            startTimeLocal = DbRead.Time(r, COL_START_TIME_LOCAL),
            endTimeLocal = DbRead.Time(r, COL_END_TIME_LOCAL),
            startTime = DbRead.Time(r, COL_START_TIME),
            endTime = DbRead.Time(r, COL_END_TIME),
            replay = DbRead.Text(r, COL_REPLAY),
            note = DbRead.Text(r, COL_NOTE),
            version = DbRead.Text(r, COL_VERSION),
            checksum = DbRead.Text(r, COL_CHECKSUM),
        };
    }

    public void UpdateUidAndDeviceId(long uid, long deviceId) => JournalRows.UpdateUidAndDeviceId(TABLE_NAME, uid, deviceId);

    public void DeleteNonUid() => JournalRows.DeleteNonUid(TABLE_NAME);

    public void UpdateServerId(long id, long serverId) => JournalRows.UpdateServerId(TABLE_NAME, id, serverId);

    /// <summary>Drops acknowledged runs started more than two days ago by both clocks.</summary>
    public void DeleteUploaded() => JournalRows.DeleteAcknowledgedOlderThanTwoDays(TABLE_NAME, COL_START_TIME, COL_START_TIME_LOCAL);
}
