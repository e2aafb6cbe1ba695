using Swish.Engine;
using Swish.Game;

namespace Swish;

public static class Program
{
    /// <summary>The exit code when the data folder (the database, preferences and log) cannot be made.</summary>
    public const int ExitNoDataFolder = 4;

    const string Usage = "usage: Swish [--scene NAME] [--frames N] [--screenshot FILE.png] [--report-first-frame]";

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Swish: {error}");
            Console.Error.WriteLine(Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (DataFolderProblem(Application.PersistentDataPath) is { } problem)
        {
            Console.Error.WriteLine($"Swish: cannot create the data folder {Application.PersistentDataPath} ({problem}); set SWISH_DATA_DIR to a folder that can be made");
            return ExitNoDataFolder;
        }
        Swish.Game.Art.ArtKit.Prewarm();
        return WindowHost.Run(new WindowOptions
        {
            StartScene = options.Scene,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ReportFirstFrame = options.ReportFirstFrame,
        }, host => GameScenes.RegisterAll(host.Scenes));
    }

    /// <summary>Why the folder cannot be made, or null when it stands.</summary>
    static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
