using System.Collections;
using System.Globalization;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One row of a practice or level leaderboard.</summary>
public sealed class RankDataPracticeItem(int rank, long uid, string? uname, int avatarId, int score, DateTime time)
{
    public int rank = rank;
    public long uid = uid;
    public string? uname = uname;
    public int avatarId = avatarId;
    public int score = score;
    public DateTime time = time;
}

/// <summary>One row of the stage leaderboard.</summary>
public sealed class RankDataStageItem(int rank, long uid, string? uname, int avatarId, int stage, int star, DateTime time)
{
    public int rank = rank;
    public long uid = uid;
    public string? uname = uname;
    public int avatarId = avatarId;
    public int stage = stage;
    public int star = star;
    public DateTime time = time;
}

/// <summary>The score of a game just played, merged into the practice lists until it expires.</summary>
public sealed class RankLocalBest(int score, DateTime expireLocal)
{
    public int score = score;
    public DateTime expireLocal = expireLocal;
}

/// <summary>
/// The web leaderboards: the practice, level and stage lists, cached for the run (each list object stays the same;
/// a reply refills it in place), with the score of a game just played merged into its practice lists.
/// </summary>
public sealed class RankController : Component
{
    public static RankController? instance;

    /// <summary>How long a local best stays valid, seconds of the device clock.</summary>
    public const double LocalBestSeconds = 10;

    public readonly Dictionary<int, Dictionary<int, List<RankDataPracticeItem>>> rankPractice = new();
    public readonly Dictionary<int, RankLocalBest> localBest = new();
    public readonly Dictionary<int, List<RankDataPracticeItem>> rankLevel = new();
    public readonly List<RankDataStageItem> rankStage = new();

    /// <summary>Practice-list requests asked for, as (code, day range), in order.</summary>
    public readonly List<(int code, int day)> requests = new();

    /// <summary>Web requests not yet answered; tests wait for them before stepping on.</summary>
    internal readonly List<Task> inFlight = new();

    /// <summary>The device clock of the local best and merged rows; tests stand it where they need.</summary>
    public static Func<DateTime> Now = () => DeviceClock.Now;

    static RankController() => Host.OnReset(() =>
    {
        instance = null;
        Now = () => DeviceClock.Now;
    });

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void SetLocalBest(int levelCode, int score) => localBest[levelCode] = new RankLocalBest(score, Now().AddSeconds(LocalBestSeconds));

    /// <summary>The local best of a code while it is valid.</summary>
    public int? GetLocalBest(int levelCode) =>
        localBest.TryGetValue(levelCode, out var b) && b.expireLocal >= Now() ? b.score : null;

    public List<RankDataPracticeItem> getRankPractice(int level, int days)
    {
        if (!rankPractice.TryGetValue(level, out var byDays))
            rankPractice[level] = byDays = new();
        if (!byDays.TryGetValue(days, out var list))
            byDays[days] = list = new();
        return list;
    }

    public List<RankDataPracticeItem> getRankLevel(int level)
    {
        if (!rankLevel.TryGetValue(level, out var list))
            rankLevel[level] = list = new();
        return list;
    }

    public List<RankDataStageItem> getRankStage() => rankStage;

    public void RequestForPractice(int level, int daysRange)
    {
        requests.Add((level, daysRange));
        StartRoutine(_RequestForPractice(level, daysRange));
    }

    public void RequestForLevel(int level) => StartRoutine(_RequestForLevel(level));

    public void RequestForStage() => StartRoutine(_RequestForStage());

    static string Uid => DataPlayer.getInstance().uid.ToString(CultureInfo.InvariantCulture);

    static string Ver => Uri.EscapeDataString(Application.Version);

    Task<WebResult> Send(string pathAndQuery)
    {
        var task = WebService.Get(pathAndQuery);
        inFlight.RemoveAll(t => t.IsCompleted);
        inFlight.Add(task);
        return task;
    }

    /// <summary>The reply's root object; a reply that is not a JSON object counts as a failed transfer.</summary>
    static JsonDocument? Parse(WebResult result, out string error)
    {
        error = result.error;
        if (!result.ok)
            return null;
        try
        {
            var doc = JsonDocument.Parse(result.body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            doc.Dispose();
            error = "reply is not a JSON object";
        }
        catch (JsonException e)
        {
            error = "reply is not JSON: " + e.Message;
        }
        return null;
    }

    public IEnumerator _RequestForPractice(int level, int daysRange)
    {
        var query = "/queryrank?uid=" + Uid + "&ver=" + Ver + "&l=" + level.ToString(CultureInfo.InvariantCulture)
            + "&day=" + daysRange.ToString(CultureInfo.InvariantCulture);
        Log.Info(CustomConfig.homeUrl + query);
        Log.At(LogLevel.Info, "RankController._RequestForPractice", "" + level);
        var task = Send(query);
        yield return task;
        using var doc = Parse(task.Result, out var error);
        if (doc == null)
        {
            Log.At(LogLevel.Info, "RankController._RequestForPractice", "Web Error: " + error);
            yield break;
        }
        Log.At(LogLevel.Info, "RankController._RequestForPractice", "Received: " + task.Result.body.Trim());
        FillPractice(level, daysRange, doc.RootElement);
    }

    /// <summary>Refills a practice list from a reply, merges a fresh local best and tells the panels.</summary>
    public void FillPractice(int level, int daysRange, JsonElement reply)
    {
        var list = getRankPractice(level, daysRange);
        list.Clear();
        if (reply.TryGetProperty("ranks", out var ranks) && ranks.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var row in ranks.EnumerateArray())
                list.Add(itemFromNode(row, ++i));
        }
        else
        {
            Log.At(LogLevel.Info, "RankController._RequestForPractice", "Error: no ranks");
        }
        if (reply.TryGetProperty("ranks_me", out var me) && me.ValueKind == JsonValueKind.Array)
            foreach (var row in me.EnumerateArray())
                list.Add(itemFromNode(row, 0));
        if (localBest.TryGetValue(level, out var best) && best.expireLocal >= Now())
            UpdateByLocalBest(level, best.score);
        NotifyLevel(level);
    }

