using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store's start-up and login steps that the account service drives: create the tables, load the
/// state stores in their fixed order, and after a web login fill the player's ids into the journal rows
/// written before it.
/// </summary>
public static class DataStartup
{
    /// <summary>Hears each start-up step as it runs: "initTables", then each store's type name.</summary>
    public static event Action<string>? StepRan;

    /// <summary>Set once every state store has loaded in this run.</summary>
    public static bool Loaded { get; private set; }

    /// <summary>Hears the end of the load, once per run.</summary>
    public static event Action? AfterLoad;

    static DataStartup() => Host.OnReset(() =>
    {
        Loaded = false;
        AfterLoad = null;
    });

    /// <summary>Creates every table and loads the twelve state stores, in this order.</summary>
    public static void InitAfterConfigLoaded()
    {
        var db = DBController.instance ?? throw new InvalidOperationException("the database is not open");
        db.initTables();
        StepRan?.Invoke("initTables");
        Load(nameof(DataPlayer), DataPlayer.getInstance().initData);
        Load(nameof(DataBestScore), DataBestScore.getInstance().initData);
        Load(nameof(DataDress), DataDress.getInstance().initData);
        Load(nameof(DataDressLevel), DataDressLevel.getInstance().initData);
        Load(nameof(DataPoleDress), DataPoleDress.getInstance().initData);
        Load(nameof(DataPoleDressUse), DataPoleDressUse.getInstance().initData);
        Load(nameof(DataEnv), DataEnv.getInstance().initData);
        Load(nameof(DataDressUse), DataDressUse.getInstance().initData);
        Load(nameof(DataAchieve), DataAchieve.getInstance().initData);
        Load(nameof(DataChallenge), DataChallenge.getInstance().initData);
        Load(nameof(DataLevels), DataLevels.getInstance().initData);
        Load(nameof(DataItems), DataItems.getInstance().initData);
        Loaded = true;
        AfterLoad?.Invoke();
    }

    static void Load(string name, Action initData)
    {
        initData();
        StepRan?.Invoke(name);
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
