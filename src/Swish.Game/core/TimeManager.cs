using System.Globalization;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>What the clock asks of the game-server connection: whether its time replies come in time, and a time request.</summary>
public interface IServerTimeSync
{
    bool isSync { get; }
    void TimeReq();
}

/// <summary>
/// The clock: the server date-time from the web service ("/time?uid=", every 100 s, 15 s after a failure) advanced
/// locally, the server opening time (requested once), and the seconds timestamp the game server keeps.
/// Each step advances the clock by the real time elapsed since the previous step.
/// </summary>
public sealed class TimeManager : Component
{
    public static TimeManager? instance;

    /// <summary>The game-server connection; none until it registers, and then nothing is asked of it.</summary>
    public static IServerTimeSync? gameServer;

    public static float TCP_REQ_CD = 3.0f;
    public const float STEP = 0.02f;
    public const float RETRY_OK = 100f;
    public const float RETRY_FAIL = 15f;
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    public static readonly DateTime Unknown = new(1970, 1, 1, 0, 0, 0);

    static TimeManager() => Host.OnReset(() =>
    {
        instance = null;
        gameServer = null;
        TCP_REQ_CD = 3.0f;
    });

    bool dateTimeInited;
    DateTime dateTime = DateTime.MinValue;
    DateTime serverOpenTime = Unknown;
    double timestamp;
    float tcpReqCd = 3f;
    double lastStepRealTime;
    bool openTimeRequested;

    /// <summary>Web time requests sent so far (diagnostics and tests).</summary>
    public int TimeRequestsSent { get; private set; }

    /// <summary>Web requests not yet completed; a stepped test clock waits for them before the next frame.</summary>
    internal readonly List<Task> inFlight = new();

    public static DateTime DateTimeLocal => DeviceClock.Now;

    /// <summary>Whole seconds from 1970-01-01 to the local date-time, both on the local wall clock.</summary>
    public static long DateTimeLocalInt => (long)(DeviceClock.Now - Unknown).TotalSeconds;

    /// <summary>The local date-time in seconds since 0001-01-01 on the local wall clock.</summary>
    public static double TimestampLocal => DeviceClock.Now.Ticks * 1e-7;

    public bool isDateTimeInited() => dateTimeInited;

    public DateTime getDateTime() => dateTimeInited ? dateTime : Unknown;

    public DateTime ServerOpenTime => dateTimeInited ? serverOpenTime : Unknown;

    public double Timestamp
    {
        get => timestamp;
        set => timestamp = value;
    }

    public DateTime DateTimeServer() => CommonUtil.timestampToDateTime(timestamp);

    protected override void Awake()
    {
        if (!Singleton.Claim(this, ref instance))
            return;
        StartRoutine(RequestTime());
        RequestServerOpenTime(1);
    }

    protected override void Start() => StartRoutine(CoUpdate());

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    /// <summary>Requests the opening time after a delay; the opening time is asked for once per run.</summary>
    public void RequestServerOpenTime(int delaySeconds)
    {
        if (openTimeRequested)
            return;
        openTimeRequested = true;
        StartRoutine(_RequestServerOpenTime(delaySeconds));
    }

    // One routine asks again and again (after 100 s when answered, 15 s when not), rather than one per request.
    IEnumerator RequestTime()
    {
        while (true)
        {
            TimeRequestsSent++;
            var task = Track(WebService.Get(TimePath()));
            yield return task;
            var result = task.Result;
            float retry;
            if (result.ok)
            {
                Log.At(LogLevel.Info, "TimeManager.RequestTime", $"Received: {result.body}");
                if (ReadTime(result.body) is string text)
                {
                    Log.At(LogLevel.Info, "TimeManager.RequestTime", $"Received: {text}");
                    if (TryParseTime(text, out var t))
                    {
                        dateTime = t;
                        dateTimeInited = true;
                    }
                }
                retry = RETRY_OK;
            }
            else
            {
                Log.At(LogLevel.Info, "TimeManager.RequestTime", $"Web Error: {result.error}");
                retry = RETRY_FAIL;
            }
            yield return Wait.ForRealSeconds(retry);
        }
    }

