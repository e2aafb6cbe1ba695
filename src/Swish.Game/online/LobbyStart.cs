using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// The room's side of the lobby's start, for the lobby scripts. The host moves every room player whose stats have
/// arrived into the match's cut-scene; each peer then lists those players for the match in join order and loads
/// the match scene; a client reports ready from the loaded scene, and the host follows once every client has, so
/// that no match object reaches a client before its scene is there.
/// The members without a runner act on the launcher's room; the others take one, for several peers in one process.
/// </summary>
public static class LobbyStart
{
    /// <summary>The online match scene the lobby loads.</summary>
    public const string MatchScene = "gameMultiArcade";

    static RoomRunner? Room => GameMultiLauncher.instance?.Runner is { } r && !EngineObject.IsNone(r) && r.IsRunning ? r : null;

    /// <summary>This peer hosts the launcher's room.</summary>
    public static bool IsHost => Room?.IsServer == true;

    /// <summary>Whether this build has the match scene at all.</summary>
    public static bool CanEnter => Host.Current?.Scenes.IsRegistered(MatchScene) == true;

    /// <summary>The match scene is the active one.</summary>
    public static bool InMatch => Host.Current is { } h && h.Scenes.ActiveSceneName == MatchScene;

    /// <summary>The launcher's room players whose stats have arrived, in join order; empty out of a room.</summary>
    public static List<RoomPlayer> RoomPlayers => Room is { } r ? PlayersOf(r) : new();

    /// <summary>This peer's own player of the launcher's room.</summary>
    public static RoomPlayer? Local => Room is { } r ? LocalOf(r) : null;

    public static int Begin() => Room is { } r ? BeginOn(r) : 0;

    public static bool InCutscene => Room is { } r && InCutsceneOn(r);

    public static int Fill() => Room is { } r && VsController.instance is { } vs ? FillOn(r, vs.OtherPlayers) : 0;

    public static bool AllReady => Room is { } r && AllReadyOn(r);

    /// <summary>The players of the match whose scene is loaded (the host's once it entered).</summary>
    public static int ReadyCount => Room is { } r ? ReadyCountOn(r) : 0;

    /// <summary>The players of the match.</summary>
    public static int Count => Room is { } r ? MatchPlayersOf(r).Count : 0;

    public static void ReportReady()
    {
        if (Room is { } r)
            ReportReadyOn(r);
    }

    /// <summary>Loads the match scene; on the host it also counts its own player as ready.</summary>
    public static bool EnterMatch()
    {
        if (!CanEnter)
        {
            Log.At(LogLevel.Error, "LobbyStart.EnterMatch", "no scene " + MatchScene + " in this build");
            return false;
        }
        if (Room is { IsServer: true } r && LocalOf(r) is { } me)
            me.GameState = RoomPlayer.EGameState.GameReady;
        Log.At(LogLevel.Info, "LobbyStart.EnterMatch", MatchScene);
        return SceneManager.LoadScene(MatchScene);
    }

    // ---- on one runner ----

    /// <summary>The runner's room players whose stats have arrived, in join order: the host numbers its spawns upwards.</summary>
    public static List<RoomPlayer> PlayersOf(RoomRunner runner)
    {
        var list = RoomPlayer.Players.FindAll(p => p.IsSpawned && p.Object!.Runner == runner && p.IsInited);
        list.Sort((a, b) => a.Object!.Id.CompareTo(b.Object!.Id));
        return list;
    }

    /// <summary>The players the host took into the match: those it moved out of the lobby, the same on every peer.</summary>
    public static List<RoomPlayer> MatchPlayersOf(RoomRunner runner)
    {
        var list = PlayersOf(runner);
        list.RemoveAll(p => p.GameState == RoomPlayer.EGameState.Lobby);
        return list;
    }

    static RoomPlayer? LocalOf(RoomRunner runner) =>
        RoomPlayer.Players.Find(p => p.IsSpawned && p.Object!.Runner == runner && p.HasInputAuthority);

    /// <summary>
    /// On the host: every room player with his stats goes into the cut-scene, not ready, and the room takes no one
    /// new from now on. The number of players, or 0 on a client.
    /// </summary>
    public static int BeginOn(RoomRunner runner)
    {
        if (!runner.IsServer)
            return 0;
        var players = PlayersOf(runner);
        Log.At(LogLevel.Info, "LobbyStart.Begin", $"{players.Count} players");
        foreach (var p in players)
        {
            p.IsReady = false;
            p.GameState = RoomPlayer.EGameState.GameCutscene;
        }
        // A friend who joins now would find a match without his seat.
        runner.SceneIndex = 1;
        return players.Count;
    }

    /// <summary>This peer's own player of the runner has left the lobby for the match.</summary>
    public static bool InCutsceneOn(RoomRunner runner) => LocalOf(runner) is { } me && me.GameState != RoomPlayer.EGameState.Lobby;

    /// <summary>
    /// Lists the match's players as the match reads them: seat 0 … n−1 in join order, this peer's own included with
    /// his avatar and experience from his own store. The number listed.
    /// </summary>
    public static int FillOn(RoomRunner runner, List<VsPlayerData> into)
    {
        into.Clear();
        var players = MatchPlayersOf(runner);
        var me = DataPlayer.getInstance();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            bool mine = p.HasInputAuthority;
            var data = new VsPlayerData
            {
                Uid = p.Uid,
                nickname = p.Username,
                avatarId = mine ? me.avatar : p.AvatarId,
                Exp = mine ? me.exp : p.Exp,
                playerIdx = i,
            };
            if (!mine && p.Level > 0)
                data.level = p.Level;
            into.Add(data);
        }
        Log.At(LogLevel.Info, "LobbyStart.Fill", string.Join(", ", into.Select(d => d.playerIdx + ":" + d.Uid)));
        return into.Count;
    }

    /// <summary>On the host: every other player of the match has reported his scene loaded.</summary>
    public static bool AllReadyOn(RoomRunner runner)
    {
        if (!runner.IsServer)
            return false;
        foreach (var p in MatchPlayersOf(runner))
            if (!p.HasInputAuthority && p.GameState != RoomPlayer.EGameState.GameReady)
                return false;
        return true;
    }

    public static int ReadyCountOn(RoomRunner runner) => MatchPlayersOf(runner).Count(p => p.GameState == RoomPlayer.EGameState.GameReady);

    /// <summary>This peer's own player tells the host his match scene is loaded.</summary>
    public static void ReportReadyOn(RoomRunner runner)
    {
        if (LocalOf(runner) is not { } me)
            return;
        Log.At(LogLevel.Info, "LobbyStart.ReportReady", me.Name);
        me.RPC_ChangeReadyState(true);
    }
}
