using Swish.Engine;

namespace Swish.Game;

/// <summary>The framework settings the scripts may set: who is playing and where their socket connects.</summary>
public static partial class AppConst
{
    public static string UserId = "";
    public static string SocketAddress = "";
    public static int SocketPort;

    static AppConst() => Host.OnReset(() =>
    {
        UserId = "";
        SocketAddress = "";
        SocketPort = 0;
    });
}
