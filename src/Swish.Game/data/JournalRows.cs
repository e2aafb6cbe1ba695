namespace Swish.Game;

/// <summary>The row upkeep that the uploaded journals share; table and column names are the schema's.</summary>
internal static class JournalRows
{
    /// <summary>Fills the player's ids into the rows written before the first login.</summary>
    public static void UpdateUidAndDeviceId(string table, long uid, long deviceId)
    {
        DbSchema.RequireTable(table);
        DBController.Db.Execute("UPDATE " + table + " SET uid = ?, device = ? WHERE uid = ? AND device = ?", uid, deviceId, 0, 0);
    }

    public static void DeleteNonUid(string table)
    {
        DbSchema.RequireTable(table);
        DBController.Db.Execute("DELETE FROM " + table + " WHERE uid = ? AND device = ?", 0, 0);
    }

    /// <summary>Drops acknowledged rows whose two time columns both lie more than two days back (compared as text).</summary>
    public static void DeleteAcknowledgedOlderThanTwoDays(string table, string timeColumn, string localTimeColumn)
    {
        DbSchema.RequireColumn(table, timeColumn);
        DbSchema.RequireColumn(table, localTimeColumn);
        var limit = DataTimes.Format(DataBridge.DeviceNow().AddDays(-2));
        DBController.Db.Execute("DELETE FROM " + table + " WHERE server_id > ? AND " + timeColumn + " < ? AND " + localTimeColumn + " < ?", 0, limit, limit);
    }

    public static void UpdateServerId(string table, long id, long serverId)
    {
        DbSchema.RequireTable(table);
        DBController.Db.Execute("UPDATE " + table + " SET server_id = ? WHERE id = ?", serverId, id);
    }
}
