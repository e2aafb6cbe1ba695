using Swish.Engine;
using Swish.Game;

namespace Swish;

public static class Program
{
    const string Usage = "usage: Swish [--scene NAME] [--frames N] [--screenshot FILE.png] [--window WxH] [--stats] [--report-first-frame]";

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
        // A scene that shows the art makes it when it builds; the worker makes it after the first frame for the
        // scenes to come. Made beside the window's opening, it slowed that more than it saved.
        var window = WindowOptions.From(options) with { AfterFirstFrame = Swish.Game.Art.ArtKit.Prewarm };
        return WindowHost.Run(window, host => GameScenes.RegisterAll(host.Scenes));
    }
}
