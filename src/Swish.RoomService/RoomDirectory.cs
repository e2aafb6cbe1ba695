using Swish.Engine.Rooms;

namespace Swish.RoomService;

/// <summary>The directory in the relay's own memory: one process serves every room. Callers hold the relay's lock.</summary>
public sealed class RoomDirectory : IRoomDirectory
{
    readonly Dictionary<RoomKey, RoomInfo> rooms = new();
    readonly int maxRooms;

    public RoomDirectory(int maxRooms = 1000) => this.maxRooms = maxRooms;

    public int RoomCount => rooms.Count;

    public RoomInfo? Find(RoomKey key) => rooms.GetValueOrDefault(key);

    public RoomEndReason Create(RoomKey key, int maxPlayers, IReadOnlyDictionary<string, string> properties, int hostConnection, out RoomInfo? room)
    {
        room = null;
        if (rooms.ContainsKey(key))
            return RoomEndReason.RoomExists;
        if (rooms.Count >= maxRooms)
            return RoomEndReason.ServiceFull;
        room = new RoomInfo
        {
            Key = key,
            MaxPlayers = Math.Clamp(maxPlayers, 1, RoomProtocol.MaxPlayers),
            Properties = properties,
            HostConnection = hostConnection,
        };
        room.Players.Add((hostConnection, room.NextPlayer++));
        rooms.Add(key, room);
        return RoomEndReason.Ok;
    }

    public RoomEndReason Reserve(RoomKey key)
    {
        if (!rooms.TryGetValue(key, out var room))
            return RoomEndReason.RoomNotFound;
        if (room.Players.Count + room.Pending >= room.MaxPlayers)
            return RoomEndReason.RoomFull;
        room.Pending++;
        return RoomEndReason.Ok;
    }

    public void Unreserve(RoomKey key)
    {
        if (rooms.TryGetValue(key, out var room) && room.Pending > 0)
            room.Pending--;
    }

    public int Seat(RoomKey key, int connection)
    {
        if (!rooms.TryGetValue(key, out var room))
            return 0;
        if (room.Pending > 0)
            room.Pending--;
        int id = room.NextPlayer++;
        room.Players.Add((connection, id));
        return id;
    }

    public int Leave(RoomKey key, int connection)
    {
        if (!rooms.TryGetValue(key, out var room))
            return 0;
        int i = room.Players.FindIndex(p => p.connection == connection);
        if (i < 0)
            return 0;
        int id = room.Players[i].player;
        room.Players.RemoveAt(i);
        return id;
    }

    public void Close(RoomKey key) => rooms.Remove(key);
}
