using Swish.Engine;

namespace Swish.Game;

/// <summary>What one scene driver has counted in the running game, as the mini-game journal records it.</summary>
public sealed record GameCounters(
    IReadOnlyDictionary<int, int> boosters,
    int interAd,
    int reviveNum,
    int reviveAd,
    int reviveGem,
    int reviveCant,
    int shoot,
    int goal,
    int remain);

/// <summary>One achievement line of the configuration, as the achievement store needs it.</summary>
public readonly record struct AchieveLine(AchieveType type, AchieveCountType countType);

/// <summary>
/// The player data store's one door to the services around it: the event bus, the clocks, the web
/// address, the configuration tables, the script bridge and the running scene driver. Each hook is a
/// delegate the start-up code points at the real service; the defaults log and answer neutral values,
/// so the store works (offline, with no configuration) on its own.
/// </summary>
public static class DataBridge
{
    static DataBridge() => Host.OnReset(ResetHooks);

    // ---- event bus ----

    /// <summary>Sends a named event with its payload (null for none) on the bus.</summary>
    public static Action<string, IDictionary<string, object?>?> Notify = (name, _) => Log.Info("event " + name);

    // ---- clocks ----

    /// <summary>The server's date-time; 1970-01-01 00:00:00 while the web time is not known.</summary>
    public static Func<DateTime> ServerNow = () => DataTimes.Epoch;

    /// <summary>The device's local date-time.</summary>
    public static Func<DateTime> DeviceNow = () => DateTime.Now;

    // ---- settings ----

    /// <summary>The web service's base address; empty means offline (every request fails at once).</summary>
    public static Func<string> HomeUrl = () => "";

    /// <summary>The application's version text written into journal rows and reports.</summary>
    public static Func<string> AppVersion = () => Application.Version;

    // ---- configuration ----

    /// <summary>The level that a total of experience points reaches.</summary>
    public static Func<long, int> Exp2Level = _ => 1;

    /// <summary>The number of levels of the level mode.</summary>
    public static Func<int> NumLevels = () => 0;

    /// <summary>The star scores of a level of the level mode (first, second, third star), or null.</summary>
    public static Func<int, int[]?> LevelStarScores = _ => null;

    /// <summary>The achievement lines of the configuration, in order.</summary>
    public static Func<IReadOnlyList<AchieveLine>> Achieves = () => [];

    /// <summary>The hoop ids of the configuration's hoop table, in order.</summary>
    public static Func<IReadOnlyList<int>> PoleIds = () => [];

    /// <summary>The hoops every player owns.</summary>
    public static Func<IReadOnlyCollection<int>> DefaultPoles = () => [];

    /// <summary>The level codes of the level-pole table, in order.</summary>
    public static Func<IReadOnlyList<int>> LevelPoleCodes = () => [];

    /// <summary>The default hoop of a level code (the first listed), or null.</summary>
    public static Func<int, int?> DefaultLevelPole = _ => null;

    /// <summary>The hoop of the first hoop template, or null when there is none.</summary>
    public static Func<int?> FirstPoleTemplateId = () => null;

    /// <summary>The level codes of the level-environment table, in order.</summary>
    public static Func<IReadOnlyList<int>> LevelEnvCodes = () => [];

    /// <summary>The default environment of a level code (the first listed), or null.</summary>
    public static Func<int, int?> DefaultLevelEnv = _ => null;

    // ---- script bridge and scene driver ----

    /// <summary>Calls the script function of a module with its arguments.</summary>
    public static Action<string, string, object?[]> CallScript = (module, function, _) => Log.Info("script call " + module + "." + function);

    /// <summary>The counters of the running single-player scene driver, or null when none runs.</summary>
    public static Func<GameCounters?> SceneCounters = () => null;

    /// <summary>Puts every hook back to its default.</summary>
    public static void ResetHooks()
    {
        Notify = (name, _) => Log.Info("event " + name);
        ServerNow = () => DataTimes.Epoch;
        DeviceNow = () => DateTime.Now;
        HomeUrl = () => "";
        AppVersion = () => Application.Version;
        Exp2Level = _ => 1;
        NumLevels = () => 0;
        LevelStarScores = _ => null;
        Achieves = () => [];
        PoleIds = () => [];
        DefaultPoles = () => [];
        LevelPoleCodes = () => [];
        DefaultLevelPole = _ => null;
        FirstPoleTemplateId = () => null;
        LevelEnvCodes = () => [];
        DefaultLevelEnv = _ => null;
        CallScript = (module, function, _) => Log.Info("script call " + module + "." + function);
        SceneCounters = () => null;
    }
}