    [NonSerialized] string? timePath;
    [NonSerialized] long timePathUid;

    // The address changes only with the player's id.
    string TimePath()
    {
        long uid = DataPlayer.getInstance().uid;
        if (timePath is null || uid != timePathUid)
        {
            timePath = "/time?uid=" + WebService.Uid;
            timePathUid = uid;
        }
        return timePath;
    }

    IEnumerator _RequestServerOpenTime(int delaySeconds)
    {
        if (delaySeconds > 0)
            yield return Wait.ForRealSeconds(delaySeconds);
        var task = Track(WebService.Get("/serveropentime?uid=" + WebService.Uid));
        yield return task;
        var result = task.Result;
        if (!result.ok)
        {
            Log.At(LogLevel.Info, "TimeManager.RequestServerOpenTime", "Web Error: " + result.error);
            yield break;
        }
        Log.At(LogLevel.Info, "TimeManager.RequestServerOpenTime", "Received: " + result.body);
        if (ReadTime(result.body) is not string text)
            yield break;
        Log.At(LogLevel.Info, "TimeManager.RequestServerOpenTime", "Received: " + text);
        if (TryParseTime(text, out var t))
            serverOpenTime = t;
    }

    Task<WebResult> Track(Task<WebResult> task)
    {
        inFlight.RemoveAll(t => t.IsCompleted);
        inFlight.Add(task);
        return task;
    }

    /// <summary>Sets the server date-time as a web reply would.</summary>
    internal void SetWebTime(DateTime t)
    {
        dateTime = t;
        dateTimeInited = true;
    }

    /// <summary>Sets the game server's opening time as a web reply would.</summary>
    internal void SetServerOpenTime(DateTime t) => serverOpenTime = t;

    IEnumerator CoUpdate()
    {
        lastStepRealTime = Time.RealTimeAsDouble;
        var wait = new WaitRealSeconds(STEP);
        while (true)
        {
            yield return wait;
            MyUpdate();
        }
    }

    /// <summary>One clock step: advances the server date-time, the timestamp and the game-server countdown.</summary>
    internal void MyUpdate()
    {
        double now = Time.RealTimeAsDouble;
        double elapsed = Math.Max(0, now - lastStepRealTime);
        lastStepRealTime = now;
        if (dateTimeInited)
            dateTime = dateTime.AddTicks((long)(elapsed * TimeSpan.TicksPerSecond));
        timestamp += elapsed;
        tcpReqCd -= (float)elapsed;
        if (tcpReqCd < 0)
        {
            if (gameServer is { isSync: true } server)
                server.TimeReq();
            tcpReqCd = TCP_REQ_CD;
        }
    }

    /// <summary>The "time" member of a reply as text, or none.</summary>
    internal static string? ReadTime(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("time", out var v))
                return null;
            return v.ValueKind switch
            {
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                JsonValueKind.String => v.GetString(),
                _ => v.GetRawText(),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static bool TryParseTime(string text, out DateTime value) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    public static string FormatTime(DateTime t) => t.ToString(TimeFormat, CultureInfo.InvariantCulture);
}

/// <summary>Runs an action once after a number of seconds of real time.</summary>
public sealed class TimerManager : Component
{
    static TimerManager? instance;

    static TimerManager() => Host.OnReset(() => instance = null);

    public static TimerManager? Instance => instance;

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void AddTask(Action onTimeout, int timeOut) => StartRoutine(Run(onTimeout, timeOut));

    static IEnumerator Run(Action onTimeout, int timeOut)
    {
        if (timeOut > 0)
            yield return Wait.ForRealSeconds(timeOut);
        else
            yield return null;
        onTimeout();
    }
}
