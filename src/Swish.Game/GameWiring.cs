using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Points the game-server connection at the game's services: the event bus, the settings, the player's
/// ids, the clock and its timed tasks. Called once at start-up, after the core services exist.
/// </summary>
public static class GameWiring
{
    sealed class ServerTimeLink : IServerTimeSync
    {
        public bool isSync => NetworkManagerC.instance?.isSynced() ?? false;

        public void TimeReq()
        {
            var net = NetworkManagerC.instance;
            if (net != null)
                net.TimeReq();
        }
    }

    /// <summary>Points the game-server connection and the player data store at the core services.</summary>
    public static void Connect()
    {
        ControllerMulti.NameSeatLayers();
        ConnectNetwork();
        ConnectData();
    }

    static BSKGameConfig? Config => BSKGameConfig.instance;

    /// <summary>The data store's hooks; they fall back to their defaults with every new host, so this runs at each start-up.</summary>
    static void ConnectData()
    {
        DataBridge.Notify = static (name, payload) => NotificationCenter.getInstance().Notify(name, GenericDictionary.From(payload));
        DataBridge.ServerNow = static () => TimeManager.instance?.getDateTime() ?? TimeManager.Unknown;
        DataBridge.HomeUrl = static () => CustomConfig.homeUrl;
        DataBridge.AppVersion = static () => Application.Version;
        DataBridge.Exp2Level = BSKGameConfig.exp2Level;
        DataBridge.NumLevels = static () => Config?.NumLevels ?? 0;
        DataBridge.LevelStarScores = static level => Config?.GetLevelConfig(level)?.scores;
        DataBridge.Achieves = static () =>
            Config?.AchievesConfig.Select(a => new AchieveLine(a.type, a.countType)).ToList() ?? (IReadOnlyList<AchieveLine>)[];
        DataBridge.PoleIds = static () => Config?.PolesCfg.Keys.ToList() ?? (IReadOnlyList<int>)[];
        DataBridge.DefaultPoles = static () => Config?.defaultPoles ?? (IReadOnlyCollection<int>)[];
        DataBridge.FirstPoleTemplateId = static () => Config is { PolesCfg.Count: > 0 } c ? c.PolesCfg.Keys.First() : null;
        DataBridge.LevelPoleCodes = static () => Config?.levelPolesCfg.Keys.ToList() ?? (IReadOnlyList<int>)[];
        DataBridge.DefaultLevelPole = static code => Config?.GetDefaultLevelPoleCfg(code)?.id;
        DataBridge.LevelEnvCodes = static () => Config?.levelEnvsCfg.Keys.ToList() ?? (IReadOnlyList<int>)[];
        DataBridge.DefaultLevelEnv = static code => Config?.GetDefaultLevelEnvCfg(code)?.id;
        DataBridge.CallScript = static (module, function, args) => Util.CallMethod(module, function, args);
        DataBridge.SceneCounters = static () => GameController.instance is { IsAlive: true } gc ? gc.Counters() : null;
    }

    static void ConnectNetwork()
    {
        NetworkBridge.Notify = static (name, payload) => NotificationCenter.getInstance().Notify(name, GenericDictionary.From(payload));
        NetworkBridge.HomeUrl = static () => CustomConfig.homeUrl;
        // Read on a socket thread for the sign-in: a plain field read.
        NetworkBridge.Uid = static () => DataPlayer.getInstance().uid;
        NetworkBridge.AppVersion = static () => Application.Version;
        NetworkBridge.SetServerTimestamp = static t =>
        {
            var clock = TimeManager.instance;
            if (clock != null)
                clock.Timestamp = t;
        };
        NetworkBridge.ServerDateTime = static () => TimeManager.instance?.getDateTime() ?? TimeManager.Unknown;
        var ownTimer = NetworkBridge.AddTask;
        NetworkBridge.AddTask = (action, seconds) =>
        {
            var timers = TimerManager.Instance;
            if (timers != null)
                timers.AddTask(action, seconds);
            else
                ownTimer(action, seconds);
        };
        TimeManager.gameServer = new ServerTimeLink();
    }
}