    public IEnumerator _RequestForLevel(int level)
    {
        var query = "/query_level_rank?uid=" + Uid + "&ver=" + Ver + "&l=" + level.ToString(CultureInfo.InvariantCulture);
        Log.At(LogLevel.Info, "RankController", "_RequestForLevel: " + CustomConfig.homeUrl + query);
        var task = Send(query);
        yield return task;
        using var doc = Parse(task.Result, out var error);
        if (doc == null)
        {
            Log.At(LogLevel.Info, "RankController._RequestForLevel", "Web Error: " + error);
            yield break;
        }
        Log.At(LogLevel.Info, "RankController._RequestForLevel", "Received: " + task.Result.body.Trim());
        if (!doc.RootElement.TryGetProperty("ranks", out var ranks) || ranks.ValueKind != JsonValueKind.Array)
        {
            Log.At(LogLevel.Error, "RankController._RequestForLevel", "Error: no ranks");
            yield break;
        }
        var list = getRankLevel(level);
        list.Clear();
        int i = 0;
        foreach (var row in ranks.EnumerateArray())
            list.Add(itemFromNode(row, ++i));
        NotifyLevel(level);
    }

    public IEnumerator _RequestForStage()
    {
        var query = "/query_rank_stage?uid=" + Uid;
        Log.At(LogLevel.Info, "RankController", "_RequestForStage: " + CustomConfig.homeUrl + query);
        var task = Send(query);
        yield return task;
        using var doc = Parse(task.Result, out var error);
        if (doc == null)
        {
            Log.At(LogLevel.Info, "RankController._RequestForStage", "Web Error: " + error);
            yield break;
        }
        Log.At(LogLevel.Info, "RankController._RequestForStage", "Received: " + task.Result.body.Trim());
        if (!doc.RootElement.TryGetProperty("ranks", out var ranks) || ranks.ValueKind != JsonValueKind.Array)
        {
            Log.At(LogLevel.Error, "RankController._RequestForStage", "Error: no ranks");
            yield break;
        }
        rankStage.Clear();
        int i = 0;
        foreach (var row in ranks.EnumerateArray())
            rankStage.Add(new RankDataStageItem(++i, Long(row, "uid"), RowName(row), Avatar(row), Int(row, "stage"), Int(row, "star"), RowTime(row)));
        NotificationCenter.getInstance().Notify("rank_stage_receive");
    }

    /// <summary>One practice or level row; a <paramref name="rank"/> of 0 or less takes the row's own "rank".</summary>
    public static RankDataPracticeItem itemFromNode(JsonElement row, int rank) =>
        new(rank > 0 ? rank : Int(row, "rank"), Long(row, "uid"), RowName(row), Avatar(row), Int(row, "score"), RowTime(row));

    /// <summary>Merges a score into every cached period list of the code, then tells the panels.</summary>
    public void UpdateByLocalBest(int levelCode, int score)
    {
        if (!rankPractice.TryGetValue(levelCode, out var byDays))
            return;
        var p = DataPlayer.getInstance();
        foreach (var list in byDays.Values)
        {
            int own = list.FindIndex(r => r.uid == p.uid);
            if (own >= 0)
            {
                if (list[own].score >= score)
                    continue;
                list.RemoveAt(own);
            }
            else if (list.Count > 0 && list[^1].score >= score)
            {
                continue;
            }
            int at = list.FindIndex(r => r.score < score);
            list.Insert(at < 0 ? list.Count : at, new RankDataPracticeItem(0, p.uid, p.uname, p.avatar, score, Now()));
            for (int i = 0; i < list.Count; i++)
                list[i].rank = i + 1;
        }
        NotifyLevel(levelCode);
    }

    static void NotifyLevel(int level)
    {
        var bag = new GenericDictionary();
        bag.Add("level", level);
        NotificationCenter.getInstance().Notify("rank_receive", bag);
    }

    static int Int(JsonElement row, string key) => (int)Math.Clamp(Long(row, key), int.MinValue, int.MaxValue);

    static long Long(JsonElement row, string key) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : 0;

    static int Avatar(JsonElement row) => Math.Max(1, Int(row, "avatar"));

    static string? RowName(JsonElement row) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty("uname", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The row's "time" by the general parser; one that does not read keeps the device's now.</summary>
    static DateTime RowTime(JsonElement row) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty("time", out var v) && v.ValueKind == JsonValueKind.String
            && DateTime.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : Now();
}
