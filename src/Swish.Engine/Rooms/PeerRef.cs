namespace Swish.Engine.Rooms;

/// <summary>A player of a room, by the number the service gave him (1 is the host); 0 is nobody.</summary>
public readonly record struct PeerRef(int Id)
{
    public static readonly PeerRef None = default;

    public bool IsNone => Id == 0;

    public override string ToString() => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public enum RoomMode
{
    Host,
    Client,
}
