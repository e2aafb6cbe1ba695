namespace Swish.Engine;

/// <summary>
/// Runs scenes without a window on a stepped clock: each frame moves game and real time on by
/// <see cref="FrameTime"/>. Input is injected. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HostOptions? options = null)
    {
        Host = new Host(options ?? new HostOptions(), backend: null);
    }

    public Host Host { get; }

    /// <summary>Seconds of real time one frame covers (1/60 by default).</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public Scenes Scenes => Host.Scenes;

    public void Register(string name, Action build) => Host.Scenes.Register(name, build);

    /// <summary>Builds and activates a scene at once.</summary>
    public bool Load(string name) => Host.Scenes.LoadNow(name);

    /// <summary>Builds a throwaway scene from code, for tests.</summary>
    public void LoadScene(string name, Action build)
    {
        Host.Scenes.Register(name, build);
        Host.Scenes.LoadNow(name);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Host.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Host.Frame(FrameTime);
        }
        return condition();
    }

    // ---- scripted input (window pixels, origin bottom-left) ----

    public void Press(Vector2 at) => Input.Inject(InputEvent.Press(at));
    public void MoveTo(Vector2 at) => Input.Inject(InputEvent.Move(at));
    public void Release(Vector2 at) => Input.Inject(InputEvent.Release(at));
    public void KeyDown(Key k) => Input.Inject(InputEvent.Down(k));
    public void KeyUp(Key k) => Input.Inject(InputEvent.Up(k));
    public void Type(string text) => Input.Inject(InputEvent.Type(text));

    /// <summary>Presses, drags in a straight line over <paramref name="frames"/> frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release(to);
        Step();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Step();
        Release(at);
        Step();
    }

    /// <summary>
    /// Runs <paramref name="start"/> without a window on the wall clock, about 60 frames a second, until
    /// <see cref="Application.Quit"/> or <paramref name="frames"/>: a game peer beside windows, for tests across processes.
    /// </summary>
    public static int RunOnWallClock(string? start, int? frames, Action<Host> register)
    {
        using var headless = new HeadlessHost();
        var host = headless.Host;
        register(host);
        start ??= host.Scenes.Registered.FirstOrDefault();
        if (start is null || !host.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"unknown scene \"{start}\". Scenes: {string.Join(", ", host.Scenes.Registered)}");
            return WindowHost.ExitUnknownScene;
        }
        host.Scenes.LoadNow(start);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !Application.QuitRequested && (frames is not int n || frame < n); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Frame(frame == 0 ? 0.0 : now - last);
            last = now;
            double ahead = now + 1.0 / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return 0;
    }

    public void Dispose() => Host.Dispose();
}
