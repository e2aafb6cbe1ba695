using Swish.Engine.Rooms;

namespace Swish.RoomService;

/// <summary>A room's address: friends share its name; the region keeps rooms of different places apart.</summary>
public readonly record struct RoomKey(string Region, string Name)
{
    public override string ToString() => Region + "/" + Name;
}

/// <summary>What the directory knows of one room.</summary>
public sealed class RoomInfo
{
    public required RoomKey Key { get; init; }
    public required int MaxPlayers { get; init; }
    public required IReadOnlyDictionary<string, string> Properties { get; init; }

    /// <summary>The host's connection; the room lives as long as it does.</summary>
    public required int HostConnection { get; init; }

    /// <summary>Seated players as (connection, player id), the host first.</summary>
    public List<(int connection, int player)> Players { get; } = new();

    /// <summary>Joins waiting for the host's answer; they hold a seat meanwhile.</summary>
    public int Pending { get; set; }

    public int NextPlayer { get; set; } = 1;
}

/// <summary>
/// Rooms by region and name with their host and players. The relay owns the connections and asks the
/// directory for everything about rooms, so the directory can move out of the relay's process.
/// </summary>
public interface IRoomDirectory
{
    int RoomCount { get; }

    RoomInfo? Find(RoomKey key);

    /// <summary>Makes a room hosted by <paramref name="hostConnection"/>, seated as player 1.</summary>
    RoomEndReason Create(RoomKey key, int maxPlayers, IReadOnlyDictionary<string, string> properties, int hostConnection, out RoomInfo? room);

    /// <summary>Holds a seat for a join the host has still to answer.</summary>
    RoomEndReason Reserve(RoomKey key);

    /// <summary>Gives a held seat back (refused, or gone before the answer).</summary>
    void Unreserve(RoomKey key);

    /// <summary>Turns a held seat into a player; his new id.</summary>
    int Seat(RoomKey key, int connection);

    /// <summary>Removes a seated player; the id he had, or 0.</summary>
    int Leave(RoomKey key, int connection);

    void Close(RoomKey key);
}
