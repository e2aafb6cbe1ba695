using Swish.Engine;

namespace Swish.Game;

/// <summary>The player record; for now only the fields the core services read.</summary>
public sealed class DataPlayer
{
    static DataPlayer? instance;

    static DataPlayer() => Host.OnReset(() => instance = null);

    public static DataPlayer getInstance() => instance ??= new DataPlayer();

    /// <summary>The user id the web login gave; 0 until then.</summary>
    public long uid;

    /// <summary>The latest application version the web login reported; empty until then.</summary>
    public string lastestVersion = "";

    /// <summary>The server allows the store-rating prompt.</summary>
    public bool isPromRate;
}
