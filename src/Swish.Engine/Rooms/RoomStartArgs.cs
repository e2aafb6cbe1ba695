using System.Net;

namespace Swish.Engine.Rooms;

/// <summary>How a runner starts its room.</summary>
public sealed class RoomStartArgs
{
    public RoomMode Mode { get; init; }
    public string RoomName { get; init; } = "";
    public string Region { get; init; } = "us";

    /// <summary>The room service; none fails the start as a failed connect.</summary>
    public IPEndPoint? Address { get; init; }

    public INetObjectPool? ObjectPool { get; init; }
    public NetTemplateTable? Templates { get; init; }

    /// <summary>The host's player limit, 1 to 8.</summary>
    public int PlayerCount { get; init; } = RoomProtocol.MaxPlayers;

    public IReadOnlyDictionary<string, string>? Properties { get; init; }
    public int TimeoutMs { get; init; } = RoomProtocol.TimeoutMs;
}
