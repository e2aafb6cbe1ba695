/*
 * Stores purchases in two tables with different lifetimes. Add puts a purchase into t_iap_rec,
 * Query hands out the oldest rows, and DeleteUploaded removes one by its id, so the next Query
 * reaches later ones. AddGranted and IsGranted work on t_iap_granted, which those steps leave
 * alone, so a transaction is still recognised after its purchase row is gone. Nothing is cached:
 * once initTables has run, each call goes to the database.
 */
using Swish.Engine;

namespace Swish.Game;

/// <summary>One granted purchase.</summary>
public sealed class DataIapRecItem
{
    public int id;
    public long uid;
    public string storeId = "", receipt = "", version = "", checksum = "";
    public DateTime time;

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the stored local time, read as plain calendar times.</summary>
    public int timeLocal;
}

/// <summary>
/// The record of granted purchases, read and removed by the scripts, and beside it the granted transactions
/// (t_iap_granted), which no script removes: a transaction the store delivers again is found there and not
/// granted twice.
/// </summary>
public sealed class DataIapRec
{
    public const string TABLE_NAME = "t_iap_rec";
    public const string COL_ID = "id";
    public const string COL_UID = "uid";
    public const string COL_STORE_ID = "store_id";
    public const string COL_RECEIPT = "receipt";
    public const string COL_TIME = "time";
    public const string COL_TIME_LOCAL = "time_local";
    public const string COL_VERSION = "version";
    public const string COL_CHECKSUM = "checksum";
    public const string COL_TYPE_UID = "INT DEFAULT 0";
    public const string COL_TYPE_TIME_LOCAL = "DATETIME DEFAULT '1970-01-01'";

    public static readonly string[] Keys = [COL_ID, COL_UID, COL_STORE_ID, COL_RECEIPT, COL_TIME, COL_TIME_LOCAL, COL_VERSION, COL_CHECKSUM];

    /// <summary>
    /// AUTOINCREMENT keeps SQLite from reusing the id of a deleted row, so an id held from an
    /// earlier Query cannot come to mean a newer purchase.
    /// </summary>
    const string CreateSql =
        "CREATE TABLE IF NOT EXISTS t_iap_rec (id INTEGER PRIMARY KEY AUTOINCREMENT, uid INT DEFAULT 0, store_id VARCHAR(64) NOT NULL, receipt VARCHAR(16) NOT NULL, time DATETIME DEFAULT '1970-01-01', time_local DATETIME DEFAULT '1970-01-01', version VARCHAR(16) NOT NULL, checksum VARCHAR(32) NOT NULL)";

    const string InsertSql =
        "INSERT INTO t_iap_rec (uid, store_id, receipt, version, checksum, time, time_local) VALUES (?, ?, ?, ?, ?, ?, ?)";

    public const string GRANTED_TABLE_NAME = "t_iap_granted";
    public const string COL_TRANSACTION = "transaction_id";

    public static readonly string[] GrantedKeys = [COL_TRANSACTION, COL_STORE_ID, COL_TIME];

    /// <summary>
    /// The primary key is what makes a second insert of the same transaction fail. WITHOUT ROWID
    /// stores the rows in that key's own tree, so a lookup by transaction needs no separate index.
    /// </summary>
    const string CreateGrantedSql =
        "CREATE TABLE IF NOT EXISTS t_iap_granted (transaction_id VARCHAR(128) PRIMARY KEY NOT NULL, store_id VARCHAR(64) NOT NULL, time DATETIME DEFAULT '1970-01-01') WITHOUT ROWID";

    static DataIapRec? instance;

    static DataIapRec() => Host.OnReset(() => instance = null);

    public static DataIapRec getInstance() => instance ??= new DataIapRec();

    public bool initTables()
    {
        DBController.Db.Execute(CreateSql);
        DBController.Db.Execute(CreateGrantedSql);
        return true;
    }

    /// <summary>
    /// Empty because there is no copy in memory to fill.
    /// </summary>
    public void initData()
    {
    }

    public bool Add(string storeId, string receipt)
    {
        // Read once so that the row and its checksum carry the same version text.
        var version = DataBridge.AppVersion();
        // Hashes the three texts joined by underscores: store id gems, receipt r9 and version 1.2
        // give gems_r9_1.2. Changing the order or separator makes new checksums differ from those
        // of stored rows. The uid and both times are not part of it.
        var checksum = DataTimes.Sha1(storeId + "_" + receipt + "_" + version);
        // The player's uid must be loaded before this. The time column gets the server clock,
        // which reads 1970-01-01 while the web time is unknown; time_local gets the device clock.
        DBController.Db.Execute(InsertSql, DataPlayer.getInstance().uid, storeId, receipt, version, checksum,
            DataTimes.Format(DataBridge.ServerNow()), DataTimes.Format(DataBridge.DeviceNow()));
        Log.Info("sql " + InsertSql);
        return true;
    }

    /// <summary>The first rows in id order; a local time that does not parse is an error.</summary>
    public List<DataIapRecItem> Query(int num)
    {
        var list = new List<DataIapRecItem>();
        // SQLite takes a negative LIMIT as no limit, so without this check a negative num would
        // return the whole table.
        if (num <= 0)
            return list;
        using var r = DBController.Db.Query("SELECT id, uid, store_id, receipt, time_local, version, checksum FROM t_iap_rec ORDER BY id LIMIT ?", num);
        while (r.Read())
        {
            var localText = DbRead.Text(r, COL_TIME_LOCAL);
            // One unreadable time stamp fails the whole call, and the rows read before it are not
            // returned.
            if (!DataTimes.TryParse(localText, out var local))
                throw new FormatException($"t_iap_rec time_local \"{localText}\" is no time stamp");
            list.Add(new DataIapRecItem
            {
                id = DbRead.Int(r, COL_ID),
                uid = DbRead.Long(r, COL_UID),
                storeId = DbRead.Text(r, COL_STORE_ID),
                receipt = DbRead.Text(r, COL_RECEIPT),
                timeLocal = (int)(local - DataTimes.Epoch).TotalSeconds,
                version = DbRead.Text(r, COL_VERSION),
                checksum = DbRead.Text(r, COL_CHECKSUM),
            });
        }
        return list;
    }

    /// <summary>Whether the store's transaction was granted already.</summary>
    public bool IsGranted(string transactionId) =>
        DBController.Db.Scalar("SELECT 1 FROM t_iap_granted WHERE transaction_id = ?", transactionId) is not null;

    /// <summary>Keeps a granted transaction; a second grant of the same one is refused by the key.</summary>
    public void AddGranted(string transactionId, string storeId) =>
        DBController.Db.Execute("INSERT INTO t_iap_granted (transaction_id, store_id, time) VALUES (?, ?, ?)",
            transactionId, storeId, DataTimes.Format(DataBridge.DeviceNow()));

    /// <summary>
    /// SQLite delivers COUNT(*) as a 64-bit integer, hence the match on long; another result counts
    /// as 0.
    /// </summary>
    public long GrantedCount() => DBController.Db.Scalar("SELECT COUNT(*) FROM t_iap_granted") is long n ? n : 0L;

    /// <summary>
    /// Touches only the purchase row, and an id that is not there deletes nothing.
    /// </summary>
    public void DeleteUploaded(int id) => DBController.Db.Execute("DELETE FROM t_iap_rec WHERE id = ?", id);
}
