using System.Net;

namespace Swish.Engine.Rooms;

/// <summary>A join waiting for the host's word; accepted unless a callback refuses it.</summary>
public sealed class RoomConnectRequest
{
    internal RoomConnectRequest(string remoteAddress) => RemoteAddress = remoteAddress;

    public string RemoteAddress { get; }
    public bool Accepted { get; private set; } = true;

    public void Accept() => Accepted = true;
    public void Refuse() => Accepted = false;
}

/// <summary>What a room runner tells those registered with it, on the main thread in its update. Every member is optional.</summary>
public interface IRoomCallbacks
{
    void OnPlayerJoined(RoomRunner runner, PeerRef player) { }
    void OnPlayerLeft(RoomRunner runner, PeerRef player) { }

    /// <summary>This peer's input for the coming tick is wanted: fill <paramref name="input"/>.</summary>
    void OnInput(RoomRunner runner, RoomInput input) { }

    void OnInputMissing(RoomRunner runner, PeerRef player, RoomInput input) { }
    void OnShutdown(RoomRunner runner, RoomEndReason reason) { }
    void OnConnectedToServer(RoomRunner runner) { }
    void OnDisconnectedFromServer(RoomRunner runner, RoomEndReason reason) { }

    /// <summary>Host only: someone asks to join; refuse the request to turn him away.</summary>
    void OnConnectRequest(RoomRunner runner, RoomConnectRequest request) { }

    void OnConnectFailed(RoomRunner runner, IPEndPoint? address, RoomEndReason reason) { }
    void OnUserSimulationMessage(RoomRunner runner, ReadOnlySpan<byte> message) { }
    void OnRoomListUpdated(RoomRunner runner) { }
    void OnAuthenticationResponse(RoomRunner runner, IReadOnlyDictionary<string, object> data) { }
    void OnHostMigration(RoomRunner runner) { }
    void OnReliableDataReceived(RoomRunner runner, PeerRef player, ReadOnlySpan<byte> data) { }
    void OnSceneLoadDone(RoomRunner runner) { }
    void OnSceneLoadStart(RoomRunner runner) { }
}
