using System.Net;
using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>
/// Opens and closes the room of a play-with-friends match: the scripts pick host or join and a room name, the
/// launcher starts a room runner on a "Session" object that survives scene loads and answers its callbacks.
/// </summary>
public sealed class GameMultiLauncher : Component, IRoomCallbacks
{
    public enum ConnectionStatus
    {
        Disconnected = 0,
        Connecting = 1,
        Failed = 2,
        Connected = 3,
    }

    public const string Region = "us";

    public static GameMultiLauncher? instance;
    public static ConnectionStatus connectionStatus;

    RoomMode _gameMode = RoomMode.Host;
    RoomRunner? _runner;
    NetObjectPoolRoot? _pool;
    public RoomRunner? hostRunner;

    // The networked templates of the scene data.
    public NetObject? roomPlayerPrefab;
    public NetObject? controllerMultiPrefab;
    public NetObject? controllerMultiArcadePlayerPrefab;

    /// <summary>The room service's address; none reads the setting "roomService" (SWISH_ROOM_SERVICE).</summary>
    public string? serviceAddress;

    static GameMultiLauncher() => Host.OnReset(() =>
    {
        instance = null;
        connectionStatus = ConnectionStatus.Disconnected;
    });

    public GameMultiLauncher() => instance = this;

    public RoomMode RoomGameMode => _gameMode;
    public RoomRunner? Runner => _runner;
    public NetObjectPoolRoot? Pool => _pool;

    /// <summary>Why this peer's last room ended, for the lobby's line; none before one has.</summary>
    public RoomEndReason? LastEndReason { get; private set; }
    public NetObject? ControllerMultiArcadePlayerPrefab => controllerMultiArcadePlayerPrefab;

    public bool isHost() => _gameMode == RoomMode.Host;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        SceneManager.KeepAcrossLoads(SceneObject);
        roomPlayerPrefab ??= OnlineTemplates.RoomPlayerTemplate;
        InvokeRepeating(MyUpdate, 1f, 1f, realTime: true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    void MyUpdate()
    {
        if (_runner is not null && !EngineObject.IsNone(_runner))
            Log.At(LogLevel.Info, "GameMultiLauncher.MyUpdate", $"session isValid {_runner.IsRunning} isOpen {!_runner.IsShutdown}");
    }

    public void SetCreateLobby() => _gameMode = RoomMode.Host;

    public void SetJoinLobby() => _gameMode = RoomMode.Client;

    public void SetConnectionStatus(ConnectionStatus status)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.SetConnectionStatus", $"Setting connection status to {status}");
        connectionStatus = status;
    }

    /// <summary>Starts a room of <paramref name="type"/> under <paramref name="roomName"/>; the outcome arrives through the callbacks.</summary>
    public void JoinOrCreateLobby(string type, string roomName)
    {
        SetConnectionStatus(ConnectionStatus.Connecting);
        if (_runner is not null)
            LeaveSession();
        var session = new SceneObject("Session");
        SceneManager.KeepAcrossLoads(session);
        _runner = session.AddComponent<RoomRunner>();
        _runner.ProvideInput = true;
        _runner.AddCallbacks(this);
        _pool = session.AddComponent<NetObjectPoolRoot>();
        Log.At(LogLevel.Info, "GameMultiLauncher.JoinOrCreateLobby", "Created gameobject " + session.Name);
        Log.At(LogLevel.Info, "GameMultiLauncher.JoinOrCreateLobby", $"{_gameMode} {roomName} - starting game");
        _runner.StartRoom(new RoomStartArgs
        {
            Mode = _gameMode,
            RoomName = roomName,
            Region = Region,
            ObjectPool = _pool,
            Templates = OnlineTemplates.Table,
            // Clamped where it is set; the service holds any room to its own 1..8.
            PlayerCount = ServerInfo.MaxUsers,
            Properties = new Dictionary<string, string> { ["type"] = type },
            Address = ServiceAddress(serviceAddress ?? CustomConfig.roomService),
        });
    }

    /// <summary>"ADDRESS:PORT", or an address on the service's usual port; none when unset or unreadable.</summary>
    public static IPEndPoint? ServiceAddress(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
            return null;
        if (IPAddress.TryParse(text, out var bare))
            return new IPEndPoint(bare, RoomProtocol.DefaultPort);
        if (IPEndPoint.TryParse(text, out var ep))
            return ep;
        int colon = text.LastIndexOf(':');
        var hostName = colon > 0 ? text[..colon] : text;
        int port = colon > 0 && int.TryParse(text[(colon + 1)..], out var p) ? p : RoomProtocol.DefaultPort;
        try
        {
            var found = Dns.GetHostAddresses(hostName).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            return found is null ? null : new IPEndPoint(found, port);
        }
        catch (System.Net.Sockets.SocketException)
        {
            Log.At(LogLevel.Warning, "GameMultiLauncher.ServiceAddress", "cannot read the room service's address " + text);
            return null;
        }
    }

