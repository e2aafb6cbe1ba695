using System.Diagnostics;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes;

/// <summary>
/// "--room-peer host|join ROOM NAME UID FOLDER": a game peer without a window on the wall clock, that hosts or
/// joins ROOM of the room service in SWISH_ROOM_SERVICE as the player NAME. It prints "players A,B" whenever the
/// inited room players change, the lobby's bus events and script calls; "quit" on its input (or its end) leaves.
/// It ends when its room ends.
/// </summary>
public static class RoomPeer
{
    public static int Run(string[] args)
    {
        if (args.Length != 5 || args[0] is not ("host" or "join") || !long.TryParse(args[3], out long uid))
        {
            Console.Error.WriteLine("usage: --room-peer host|join ROOM NAME UID FOLDER");
            return 64;
        }
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = args[4], LogToFile = false });
        bool ended = false;
        OnlineScripts.Call = (module, func, _) =>
        {
            Console.WriteLine($"script {module}.{func}");
            ended |= func == "OnRoomShutdown";
        };
        GameMultiLauncher launcher = null!;
        host.LoadScene("lobby", () => launcher = new SceneObject("GameMultiLauncher").AddComponent<GameMultiLauncher>());
        var me = DataPlayer.getInstance();
        me.uid = uid;
        me.uname = args[2];
        foreach (var e in new[] { "ROOM_PLAYER_LEFT", "ROOM_CONN_LOST" })
            NotificationCenter.getInstance().Register(e, _ => Console.WriteLine("event " + e));
        host.Step();
        if (args[0] == "host")
            launcher.SetCreateLobby();
        else
            launcher.SetJoinLobby();
        ClientInfo.LobbyName = args[1];
        launcher.JoinOrCreateLobby("friends", args[1]);

        bool quit = false;
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) is not null && line.Trim() != "quit")
            {
            }
            quit = true;
        })
        { IsBackground = true };
        reader.Start();

        var clock = Stopwatch.StartNew();
        double last = 0;
        string shown = "";
        while (!ended)
        {
            if (Volatile.Read(ref quit))
            {
                quit = false;
                launcher.LeaveSession();
            }
            double now = clock.Elapsed.TotalSeconds;
            host.Host.Frame(now - last);
            last = now;
            var names = string.Join(",", RoomPlayer.Players.Where(p => p.IsSpawned && p.IsInited).Select(p => p.Username).Order(StringComparer.Ordinal));
            if (names != shown)
            {
                Console.WriteLine("players " + names);
                shown = names;
            }
            Thread.Sleep(5);
        }
        return 0;
    }
}
