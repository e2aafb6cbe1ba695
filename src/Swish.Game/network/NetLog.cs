using Swish.Engine;

namespace network;

/// <summary>Log lines of the connection, each written as "Class.Method text" with its own class and method.</summary>
internal static class NetLog
{
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    static void Write(LogLevel level, string line)
    {
        int blank = line.IndexOf(' ');
        if (blank < 0)
            Log.At(level, line, "");
        else
            Log.At(level, line[..blank], line[(blank + 1)..]);
    }
}
