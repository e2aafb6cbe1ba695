using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Swish.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The host's log. Every line reads "Class.Method text"; the class and method are taken from the caller
/// unless given. Lines go to the console and to "swish.log" in the persistent data folder.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;
    static readonly int[] counts = new int[3];

    /// <summary>Every line as it is written (tests listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lowest level that reaches the console; the file takes everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines for chasing a fault (written every frame) are wanted; callers test it before formatting.</summary>
    public static bool DebugEnabled { get; set; } = Environment.GetEnvironmentVariable("SWISH_LOG_DEBUG") == "1";

    public static int Count(LogLevel level) => Volatile.Read(ref counts[(int)level]);

    public static void Info(string text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Info, Where(file, member), text);

    public static void Info(ref LogText text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Info, Where(file, member), ref text);

    public static void Warning(string text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Warning, Where(file, member), text);

    public static void Warning(ref LogText text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Warning, Where(file, member), ref text);

    public static void Error(string text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Error, Where(file, member), text);

    public static void Error(ref LogText text, [CallerFilePath] string file = "", [CallerMemberName] string member = "") =>
        Write(LogLevel.Error, Where(file, member), ref text);

    /// <summary>Writes a line for an explicit "Class.Method".</summary>
    public static void At(LogLevel level, string classAndMethod, string text) => Write(level, classAndMethod, text);

    public static void At(LogLevel level, string classAndMethod, ref LogText text) => Write(level, classAndMethod, ref text);

    /// <summary>Logs an exception thrown by <paramref name="className"/>.<paramref name="method"/> as an error.</summary>
    public static void Exception(string className, string method, Exception e) =>
        Write(LogLevel.Error, $"{className}.{method}", $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // Lines logged in play (a fading ball every frame, each throw's numbers) cost no garbage: the caller's
    // place is named once, and the parts of a line go to the console and the file one after the other.
    static readonly ConcurrentDictionary<(string path, string member), string> places = new();
    static readonly string[] levelNames = ["Info   ", "Warning", "Error  "];

    static string Where(string path, string member) => places.GetOrAdd((path, member), static key =>
    {
        var name = Path.GetFileNameWithoutExtension(key.path.Replace('\\', '/'));
        return $"{name}.{(key.member is ".ctor" or ".cctor" ? name : key.member)}";
    });

    static void Write(LogLevel level, string where, ref LogText text)
    {
        try
        {
            Write(level, where, text.Text, null);
        }
        finally
        {
            text.Release();
        }
    }

    static void Write(LogLevel level, string where, string text) => Write(level, where, text, text);

    static void Write(LogLevel level, string where, ReadOnlySpan<char> text, string? whole)
    {
        Interlocked.Increment(ref counts[(int)level]);
        lock (gate)
        {
            if (level >= ConsoleLevel)
            {
                var tw = level == LogLevel.Info ? Console.Out : Console.Error;
                if (level != LogLevel.Info)
                {
                    tw.Write(level == LogLevel.Warning ? "Warning" : "Error");
                    tw.Write(": ");
                }
                tw.Write(where);
                tw.Write(' ');
                tw.WriteLine(text);
            }
            try
            {
                if (file is not null)
                {
                    Span<char> stamp = stackalloc char[32];
                    DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff");
                    file.Write(stamp[..n]);
                    file.Write(' ');
                    file.Write(levelNames[(int)level]);
                    file.Write(' ');
                    file.Write(where);
                    file.Write(' ');
                    file.WriteLine(text);
                }
            }
            catch (IOException)
            {
                file = null;
            }
        }
        if (Written is { } listeners)
            listeners(level, whole is null ? string.Concat(where, " ", text) : string.Concat(where, " ", whole));
    }

    /// <summary>Sends the log file to <paramref name="folder"/>; the previous run's file is kept as "swish.prev.log".</summary>
    internal static void OpenFile(string folder)
    {
        lock (gate)
        {
            var path = Path.Combine(folder, "swish.log");
            if (path == filePath && file is not null)
                return;
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                if (File.Exists(path))
                    File.Move(path, Path.Combine(folder, "swish.prev.log"), overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log.OpenFile cannot write {path}: {e.Message}");
                file = null;
            }
        }
    }

    internal static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    internal static void ResetCounts()
    {
        for (int i = 0; i < counts.Length; i++)
            counts[i] = 0;
    }
}
