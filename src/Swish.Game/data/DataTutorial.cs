using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of the tutorial journal.</summary>
public sealed class DataTutorialItem
{
    public int id;
    public long serverId, uid, deviceId;
    public string name = "", data = "", version = "";
    public DateTime time, timeLocal;
    public int seq, seqUpdated;
}

/// <summary>One row per tutorial the scripts run; sent again whenever its sequence number passes the acknowledged one.</summary>
public sealed class DataTutorial
{
    public const string TABLE_NAME = "t_tutorial";
    public const string COL_ID = "id";
    public const string COL_SERVER_ID = "server_id";
    public const string COL_UID = "uid";
    public const string COL_DEVICE = "device";
    public const string COL_NAME = "name";
    public const string COL_TIME = "time";
    public const string COL_TIME_LOCAL = "time_local";
    public const string COL_SEQ = "seq";
    public const string COL_SEQ_UPDATED = "seq_updated";
    public const string COL_DATA = "data";
    public const string COL_VERSION = "version";
    public const string COL_TYPE_UID = "INT DEFAULT 0";
    public const string COL_TYPE_DEVICE = "INT DEFAULT 0";
    public const string COL_TYPE_TIME_LOCAL = "DATETIME DEFAULT '1970-01-01'";

    public static readonly string[] Keys =
        [COL_ID, COL_SERVER_ID, COL_UID, COL_DEVICE, COL_NAME, COL_TIME, COL_TIME_LOCAL, COL_SEQ, COL_SEQ_UPDATED, COL_DATA, COL_VERSION];

    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS t_tutorial (id INTEGER PRIMARY KEY AUTOINCREMENT, server_id INT DEFAULT 0, uid INT DEFAULT 0, device INT DEFAULT 0, name TEXT, time DATETIME DEFAULT '1970-01-01', time_local DATETIME DEFAULT '1970-01-01', seq INT DEFAULT 0, seq_updated INT DEFAULT 0, data VARCHAR(512) DEFAULT '', version VARCHAR(16) NOT NULL)";

    static DataTutorial? instance;

    static DataTutorial() => Host.OnReset(() => instance = null);

    public static DataTutorial getInstance() => instance ??= new DataTutorial();

    public bool initTables()
    {
        DBController.Db.Execute(CreateSql);
        return true;
    }

    public void initData()
    {
    }

    /// <summary>Opens a tutorial row with seq 1 (pending at once); answers its id.</summary>
    public int Add(string name, string data)
    {
        var db = DBController.Db;
        var player = DataPlayer.getInstance();
        db.Execute("INSERT INTO t_tutorial (uid, device, name, version, seq, data, time, time_local) VALUES (?, ?, ?, ?, ?, ?, ?, ?)",
            player.uid, player.deviceId, name ?? "", DataBridge.AppVersion(), 1, data ?? "",
            DataTimes.Format(DataBridge.ServerNow()), DataTimes.Format(DataBridge.DeviceNow()));
        return (int)db.lastInsertId();
    }

    /// <summary>Stores a step's data and sequence number, then asks the uploader to try at once.</summary>
    public void UpdateData(int tutorialId, string data, int seq)
    {
        DBController.Db.Execute("UPDATE t_tutorial SET data = ?, seq = ? WHERE id = ?", data ?? "", seq, tutorialId);
        BookingController.instance?.TryReportTutorial();
    }

    public DataTutorialItem? QueryOneForUpload()
    {
        using var r = DBController.Db.Query(
            "SELECT id, server_id, uid, device, name, time, time_local, seq, data, version FROM t_tutorial WHERE seq > seq_updated AND uid > ? ORDER BY id LIMIT 1", 0);
        if (!r.Read())
            return null;
        return new DataTutorialItem
        {
            id = DbRead.Int(r, COL_ID),
            serverId = DbRead.Long(r, COL_SERVER_ID),
            uid = DbRead.Long(r, COL_UID),
            deviceId = DbRead.Long(r, COL_DEVICE),
            name = DbRead.Text(r, COL_NAME),
            time = DbRead.Time(r, COL_TIME),
            timeLocal = DbRead.Time(r, COL_TIME_LOCAL),
            seq = DbRead.Int(r, COL_SEQ),
            data = DbRead.Text(r, COL_DATA),
            version = DbRead.Text(r, COL_VERSION),
        };
    }

    public void UpdateOnUploaded(int localId, long serverId, int seq) =>
        DBController.Db.Execute("UPDATE t_tutorial SET server_id = ?, seq_updated = ? WHERE id = ?", serverId, seq, localId);

    public void UpdateUidAndDeviceId(long uid, long deviceId) => JournalRows.UpdateUidAndDeviceId(TABLE_NAME, uid, deviceId);

    public void DeleteNonUid() => JournalRows.DeleteNonUid(TABLE_NAME);

    /// <summary>Drops rows acknowledged at least once that were created more than two days ago by both clocks.</summary>
    public void DeleteUploaded() => JournalRows.DeleteAcknowledgedOlderThanTwoDays(TABLE_NAME, COL_TIME, COL_TIME_LOCAL);
}
