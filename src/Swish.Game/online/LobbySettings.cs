using Swish.Engine;

namespace Swish.Game;

/// <summary>The player's side of an online lobby, each a stored preference read on every get.</summary>
public static class ClientInfo
{
    public static string Username
    {
        get => Prefs.GetString("C_Username", "");
        set => Prefs.SetString("C_Username", value);
    }

    /// <summary>Kept for the stored settings' sake; nothing reads it.</summary>
    public static int KartId
    {
        get => Prefs.GetInt("C_KartId", 0);
        set => Prefs.SetInt("C_KartId", value);
    }

    /// <summary>The room name the player last hosted or joined.</summary>
    public static string LobbyName
    {
        get => Prefs.GetString("C_LastLobbyName", "");
        set => Prefs.SetString("C_LastLobbyName", value);
    }
}

/// <summary>The room a host opens, each a stored preference read on every get.</summary>
public static class ServerInfo
{
    /// <summary>The most players a room can hold.</summary>
    public const int UserCapacity = 8;

    public static int GameMode
    {
        get => Prefs.GetInt("S_GameMode", 0);
        set => Prefs.SetInt("S_GameMode", value);
    }

    /// <summary>Kept for the stored settings' sake; nothing reads it.</summary>
    public static int TrackId
    {
        get => Prefs.GetInt("S_TrackId", 0);
        set => Prefs.SetInt("S_TrackId", value);
    }

    /// <summary>The player limit of the rooms this peer hosts: 4 when unset; only the setter clamps to 1..8.</summary>
    public static int MaxUsers
    {
        get => Prefs.GetInt("S_MaxUsers", 4);
        set => Prefs.SetInt("S_MaxUsers", Math.Min(Math.Max(value, 1), UserCapacity));
    }
}
