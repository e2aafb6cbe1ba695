using System.Text;
using Corvane;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// "--lobby host:NAME" or "--lobby join:NAME": once the home screen is up and the scripts run, opens the lobby
/// panel and presses HOST or JOIN for the room NAME, exactly as a player would with the name typed in.
/// </summary>
public sealed class LobbyLaunch : Component
{
    public const string Usage = "--lobby host:NAME or --lobby join:NAME (NAME up to 32 characters)";

    /// <summary>The most characters of a room name, as the lobby's name box takes.</summary>
    public const int NameLimit = 32;

    public bool host;
    public string room = "";

    /// <summary>Press START once this many players are in the room, if this peer hosts it (0: a person presses it).</summary>
    public int startWith;

    /// <summary>How long a scripted match waits for the web login's user id before it opens the lobby without one.</summary>
    public const float LoginWaitSeconds = 15f;

    /// <summary>How often a scripted friend asks for a room that is not there yet, a second apart.</summary>
    public const int JoinTries = 60;

    bool pressed;
    int joinTries;
    float waited, nextStart, nextJoin;

    /// <summary>Reads "host:NAME" or "join:NAME"; the name is trimmed and must fit the name box.</summary>
    public static bool TryParse(string? value, out bool host, out string room)
    {
        host = false;
        room = "";
        int colon = value?.IndexOf(':') ?? -1;
        if (colon < 0)
            return false;
        var kind = value![..colon];
        room = value[(colon + 1)..].Trim();
        host = kind == "host";
        return kind is "host" or "join" && room.Length > 0 && room.Length <= NameLimit &&
            Encoding.UTF8.GetByteCount(room) <= RoomProtocol.MaxNameBytes;
    }

    /// <summary>Plants the launch on a kept object as the first scene loads.</summary>
    public static void Arm(Host on, bool host, string room)
    {
        void Plant(Scene _)
        {
            on.Scenes.Loaded -= Plant;
            var o = new SceneObject("LobbyLaunch");
            SceneManager.KeepAcrossLoads(o);
            var launch = o.AddComponent<LobbyLaunch>();
            launch.host = host;
            launch.room = room;
            launch.startWith = int.TryParse(CustomConfig.lobbyStart, out int n) ? n : 0;
        }
        on.Scenes.Loaded += Plant;
    }

    // The home screen brings the player store up, which the room player reads his name from. A scripted match
    // (startWith) also waits a while for the web login's user id: a room player's stats go to the host only once.
    bool Ready => GameManager.initialized && SceneManager.ActiveSceneName == MenuController.SceneName &&
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.HasFuction("PlayWithFriendsCtrl.Host") == true &&
        (startWith <= 0 || DataPlayer.getInstance().uid != 0 || waited >= LoginWaitSeconds);

    protected override void Update()
    {
        if (!pressed)
        {
            if (GameManager.initialized && SceneManager.ActiveSceneName == MenuController.SceneName)
                waited += Time.UnscaledDeltaTime;
            if (!Ready || Time.UnscaledTime < nextJoin)
                return;
            Log.Info($"LobbyLaunch {(host ? "host" : "join")} {room}");
            Util.CallMethod("PlayWithFriendsCtrl", host ? "Host" : "Join", room);
            pressed = true;
            return;
        }
        // Stays until the match scene is reached, to say so, or until the room is gone.
        if (LobbyStart.InMatch)
        {
            Log.Info("LobbyLaunch reached " + LobbyStart.MatchScene);
            Destroy(SceneObject);
        }
        else if (!LobbyView.InRoom)
        {
            // A scripted friend may knock before the host's room stands: he asks again for a while.
            if (!host && startWith > 0 && LobbyView.EndReason == nameof(RoomEndReason.RoomNotFound) && ++joinTries < JoinTries)
            {
                pressed = false;
                nextJoin = Time.UnscaledTime + 1f;
                return;
            }
            Destroy(SceneObject);
        }
        else if (host && startWith > 1 && !LobbyStart.InCutscene && Time.UnscaledTime >= nextStart
            && GameMultiLauncher.instance?.numRoomPlayers() >= startWith)
        {
            // Pressed again after a second while the lobby refuses (a friend's stats still on their way).
            nextStart = Time.UnscaledTime + 1f;
            Log.Info($"LobbyLaunch start with {startWith} players");
            Util.CallMethod("PlayWithFriendsCtrl", "Start");
        }
    }
}
