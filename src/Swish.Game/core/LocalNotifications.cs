using System.Globalization;
using System.Text.Json;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>One scheduled reminder: its channel, when it fires on the device's clock, its title and text.</summary>
public sealed record LocalNotification(string channel, DateTime time, string title, string text);

/// <summary>
/// The platform's local notifications, as a desktop stand-in: channels and scheduled reminders are kept in
/// "notifications.json" in the persistent data folder; a reminder that comes due while the game runs is
/// logged and raised through <see cref="Fired"/>, then dropped.
/// </summary>
public sealed class LocalNotifications
{
    public const string FileName = "notifications.json";
    const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    readonly string path;
    readonly List<LocalNotification> scheduled = new();
    readonly HashSet<string> channels = new(StringComparer.Ordinal);

    public LocalNotifications(string folder)
    {
        path = Path.Combine(folder, FileName);
        Read();
    }

    /// <summary>A reminder came due while the game runs.</summary>
    public event Action<LocalNotification>? Fired;

    /// <summary>The reminder the application was opened through, or none (the desktop is never opened that way).</summary>
    public LocalNotification? LaunchNotification { get; set; }

    public IReadOnlyList<LocalNotification> Scheduled => scheduled;
    public IReadOnlyCollection<string> Channels => channels;

    public void RegisterChannel(string id, string name, string description, int importance)
    {
        channels.Add(id);
        Write();
    }

    public void Schedule(LocalNotification n)
    {
        scheduled.Add(n);
        scheduled.Sort((a, b) => a.time.CompareTo(b.time));
        Write();
    }

    /// <summary>Fires every reminder due at <paramref name="now"/> (device clock); answers how many fired.</summary>
    public int FireDue(DateTime now)
    {
        int fired = 0;
        while (scheduled.Count > 0 && scheduled[0].time <= now)
        {
            var n = scheduled[0];
            scheduled.RemoveAt(0);
            fired++;
            Log.Info($"reminder on {n.channel}: {n.title} - {n.text}");
            Fired?.Invoke(n);
        }
        if (fired > 0)
            Write();
        return fired;
    }

