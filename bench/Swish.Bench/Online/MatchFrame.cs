using System.Diagnostics;
using Swish.Bench.Rooms;
using Swish.Engine;
using Swish.Engine.Rooms;
using Swish.Game;
using Swish.RoomService;

namespace Swish.Bench.Online;

/// <summary>
/// A host's online arcade match in "gameMultiArcade" with two seats, the second driven by a client over the room
/// service (a bare link on its own thread that only listens), both seats' balls waiting and the round clock
/// running; each frame of the stepped clock holds one tick. <see cref="Sending"/> off, the host diffs its state
/// as always but sends none of it.
/// </summary>
public sealed class MatchFrame : IDisposable
{
    public const long HostUid = 501, FriendUid = 502;

    readonly HeadlessHost host;
    readonly RoomServer server;
    readonly QuietLink client;
    readonly RoomRunner runner;

    public ControllerMultiArcade Rules { get; }

    public bool Sending
    {
        get => runner.SendsState;
        set => runner.SendsState = value;
    }

    public MatchFrame()
    {
        host = BenchHost.Create();
        GameScenes.RegisterAll(host.Scenes);
        if (!host.Scenes.IsRegistered("gameMultiArcade"))
            throw new InvalidOperationException("the online match scene gameMultiArcade is not in this build");
        server = new RoomServer(new RoomServerOptions { Port = 0 }).Start();
        GameMultiLauncher launcher = null!;
        host.LoadScene("match-bench-lobby", () =>
        {
            ScoreScene.EnsureServices();
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var me = DataPlayer.getInstance();
            me.uid = HostUid;
            me.uname = "Ann";
            if (VsController.instance == null)
                SceneManager.KeepAcrossLoads(new SceneObject("VsController").AddComponent<VsController>().SceneObject);
            launcher = new SceneObject("GameMultiLauncher").AddComponent<GameMultiLauncher>();
            launcher.serviceAddress = server.Address.ToString();
        });
        launcher.SetCreateLobby();
        launcher.JoinOrCreateLobby("friends", "bench-room");
        Until(() => launcher.hostRunner is { IsRunning: true });
        runner = launcher.hostRunner!;
        client = new QuietLink(l => l.Join(server.Address, GameMultiLauncher.Region, "bench-room"));
        Until(() => runner.Players.Count == 2 && RoomPlayer.Players.Count == 2);
        // The friend's game would send his user id; the bare link stands in, so the host takes it as sent.
        foreach (var p in RoomPlayer.Players)
        {
            p.Uid = p.playerRef == runner.LocalPlayer ? HostUid : FriendUid;
            p.IsInited = true;
        }
        // The player store may have read its own uid back meanwhile; the match knows its local player by this one.
        ControllerMultiArcadePlayer.localUid = HostUid;
        var list = VsController.instance!.OtherPlayers;
        list.Clear();
        list.Add(new VsPlayerData { Uid = HostUid, nickname = "Ann", playerIdx = 0, level = 3 });
        list.Add(new VsPlayerData { Uid = FriendUid, nickname = "Bob", playerIdx = 1, level = 5 });
        SceneManager.LoadScene("gameMultiArcade");
        Until(() => ControllerMultiArcade.instance is { IsSpawned: true });
        Rules = ControllerMultiArcade.instance!;
        // A round long enough for any number of frames: nothing but the clock changes.
        Rules.roundTimeLimit = 2_000_000f;
        Until(() => Rules.roundIdx == 0 && Rules.playersCtrls.Count == 2 &&
            Rules.playersCtrls.Values.All(c => c.shooter?.currentBall is { ActiveSelf: true }), 60);
        host.Step(120);
    }

    /// <summary>The host's tick, the last tick the client heard and the bytes of the last state.</summary>
    public (int host, int heard, int bytes) Ticks => (runner.Tick, client.StateTick, runner.LastStateLength);

    /// <summary>One frame of the host.</summary>
    public void Frame() => host.Step();

    void Until(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("the match did not come to its steady frame in time");
            host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        client.Dispose();
        runner.Shutdown();
        server.Dispose();
        host.Dispose();
    }
}
