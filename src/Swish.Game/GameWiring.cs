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

    public static void Connect()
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
