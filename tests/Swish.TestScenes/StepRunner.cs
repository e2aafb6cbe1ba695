using Swish.Engine;

namespace Swish.TestScenes;

/// <summary>Plays a test scene's steps one after another and keeps what failed.</summary>
public sealed class StepRunner : Component
{
    readonly List<string> failures = new();

    /// <summary>Set to 1, the window closes once the steps are done (a window test's long scene need not guess its frames).</summary>
    public const string QuitAfterStepsVariable = "SWISH_QUIT_AFTER_STEPS";

    public IReadOnlyList<Step> Steps { get; set; } = [];
    public IReadOnlyList<string> Failures => failures;
    public bool Done { get; private set; }
    public int CurrentStep { get; private set; } = -1;

    /// <summary>Where screenshot steps write: SWISH_SCREENSHOT_DIR, else the working folder.</summary>
    public static string ScreenshotFolder =>
        Environment.GetEnvironmentVariable("SWISH_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Directory.GetCurrentDirectory();

    internal void Fail(string text)
    {
        var line = $"step {CurrentStep + 1} ({Steps[CurrentStep].Describe()}): {text}";
        failures.Add(line);
        Log.Error(line);
    }

    protected override void Start() => StartRoutine(RunAll());

    IEnumerator RunAll()
    {
        // Let the scene settle for a frame before the first step.
        yield return null;
        for (int i = 0; i < Steps.Count; i++)
        {
            CurrentStep = i;
            yield return Steps[i].Run(this);
        }
        Input.EndScripting();
        Done = true;
        Log.Info(failures.Count == 0 ? "all steps passed" : $"{failures.Count} step(s) failed");
        if (Environment.GetEnvironmentVariable(QuitAfterStepsVariable) == "1")
            Application.Quit();
    }
}
