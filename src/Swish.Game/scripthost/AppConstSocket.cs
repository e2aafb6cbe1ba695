using Swish.Engine;

namespace Swish.Game;

/// <summary>The framework's constants, and the settings the scripts may set: who is playing and where their socket connects.</summary>
public static partial class AppConst
{
    public const RunMode debugMode = RunMode.PRODUCT;
    public const bool isDebugMode = false;
    public const string AppName = "Corvane";
    public const string AppPrefix = AppName + "_";
    public const string LuaTempDir = "Lua/";

    /// <summary>The framework's folder beside the program.</summary>
    public static string FrameworkRoot => AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/') + "/" + AppName;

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
