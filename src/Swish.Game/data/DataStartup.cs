using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store's start-up and login steps that the account service drives: create the tables, load the
/// state stores in their fixed order, and after a web login fill the player's ids into the journal rows
/// written before it.
/// </summary>
public static class DataStartup
{
    /// <summary>Creates every table and loads the twelve state stores, in this order.</summary>
    public static void InitAfterConfigLoaded()
    {
        var db = DBController.instance ?? throw new InvalidOperationException("the database is not open");
        db.initTables();
        DataPlayer.getInstance().initData();
        DataBestScore.getInstance().initData();
        DataDress.getInstance().initData();
        DataDressLevel.getInstance().initData();
        DataPoleDress.getInstance().initData();
        DataPoleDressUse.getInstance().initData();
        DataEnv.getInstance().initData();
        DataDressUse.getInstance().initData();
        DataAchieve.getInstance().initData();
        DataChallenge.getInstance().initData();
        DataLevels.getInstance().initData();
        DataItems.getInstance().initData();
    }

    /// <summary>Applies a successful web login: the player's ids, then the ids of the journal rows made before it.</summary>
    public static void ApplyLogin(long uid, long deviceId)
    {
        var player = DataPlayer.getInstance();
        player.Uid = uid;
        player.DeviceId = deviceId;
        FillJournalIds(uid, deviceId);
    }

    /// <summary>Gives the journal rows written before any login (ids both 0) the player's ids, so they can be reported.</summary>
    public static void FillJournalIds(long uid, long deviceId)
    {
        DataBooking.getInstance().UpdateUidAndDeviceId(uid, deviceId);
        DataMiniGame.getInstance().UpdateUidAndDeviceId(uid, deviceId);
        DataTutorial.getInstance().UpdateUidAndDeviceId(uid, deviceId);
        Log.Info($"uid {uid} device {deviceId}");
    }
}
