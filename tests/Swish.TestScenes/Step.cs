using Swish.Engine;

namespace Swish.TestScenes;

/// <summary>One step of a test scene, run as a routine by the <see cref="StepRunner"/>.</summary>
public abstract class Step
{
    public abstract string Describe();
    internal abstract IEnumerator Run(StepRunner runner);
}

/// <summary>The steps test scenes are written with. Positions are window pixels, origin bottom-left.</summary>
public static class Steps
{
    public static Step Press(Vector2 at) => new Act($"press at {at}", () => Input.Inject(InputEvent.Press(at)), 1);
    public static Step MoveTo(Vector2 at) => new Act($"move to {at}", () => Input.Inject(InputEvent.Move(at)), 1);
    public static Step Release(Vector2 at) => new Act($"release at {at}", () => Input.Inject(InputEvent.Release(at)), 1);
    public static Step Key(Key key) => new KeyStep(key);
    public static Step Type(string text) => new Act($"type \"{text}\"", () => Input.Inject(InputEvent.Type(text)), 1);
    public static Step Drag(Vector2 from, Vector2 to, int frames = 12) => new DragStep(from, to, frames);
    public static Step Tap(Vector2 at) => new DragStep(at, at, 1);
    public static Step Wait(float seconds) => new WaitStep(seconds, realTime: false);
    public static Step WaitReal(float seconds) => new WaitStep(seconds, realTime: true);
    public static Step WaitFrames(int frames) => new Act($"wait {frames} frames", () => { }, frames);
    public static Step WaitUntil(string what, Func<bool> condition, float timeoutSeconds = 10f) => new WaitUntilStep(what, condition, timeoutSeconds);
    public static Step Assert(string what, Func<bool> condition) => new AssertStep(what, condition);
    public static Step Do(string what, Action action) => new Act(what, action, 0);

    /// <summary>Saves the window as NAME.png in the screenshot folder (nothing headless).</summary>
    public static Step Screenshot(string name) => new ScreenshotStep(name);

    sealed class Act(string what, Action action, int frames) : Step
    {
        public override string Describe() => what;

        internal override IEnumerator Run(StepRunner runner)
        {
            action();
            for (int i = 0; i < frames; i++)
                yield return null;
        }
    }

    sealed class KeyStep(Key key) : Step
    {
        public override string Describe() => $"key {key}";

        internal override IEnumerator Run(StepRunner runner)
        {
            Input.Inject(InputEvent.Down(key));
            yield return null;
            Input.Inject(InputEvent.Up(key));
            yield return null;
        }
    }

    sealed class DragStep(Vector2 from, Vector2 to, int frames) : Step
    {
        public override string Describe() => $"drag {from} -> {to} in {frames} frames";

        internal override IEnumerator Run(StepRunner runner)
        {
            Input.Inject(InputEvent.Press(from));
            yield return null;
            for (int i = 1; i <= frames; i++)
            {
                Input.Inject(InputEvent.Move(Vector2.Lerp(from, to, i / (float)frames)));
                yield return null;
            }
            Input.Inject(InputEvent.Release(to));
            yield return null;
        }
    }

    sealed class WaitStep(float seconds, bool realTime) : Step
    {
        public override string Describe() => $"wait {seconds} {(realTime ? "real" : "game")} seconds";

        internal override IEnumerator Run(StepRunner runner)
        {
            yield return realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        }
    }

    sealed class WaitUntilStep(string what, Func<bool> condition, float timeout) : Step
    {
        public override string Describe() => $"wait until {what}";

        internal override IEnumerator Run(StepRunner runner)
        {
            double end = Time.RealTimeAsDouble + timeout;
            // Headless frames outrun the wall clock; what comes over a socket needs the wall's seconds too.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            bool headless = Host.Current?.IsHeadless == true;
            while (!condition())
            {
                if (headless)
                    Thread.Sleep(1);
                if (Time.RealTimeAsDouble > end && wall.Elapsed.TotalSeconds > timeout)
                {
                    runner.Fail($"timed out after {timeout} s waiting until {what}");
                    yield break;
                }
                yield return null;
            }
        }
    }

    sealed class AssertStep(string what, Func<bool> condition) : Step
    {
        public override string Describe() => $"assert {what}";

        internal override IEnumerator Run(StepRunner runner)
        {
            bool ok;
            try
            {
                ok = condition();
            }
            catch (Exception e)
            {
                runner.Fail($"{what}: threw {e.GetType().Name}: {e.Message}");
                yield break;
            }
            if (!ok)
                runner.Fail($"expected {what}");
        }
    }

    sealed class ScreenshotStep(string name) : Step
    {
        public override string Describe() => $"screenshot {name}";

        internal override IEnumerator Run(StepRunner runner)
        {
            var host = Host.Current!;
            if (!host.IsHeadless)
            {
                host.Screenshot(Path.Combine(StepRunner.ScreenshotFolder, name + ".png"));
                yield return null;
                yield return null;
            }
        }
    }
}
