namespace Swish.Engine;

/// <summary>The options every runnable program of the project takes.</summary>
public sealed record CommandLine
{
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool ReportFirstFrame { get; init; }
    public bool Help { get; init; }

    /// <summary>Words that are not options (a test scene's name).</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    public static bool TryParse(string[] args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = "";
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                return i + 1 < args.Length ? args[++i] : null;
            }
            switch (a)
            {
                case "--scene":
                    var scene = Next();
                    if (string.IsNullOrWhiteSpace(scene))
                        return Fail(out error, "--scene needs a scene name");
                    result = result with { Scene = scene };
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail(out error, "--frames needs a whole number above 0");
                    result = result with { Frames = n };
                    break;
                case "--screenshot":
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file))
                        return Fail(out error, "--screenshot needs a file name");
                    result = result with { Screenshot = file };
                    break;
                case "--report-first-frame":
                    result = result with { ReportFirstFrame = true };
                    break;
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                        return Fail(out error, $"unknown option {a}");
                    rest.Add(a);
                    break;
            }
        }
        result = result with { Rest = rest };
        return true;
    }

    static bool Fail(out string error, string text)
    {
        error = text;
        return false;
    }
}
