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
        }
        on.Scenes.Loaded += Plant;
    }

    // The home screen brings the player store up, which the room player reads his name from.
    static bool Ready => GameManager.initialized && SceneManager.ActiveSceneName == MenuController.SceneName &&
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.HasFuction("PlayWithFriendsCtrl.Host") == true;

    protected override void Update()
    {
        if (!Ready)
            return;
        Log.Info($"LobbyLaunch {(host ? "host" : "join")} {room}");
        Util.CallMethod("PlayWithFriendsCtrl", host ? "Host" : "Join", room);
        Destroy(SceneObject);
    }
}
