using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One analytics event: a name and its values (none when the event has no parameters).</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, object>? values);

/// <summary>
/// The analytics service's stand-in: each event is appended as one JSON line to "analytics.jsonl" in the
/// persistent data folder and kept in memory.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";
    readonly List<AnalyticsEvent> events = new();
    readonly string path;

    public AnalyticsRecorder(string folder) => path = Path.Combine(folder, FileName);

    public IReadOnlyList<AnalyticsEvent> Events => events;
    public string FilePath => path;

    public void Send(string name, IReadOnlyDictionary<string, object>? values)
    {
        events.Add(new AnalyticsEvent(name, values));
        var line = JsonSerializer.Serialize(new Dictionary<string, object?> { ["name"] = name, ["values"] = values });
        try
        {
            File.AppendAllText(path, line + "\n");
        }
        catch (IOException e)
        {
            Log.Warning($"analytics event {name} not written: {e.Message}");
        }
    }
}

/// <summary>The one sender of the game's custom analytics events, one method per event.</summary>
public sealed class EventController : Component
{
    public static EventController? instance;
    static AnalyticsRecorder? recorder;

    static EventController() => Host.OnReset(() =>
    {
        instance = null;
        recorder = null;
    });

    /// <summary>Where events go; made on first use in the persistent data folder.</summary>
    public static AnalyticsRecorder Recorder => recorder ??= new AnalyticsRecorder(Application.PersistentDataPath);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public static string levelCodeToName(int code) => code switch
    {
        9901 => "arcade",
        9902 => "time",
        9903 => "distance",
        9904 => "peri",
        9905 => "free",
        9906 => "3ptr",
        _ => "",
    };

    static void Send(string name, Dictionary<string, object>? values = null) => Recorder.Send(name, values);

    static Dictionary<string, object> NameOf(int code) => new() { ["name"] = levelCodeToName(code) };

    public void levelStart(int code) => Send("level_start", NameOf(code));
    public void levelEnd(int code) => Send("level_end", NameOf(code));

    public void levelRevive(int code, int count)
    {
        var v = NameOf(code);
        v["cnt"] = count;
        Send("level_revive", v);
    }

    public void adInterLevelEnd(int code, int result)
    {
        var v = NameOf(code);
        v["res"] = result;
        Send("ad_inter_level_end", v);
    }

    public void openLevelViaLockedPanel(int lockedLevel) => Send("open_level_via_locked", new() { ["locked_level"] = levelCodeToName(lockedLevel) });
    public void webLoginFail(string type) => Send("web_login_fail", new() { ["type"] = type });
    public void openMoreGames() => Send("more_games");
    public void openIAP(string type, string from) => Send("open_iap", new() { ["type"] = type, ["from"] = from });
    public void openGetBoosterPanel(int itemId) => Send("open_get_booster", new() { ["id"] = itemId });

    public void adFailToLoad(string name, int count)
    {
        Log.Info($"{name} {count}");
        Send("ad_fail_load", new() { ["name"] = name, ["cnt"] = count });
    }

    public void rewardAdTouch(string name) => Send("reward_ad_touch", new() { ["name"] = name });
    public void rewardAdCantWatch(string name) => Send("reward_ad_cant_watch", new() { ["name"] = name });
    public void rewardAdComplete(string name) => Send("reward_ad_complete", new() { ["name"] = name });

    public void bannerAd(string name)
    {
        Log.Info(name);
        Send("banner_ad", new() { ["name"] = name });
    }

    public void popLuckShot() => Send("pop_luckyshot");
    public void minigameCorrection(string name) => Send(name + "_correction");
    public void updateRemind(string name, string version) => Send("update", new() { ["name"] = name, ["version"] = version });
    public void ReturnViaNoti(string title) => Send("return_via_noti", new() { ["title"] = title });
    public void AchieveGoto(AchieveType type) => Send("achieve_goto", new() { ["type"] = type.ToString().ToLowerInvariant() });

    /// <summary>A daily challenge's go button; the type is the challenge type's member name.</summary>
    public void ChallengeGoto(string typeName, int cfgId) => Send("challenge_goto", new() { ["type"] = typeName.ToLowerInvariant(), ["cfgId"] = cfgId });

    public void openUI(string ui, Dictionary<string, object>? parameters = null)
    {
        if (ui is "levels" or "main" or "shop")
        {
            Send("open_ui_" + ui, parameters);
            return;
        }
        var v = parameters ?? new Dictionary<string, object>();
        v["ui"] = ui;
        Send("open_ui", v);
    }

    /// <summary>The store-rating prompt closed: reports the action and stars; a low rating gets a thank-you.</summary>
    public void RateUsCb(RateAction act, int star)
    {
        Send("rate_us", new() { ["act"] = act.ToString(), ["star"] = star });
        if (act == RateAction.rate && star <= 3)
            UIController.instance?.ShowMsgDialog("Thank you for your feedback!", 0);
    }
}
