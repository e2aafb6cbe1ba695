using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of the booking journal.</summary>
public sealed class DataBookingItem
{
    public long id;
    public long serverId;
    public long uid;
    public long deviceId;
    public BookingEventType eventType;
    public MoneyType moneyType;
    public long delta;
    public long result;
    public DateTime time;
    public DateTime timeLocal;
    public string note = "";
    public string version = "";
    public string checksum = "";
}

/// <summary>The journal of every gem and item change, uploaded row by row and pruned once acknowledged.</summary>
public sealed class DataBooking
{
    public const string TABLE_NAME = "t_booking";
    public const string COL_ID = "id";
    public const string COL_SERVER_ID = "server_id";
    public const string COL_UID = "uid";
    public const string COL_DEVICE = "device";
    public const string COL_EVENT = "event";
    public const string COL_TYPE = "type";
    public const string COL_DELTA = "delta";
    public const string COL_RESULT = "result";
    public const string COL_TIME = "time";
    public const string COL_TIME_LOCAL = "time_local";
    public const string COL_NOTE = "note";
    public const string COL_VERSION = "version";
    public const string COL_CHECKSUM = "checksum";
    public const string COL_TYPE_UID = "INT DEFAULT 0";
    public const string COL_TYPE_DEVICE = "INT DEFAULT 0";
    public const string COL_TYPE_TIME_LOCAL = "DATETIME DEFAULT '1970-01-01'";

    public static readonly string[] Keys =
        [COL_ID, COL_SERVER_ID, COL_UID, COL_DEVICE, COL_EVENT, COL_TYPE, COL_DELTA, COL_RESULT, COL_TIME, COL_TIME_LOCAL, COL_NOTE, COL_VERSION, COL_CHECKSUM];

    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS t_booking (id INTEGER PRIMARY KEY AUTOINCREMENT, server_id INT DEFAULT 0, uid INT DEFAULT 0, device INT DEFAULT 0, event INT, type INT, delta INT, result INT, note VARCHAR(128) DEFAULT '', time DATETIME DEFAULT '1970-01-01', time_local DATETIME DEFAULT '1970-01-01', version VARCHAR(16) NOT NULL, checksum VARCHAR(32))";

    const string InsertSql =
        "INSERT INTO t_booking (uid, device, event, type, delta, result, version, note, checksum, time, time_local) VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?)";

    static DataBooking? instance;

    static DataBooking() => Host.OnReset(() => instance = null);

    public static DataBooking getInstance() => instance ??= new DataBooking();

    public bool initTables()
    {
        DBController.Db.Execute(CreateSql);
        return true;
    }

    public void initData()
    {
    }

    /// <summary>The money type as the checksum writes it: its name, or its number when it has none.</summary>
    public static string MoneyName(MoneyType type) => Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The checksum of a row: SHA-1 over event_money_delta_result.</summary>
    public static string Checksum(int eventType, MoneyType moneyType, long delta, long result) =>
        DataTimes.Sha1(DataTimes.Num(eventType) + "_" + MoneyName(moneyType) + "_" + DataTimes.Num(delta) + "_" + DataTimes.Num(result));

    public bool Add(BookingEventType eventType, MoneyType moneyType, long delta, long result, string? note) =>
        Add((int)eventType, moneyType, delta, result, note);

    /// <summary>Writes one journal row; always true (a database error is raised).</summary>
    public bool Add(int eventType, MoneyType moneyType, long delta, long result, string? note)
    {
        var player = DataPlayer.getInstance();
        DBController.Db.Execute(InsertSql,
            player.uid, player.deviceId, eventType, (int)moneyType, delta, result, DataBridge.AppVersion(), note ?? "",
            Checksum(eventType, moneyType, delta, result),
            DataTimes.Format(DataBridge.ServerNow()), DataTimes.Format(DataBridge.DeviceNow()));
        return true;
    }

    /// <summary>The journal code of a versus mode's gem bonus.</summary>
    public static BookingEventType vsMode(VsMode mode) => mode switch
    {
        VsMode.TIME => BookingEventType.VS_TIME,
        VsMode.PERIMETER => BookingEventType.VS_PERIMETER,
        VsMode.PTR3 => BookingEventType.VS_PTR3,
        VsMode.BATTLE => BookingEventType.VS_BATTLE,
        _ => BookingEventType.VS_ARCADE,
    };

    /// <summary>The oldest row not yet acknowledged of a logged-in player, or null.</summary>
    public DataBookingItem? QueryOneForUpload()
    {
        using var r = DBController.Db.Query(
            "SELECT id, server_id, uid, device, event, type, delta, result, time, time_local, note, version, checksum FROM t_booking WHERE server_id = ? AND uid > ? ORDER BY id LIMIT 1", 0, 0);
        if (!r.Read())
            return null;
        return new DataBookingItem
        {
            id = DbRead.Long(r, COL_ID),
            serverId = DbRead.Long(r, COL_SERVER_ID),
            uid = DbRead.Long(r, COL_UID),
            deviceId = DbRead.Long(r, COL_DEVICE),
            eventType = (BookingEventType)DbRead.Int(r, COL_EVENT),
            moneyType = (MoneyType)DbRead.Int(r, COL_TYPE),
            delta = DbRead.Long(r, COL_DELTA),
            result = DbRead.Long(r, COL_RESULT),
            time = DbRead.Time(r, COL_TIME),
            timeLocal = DbRead.Time(r, COL_TIME_LOCAL),
            note = DbRead.Text(r, COL_NOTE),
            version = DbRead.Text(r, COL_VERSION),
            checksum = DbRead.Text(r, COL_CHECKSUM),
        };
    }

    public void UpdateServerId(long id, long serverId) => JournalRows.UpdateServerId(TABLE_NAME, id, serverId);

    /// <summary>Drops acknowledged rows older than two days by both clocks.</summary>
    public void DeleteUploaded() => JournalRows.DeleteAcknowledgedOlderThanTwoDays(TABLE_NAME, COL_TIME, COL_TIME_LOCAL);

    /// <summary>Fills the ids into the rows written before the first login.</summary>
    public void UpdateUidAndDeviceId(long uid, long deviceId) => JournalRows.UpdateUidAndDeviceId(TABLE_NAME, uid, deviceId);

    public void DeleteNonUid() => JournalRows.DeleteNonUid(TABLE_NAME);

    /// <summary>The newest rows of an event, highest id first, with money type, delta, result and time.</summary>
    public List<DataBookingItem> queryLatestItems(int eventType, int cnt)
    {
        var list = new List<DataBookingItem>();
        using var r = DBController.Db.Query("SELECT type, delta, result, time FROM t_booking WHERE event = ? ORDER BY id DESC LIMIT ?", eventType, cnt);
        while (r.Read())
        {
            list.Add(new DataBookingItem
            {
                eventType = (BookingEventType)eventType,
                moneyType = (MoneyType)DbRead.Int(r, COL_TYPE),
                delta = DbRead.Long(r, COL_DELTA),
                result = DbRead.Long(r, COL_RESULT),
                time = DbRead.Time(r, COL_TIME),
            });
        }
        return list;
    }
}
