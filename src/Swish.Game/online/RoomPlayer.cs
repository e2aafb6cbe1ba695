using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// One player of an online room, spawned by the host when he joins, with him driving it. His own peer sends
/// his user id and name to the host, which writes them into the networked properties every peer reads.
/// </summary>
public sealed class RoomPlayer : NetBehaviour
{
    public enum EGameState
    {
        Lobby = 0,
        GameCutscene = 1,
        GameReady = 2,
    }

    public const int UsernameCapacity = 32;
    public const int NicknameCapacity = 16;

    static readonly NetLayout L = new(typeof(RoomPlayer));
    static readonly NetField isInited = L.Bool(nameof(IsInited));
    static readonly NetField uid = L.Long(nameof(Uid));
    static readonly NetField nickname = L.Text(nameof(Nickname), NicknameCapacity);
    static readonly NetField avatarId = L.Int(nameof(AvatarId));
    static readonly NetField exp = L.Int(nameof(Exp));
    static readonly NetField level = L.Int(nameof(Level));
    static readonly NetField isReady = L.Bool(nameof(IsReady), changed: Watched);
    static readonly NetField username = L.Text(nameof(Username), UsernameCapacity, changed: Watched);
    static readonly NetField hasFinished = L.Bool(nameof(HasFinished));
    static readonly NetField gameState = L.Enum<EGameState>(nameof(GameState));
    static readonly NetField player = L.Player(nameof(playerRef));
    static readonly NetRpc setPlayerStats = L.Rpc(nameof(RPC_SetPlayerStats), (b, a) =>
        ((RoomPlayer)b).SetStatsOnHost(a.Text(0, UsernameCapacity), a.Long(NetWords.TextWords(UsernameCapacity))));
    static readonly NetRpc changeReadyState = L.Rpc(nameof(RPC_ChangeReadyState), (b, a) => ((RoomPlayer)b).SetReadyOnHost(a.Bool(0)));

    /// <summary>The room players spawned on this peer, in spawn order.</summary>
    public static readonly List<RoomPlayer> Players = new();

    /// <summary>This peer's own player.</summary>
    public static RoomPlayer? Local;

    public static event Action<RoomPlayer>? PlayerJoined;
    public static event Action<RoomPlayer>? PlayerLeft;
    public static event Action<RoomPlayer>? PlayerChanged;

    static RoomPlayer() => Host.OnReset(() =>
    {
        Players.Clear();
        Local = null;
        PlayerJoined = PlayerLeft = PlayerChanged = null;
    });

    protected override NetLayout Layout => L;

    public bool IsInited { get => GetBool(isInited); set => SetBool(isInited, value); }
    public long Uid { get => GetLong(uid); set => SetLong(uid, value); }
    public string Nickname { get => GetText(nickname); set => SetText(nickname, value); }
    public int AvatarId { get => GetInt(avatarId); set => SetInt(avatarId, value); }
    public int Exp { get => GetInt(exp); set => SetInt(exp, value); }
    public int Level { get => GetInt(level); set => SetInt(level, value); }
    public bool IsReady { get => GetBool(isReady); set => SetBool(isReady, value); }
    public string Username { get => GetText(username); set => SetText(username, value); }
    public bool HasFinished { get => GetBool(hasFinished); set => SetBool(hasFinished, value); }
    public EGameState GameState { get => GetEnum<EGameState>(gameState); set => SetEnum(gameState, value); }
    public PeerRef playerRef { get => GetPlayer(player); set => SetPlayer(player, value); }

    /// <summary>True on the host, which owns this object's state.</summary>
    public bool IsLeader => IsSpawned && HasStateAuthority;

    static void Watched(NetBehaviour b) => PlayerChanged?.Invoke((RoomPlayer)b);

    public static RoomPlayer? getPlayer(long uid)
    {
        foreach (var p in Players)
            if (p.IsSpawned && p.Uid == uid)
                return p;
        return null;
    }

    public static void RemovePlayer(RoomRunner runner, PeerRef player)
    {
        Log.At(LogLevel.Info, "RoomPlayer.RemovePlayer", $"{player}");
        var found = Players.Find(p => p.Object is { } o && o.InputAuthority == player && o.Runner == runner);
        if (found is null)
            return;
        Players.Remove(found);
        // Only the host takes objects out of the room; on a client the host's despawn arrives with its state.
        if (runner.IsServer)
            runner.Despawn(found.Object);
    }

    public void RPC_SetPlayerStats(string userName, long userId)
    {
        Span<int> args = stackalloc int[NetWords.TextWords(UsernameCapacity) + 2];
        NetWords.WriteText(args, userName, UsernameCapacity);
        NetWords.WriteLong(args[NetWords.TextWords(UsernameCapacity)..], userId);
        SendRpc(setPlayerStats, args);
    }

    public void RPC_ChangeReadyState(bool ready) => SendRpc(changeReadyState, [ready ? 1 : 0]);

    void SetStatsOnHost(string userName, long userId)
    {
        Log.At(LogLevel.Info, "RoomPlayer.RPC_SetPlayerStats", $"{userName}, {userId}");
        // The user id is set once, and one that another player of this room already carries is refused.
        if (IsInited)
        {
            Log.At(LogLevel.Warning, "RoomPlayer.RPC_SetPlayerStats", $"{Name} has its stats already");
            return;
        }
        if (userId > 0 && Players.Exists(p => p != this && p.IsSpawned && p.Runner == Runner && p.IsInited && p.Uid == userId))
        {
            Log.At(LogLevel.Warning, "RoomPlayer.RPC_SetPlayerStats", $"uid {userId} is in the room already; player {Object!.InputAuthority} refused");
            Runner!.Disconnect(Object!.InputAuthority, RoomEndReason.DuplicatePlayer);
            return;
        }
        Username = userName;
        Uid = userId;
        IsInited = true;
    }

    void SetReadyOnHost(bool ready)
    {
        Log.At(LogLevel.Info, "RoomPlayer.RPC_ChangeReadyState", $"{Name} ready state to {ready}");
        IsReady = ready;
        // In the match's cut-scene a ready report means the match scene is loaded on that peer.
        if (ready && GameState == EGameState.GameCutscene)
            GameState = EGameState.GameReady;
    }

    public override void Spawned()
    {
        Log.At(LogLevel.Info, "RoomPlayer.Spawned", "");
        if (HasInputAuthority)
        {
            Local = this;
            PlayerChanged?.Invoke(this);
            var me = DataPlayer.getInstance();
            Log.At(LogLevel.Info, "RoomPlayer.RPC_SetPlayerStats", $"Local {me.uid}");
            RPC_SetPlayerStats(me.uname, me.uid);
        }
        Players.Add(this);
        PlayerJoined?.Invoke(this);
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDisable()
    {
        Log.At(LogLevel.Info, "RoomPlayer.OnDisable", "");
        PlayerLeft?.Invoke(this);
        Players.Remove(this);
        if (ReferenceEquals(Local, this))
            Local = null;
    }
}