    void Read()
    {
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("channels", out var ch))
                foreach (var c in ch.EnumerateArray())
                    channels.Add(c.GetString() ?? "");
            if (doc.RootElement.TryGetProperty("scheduled", out var list))
            {
                foreach (var e in list.EnumerateArray())
                {
                    if (DateTime.TryParseExact(e.GetProperty("time").GetString(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                        scheduled.Add(new LocalNotification(e.GetProperty("channel").GetString() ?? "", t, e.GetProperty("title").GetString() ?? "", e.GetProperty("text").GetString() ?? ""));
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"{path} not read: {e.Message}");
        }
    }

    void Write()
    {
        var doc = new
        {
            channels = channels.ToArray(),
            scheduled = scheduled.Select(n => new { n.channel, time = n.time.ToString(TimeFormat, CultureInfo.InvariantCulture), n.title, n.text }).ToArray(),
        };
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (IOException e)
        {
            Log.Warning($"{path} not written: {e.Message}");
        }
    }
}

/// <summary>
/// The lucky-shot reminders: a batch of six daily reminders at the server's midnight, at most once every six days.
/// </summary>
public sealed class GameNotificationsManager : Component
{
    public static GameNotificationsManager? instance;
    static LocalNotifications? platform;

    public const int LUCKY_NOTI_DAYS = 6;
    public const string CHANNEL_ID = "channel_id";
    public static readonly string[] LuckyTitles = ["Lucky Shot Time", "Time For Lucky Shot", "Lucky shot is available"];
    public static readonly string[] LuckyTexts = ["Prize and hint dots grow everyday", "Come to try your luck", "Shoot from halfcourt for amazing prize"];
    static readonly DateTime NeverScheduled = new(2000, 1, 1);

    static GameNotificationsManager() => Host.OnReset(() =>
    {
        instance = null;
        platform = null;
    });

    /// <summary>The local notification service; made on first use in the persistent data folder.</summary>
    public static LocalNotifications Platform => platform ??= new LocalNotifications(Application.PersistentDataPath);

    float nextDueCheck;

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy()
    {
        if (subscribed is not null)
            subscribed.Fired -= ShowBanner;
        Singleton.Release(this, ref instance);
    }

    LocalNotifications? subscribed;

    /// <summary>A reminder that comes due while the game runs shows as a banner at the top of the screen.</summary>
    void ShowBanner(LocalNotification n) => ReminderBanner.Show(n.title, n.text);

    protected override void Start()
    {
        subscribed = Platform;
        subscribed.Fired += ShowBanner;
        Platform.RegisterChannel(CHANNEL_ID, "Default Channel", "Generic notifications", 3);
        if (Platform.LaunchNotification is { } opened && EventController.instance != null)
            EventController.instance.ReturnViaNoti(opened.title);
    }

    protected override void Update()
    {
        if (Time.RealTime < nextDueCheck)
            return;
        nextDueCheck = Time.RealTime + 1f;
        Platform.FireDue(DeviceClock.Now);
    }

    /// <summary>Schedules the next batch when the web time is known and six days passed since the last; true when it did.</summary>
    public bool TrySendLuckyNotification()
    {
        Log.At(LogLevel.Info, "GameNotificationsManager.TrySendLuckyNotification", "");
        var clock = TimeManager.instance;
        if (clock == null || !clock.isDateTimeInited())
            return false;
        var last = ReadStoredTime(Prefs.GetString(Const.PREF_LUCKY_NOTI_TIME, "2000-01-01"));
        var server = clock.getDateTime();
        var local = DeviceClock.Now;
        if (server < last.AddDays(LUCKY_NOTI_DAYS))
            return false;
        Prefs.SetString(Const.PREF_LUCKY_NOTI_TIME, server.ToString(TimeManager.TimeFormat, CultureInfo.InvariantCulture));
        var baseTime = server.Date + (local - server);
        for (int k = 1; k <= LUCKY_NOTI_DAYS; k++)
            ScheduleNotification(LuckyTitles[(k - 1) % 3], LuckyTexts[(k - 1) % 3], baseTime.AddDays(k));
        return true;
    }

    public void ScheduleNotification(string title, string text, DateTime time)
    {
        Log.At(LogLevel.Info, "GameNotificationsManager.ScheduleNotification", title + " " + time.ToString(TimeManager.TimeFormat, CultureInfo.InvariantCulture));
        Platform.Schedule(new LocalNotification(CHANNEL_ID, time, title, text));
    }

    /// <summary>
    /// A stored date-time: the invariant form first (with or without the time), then the device's regional form
    /// that older versions wrote; 2000-01-01 when neither reads.
    /// </summary>
    public static DateTime ReadStoredTime(string text)
    {
        if (DateTime.TryParseExact(text, [TimeManager.TimeFormat, "yyyy-MM-dd"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            return t;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t))
            return t;
        return NeverScheduled;
    }
}

/// <summary>
/// A reminder shown while the game runs: a card that slides down from the top of the screen with the ball icon,
/// the reminder's title and text, stays a few seconds of real time (or until tapped) and slides away. It lets
/// the pointer through everywhere but on itself.
/// </summary>
public sealed class ReminderBanner : Component
{
    public static readonly Vector2 CardSize = new(1000f, 220f);
    public const float ShownY = -150f, HiddenY = 160f;

    public Text? title;
    public Text? text;
    public RectTransform? card;
    public float showSeconds = 4f;
    bool leaving;

    static SceneObject? template;

    static ReminderBanner() => Host.OnReset(() => template = null);

    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("ReminderBanner");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(Screen.Width, Screen.Height);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortOrder = DialogViews.BannerSortOrder;
        var b = root.AddComponent<ReminderBanner>();
        var image = UIFactory.Image("Card", root.Transform, Vector2.Zero, CardSize, Color.White, DialogViews.Sprite("Sprites/ui/panel"));
        image.PixelsPerUnitMultiplier = 0.6f;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, HiddenY);
        image.SceneObject.AddComponent<Button>();
        b.card = rt;
        UIFactory.Image("Icon", image.Transform, new Vector2(-390f, 0f), new Vector2(130f, 130f), Color.White, DialogViews.Sprite("Sprites/ui/ballUI")).RaycastTarget = false;
        b.title = Left(DialogViews.Label("Title", image.Transform, new Vector2(70f, 40f), new Vector2(760f, 70f), "", 52, Palette.OrangeDeep));
        b.text = Left(DialogViews.Label("Text", image.Transform, new Vector2(70f, -38f), new Vector2(760f, 70f), "", 40, DialogViews.CardText));
        return root;
    }

    static Text Left(Text t)
    {
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    /// <summary>Shows a banner at the top level of the current scene.</summary>
    public static ReminderBanner Show(string titleText, string bodyText)
    {
        template ??= CreateTemplate();
        var go = EngineObject.Instantiate(template, (Transform?)null);
        DialogViews.Place(go);
        var banner = go.GetComponent<ReminderBanner>()!;
        banner.title!.Value = titleText;
        banner.text!.Value = bodyText;
        return banner;
    }

    protected override void Awake() => DialogViews.Bind(card?.SceneObject, Hide);

    protected override void Start()
    {
        card?.TweenAnchorPos(new Vector2(0f, ShownY), 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetLink(SceneObject);
        Invoke(Hide, showSeconds, realTime: true);
    }

    /// <summary>Slides the banner away and removes it.</summary>
    public void Hide()
    {
        if (leaving)
            return;
        leaving = true;
        CancelInvoke();
        if (card is null)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        card.TweenAnchorPos(new Vector2(0f, HiddenY), 0.25f).SetEase(Ease.InQuad).SetUpdate(true).SetLink(SceneObject)
            .OnComplete(() => EngineObject.Destroy(SceneObject));
    }
}
