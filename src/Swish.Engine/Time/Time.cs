namespace Swish.Engine;

/// <summary>
/// The host's clock. Game time moves with <see cref="TimeScale"/> (0 freezes it); real time always moves.
/// The headless host advances both by a fixed amount per frame.
/// </summary>
public static class Time
{
    internal static double gameTime;
    internal static double realTime;
    internal static double unscaledGameTime;
    static float timeScale = 1f;
    static float deltaTime;
    static float unscaledDeltaTime;
    internal static bool inFixedStep;

    /// <summary>The length of one physics step in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest game time a single frame may cover (keeps a stall from running hundreds of steps).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds since the last frame; inside a fixed step, the step length.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Real seconds since the last frame.</summary>
    public static float UnscaledDeltaTime => unscaledDeltaTime;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"time scale {value} refused");
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>Game seconds since start.</summary>
    public static float GameTime => (float)gameTime;
    public static double GameTimeAsDouble => gameTime;

    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)realTime;
    public static double RealTimeAsDouble => realTime;

    /// <summary>Seconds since start counted without the time scale, frame by frame.</summary>
    public static float UnscaledTime => (float)unscaledGameTime;

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep => inFixedStep;

    internal static void Reset()
    {
        gameTime = realTime = unscaledGameTime = 0;
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0f;
        inFixedStep = false;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
    }

    /// <summary>Moves the clock on by one frame of <paramref name="realDelta"/> seconds; answers the game delta.</summary>
    internal static float Advance(double realDelta)
    {
        if (realDelta < 0 || !double.IsFinite(realDelta))
            realDelta = 0;
        realTime += realDelta;
        unscaledDeltaTime = (float)realDelta;
        float capped = MathF.Min((float)realDelta, MaximumDeltaTime);
        unscaledGameTime += capped;
        deltaTime = capped * timeScale;
        gameTime += deltaTime;
        FrameCount++;
        return deltaTime;
    }
}