    public void LeaveSession()
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.LeaveSession", "");
        if (_runner is not null && !EngineObject.IsNone(_runner))
            _runner.Shutdown(destroyObject: true, RoomEndReason.Ok);
        else
            SetConnectionStatus(ConnectionStatus.Disconnected);
        OnlineScripts.Call("BattleCtrl", "RoomLeaveSession", []);
    }

    /// <summary>The online match scene asks for the match manager as it starts; on the host it also closes the room to late joiners.</summary>
    public void CreateGameManager()
    {
        if (!isHost() || hostRunner is null)
            return;
        Log.At(LogLevel.Info, "GameMultiLauncher.CreateGameManager", "");
        // The scripts load the match scene by themselves, so the runner would still think it is in the lobby.
        hostRunner.SceneIndex = 1;
        if (controllerMultiPrefab is not null)
            hostRunner.Spawn(controllerMultiPrefab, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The room players whose stats have arrived.</summary>
    public int numRoomPlayers()
    {
        int n = 0;
        foreach (var p in RoomPlayer.Players)
            if (p.IsSpawned && p.IsInited)
                n++;
        return n;
    }

    // ---- the runner's callbacks ----

    public void OnConnectedToServer(RoomRunner runner)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnConnectedToServer", "");
        SetConnectionStatus(ConnectionStatus.Connected);
    }

    public void OnConnectRequest(RoomRunner runner, RoomConnectRequest request)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnConnectRequest", "");
        if (runner.SceneIndex <= 0)
        {
            request.Accept();
            return;
        }
        Log.At(LogLevel.Warning, "GameMultiLauncher.OnConnectRequest", $"Refused connection requested by {request.RemoteAddress}");
        request.Refuse();
    }

    public void OnPlayerJoined(RoomRunner runner, PeerRef player)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnPlayerJoined", $"Player {player} Joined!");
        if (runner.IsServer)
        {
            if (isHost())
                hostRunner = runner;
            var template = roomPlayerPrefab ?? OnlineTemplates.RoomPlayerTemplate;
            var spawned = runner.Spawn(template, Vector3.Zero, Quaternion.Identity, player);
            if (spawned?.GetComponent<RoomPlayer>() is { } roomPlayer)
            {
                roomPlayer.playerRef = player;
                roomPlayer.GameState = RoomPlayer.EGameState.Lobby;
            }
        }
        SetConnectionStatus(ConnectionStatus.Connected);
        if (runner.RoomProperties.TryGetValue("type", out var type) && type == "friends")
            OnlineScripts.Call("PlayWithFriendsCtrl", "RoomOnPlayerJoined", [player.Id]);
    }

    public void OnPlayerLeft(RoomRunner runner, PeerRef player)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnPlayerLeft", $"{player}");
        RoomPlayer.RemovePlayer(runner, player);
        SetConnectionStatus(connectionStatus);
        NotificationCenter.getInstance().Notify("ROOM_PLAYER_LEFT", new GenericDictionary());
    }

    public void OnDisconnectedFromServer(RoomRunner runner, RoomEndReason reason)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnDisconnectedFromServer", "");
        LeaveSession();
        SetConnectionStatus(ConnectionStatus.Disconnected);
        NotificationCenter.getInstance().Notify("ROOM_CONN_LOST", new GenericDictionary());
    }

    public void OnConnectFailed(RoomRunner runner, IPEndPoint? address, RoomEndReason reason)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnConnectFailed", $"reason {reason}");
        LeaveSession();
        SetConnectionStatus(ConnectionStatus.Failed);
        NotificationCenter.getInstance().Notify("ROOM_CONN_LOST", new GenericDictionary());
    }

    public void OnShutdown(RoomRunner runner, RoomEndReason reason)
    {
        Log.At(LogLevel.Info, "GameMultiLauncher.OnShutdown", $"reason {reason}");
        // A room left for a new one reports its end after the new one started: that one's state stays.
        if (_runner is null || runner == _runner || EngineObject.IsNone(_runner))
        {
            LastEndReason = reason;
            SetConnectionStatus(ConnectionStatus.Disconnected);
            RoomPlayer.Players.Clear();
            if (!EngineObject.IsNone(runner))
                Destroy(runner.SceneObject);
            _pool?.ClearPools();
            _runner = null;
            _pool = null;
            hostRunner = null;
        }
        OnlineScripts.Call("BattleCtrl", "OnRoomShutdown", []);
    }

    public void OnInput(RoomRunner runner, RoomInput input) { }

    public void OnInputMissing(RoomRunner runner, PeerRef player, RoomInput input) => Said("OnInputMissing");
    public void OnUserSimulationMessage(RoomRunner runner, ReadOnlySpan<byte> message) => Said("OnUserSimulationMessage");
    public void OnRoomListUpdated(RoomRunner runner) => Said("OnRoomListUpdated");
    public void OnAuthenticationResponse(RoomRunner runner, IReadOnlyDictionary<string, object> data) => Said("OnAuthenticationResponse");
    public void OnHostMigration(RoomRunner runner) => Said("OnHostMigration");
    public void OnReliableDataReceived(RoomRunner runner, PeerRef player, ReadOnlySpan<byte> data) => Said("OnReliableDataReceived");
    public void OnSceneLoadDone(RoomRunner runner) => Said("OnSceneLoadDone");
    public void OnSceneLoadStart(RoomRunner runner) => Said("OnSceneLoadStart");

    static void Said(string callback) => Log.At(LogLevel.Info, "GameMultiLauncher." + callback, "");
}
