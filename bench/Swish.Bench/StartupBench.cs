using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Swish.Bench;

/// <summary>
/// Process start to the first drawn frame: the game on its empty scene against a bare Raylib program
/// that opens the same window. Needs a display (xvfb-run -a).
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        if (args.Length == 1 && args[0] == "bare")
            return BareWindow.Run();
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5;
        var self = Environment.ProcessPath!;
        var selfDll = Path.Combine(AppContext.BaseDirectory, "Swish.Bench.dll");
        var gameDll = Path.Combine(AppContext.BaseDirectory, "Swish.dll");
        if (!File.Exists(gameDll))
        {
            Console.Error.WriteLine($"the game is not beside the benchmark ({gameDll})");
            return 1;
        }
        var bare = new List<double>();
        var game = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Measure(selfDll, "startup", "bare"));
            game.Add(Measure(gameDll, "--scene", "Empty", "--frames", "1", "--window", "540x960", "--report-first-frame"));
        }
        bare.Sort();
        game.Sort();
        double b = bare[runs / 2], g = game[runs / 2];
        Console.WriteLine(FormattableString.Invariant($"bare raylib window: median {b:0} ms; game, empty scene: median {g:0} ms; ratio {g / b:0.00}"));
        return 0;
    }

    static double Measure(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["SWISH_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "swish-bench-startup");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = FirstFrame().Match(output);
        if (!m.Success)
            throw new InvalidOperationException($"no first-frame line from {Path.GetFileName(dll)}: {output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"first frame after (\d+) ms")]
    private static partial Regex FirstFrame();
}

/// <summary>The bare program: opens the window as the game does, draws one frame, reports, exits.</summary>
internal static class BareWindow
{
    public static int Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(540, 960, "Swish");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"first frame after {ms:0} ms"));
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
