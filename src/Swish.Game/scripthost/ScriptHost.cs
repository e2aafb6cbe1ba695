using Swish.Engine;

namespace Swish.Game;

/// <summary>The run modes of the script host.</summary>
public static partial class AppConst
{
    public enum RunMode { DEV = 1, DEBUG = 2, PRODUCT = 3 }
}

/// <summary>The script framework's registry of managers.</summary>
public sealed partial class AppFacade
{
    static AppFacade? instance;
    readonly Dictionary<string, object> managers = new(StringComparer.Ordinal);

    static AppFacade() => Host.OnReset(() => instance = null);

    public static AppFacade Instance => instance ??= new AppFacade();

    public void AddManager(string name, object manager) => managers[name] = manager;

    public object? GetManager(string name) => managers.GetValueOrDefault(name);

    public T? GetManager<T>(string name) where T : class => GetManager(name) as T;
}

/// <summary>The script host's manager; until the script host is built it only holds the Lua manager and the ready flags.</summary>
public sealed class GameManager
{
    public static GameManager? instance;

    /// <summary>The packaged files are in the data folder (the loading screen waits for it).</summary>
    public static bool unpacked;

    /// <summary>The scripts are ready (the menu waits for it before calling them).</summary>
    public static bool initialized;

    static GameManager() => Host.OnReset(() =>
    {
        instance = null;
        unpacked = false;
        initialized = false;
    });

    public static bool IsUnpacked => unpacked;

    public static bool IsInitialized => initialized;

    /// <summary>
    /// The script host's start-up: fill the data folder, register the managers, open the script state and run
    /// "Main.lua", tell the connection the resources are ready, then call <c>Game.OnInitOK</c>. A script that fails
    /// is logged and leaves <see cref="initialized"/> false: the game plays on without its scripts.
    /// </summary>
    public static void StartUp()
    {
        Util.DataPathRead();
        unpacked = true;
        AppFacade.Instance.StartUp();
        bool scripts = false;
        try
        {
            var lua = AppFacade.Instance.GetManager<LuaManager>("LuaManager");
            if (lua != null)
            {
                lua.InitLoad();
                lua.StartMain();
                scripts = true;
            }
        }
        catch (Exception e)
        {
            Log.At(LogLevel.Error, "GameManager.StartUp", "the scripts did not start: " + e.Message);
        }
        network.NetworkManagerC.instance?.OnResInited();
        if (!scripts)
            return;
        try
        {
            Util.CallMethod("Game", "OnInitOK");
            initialized = true;
        }
        catch (Exception e)
        {
            Log.At(LogLevel.Error, "GameManager.StartUp", "Game.OnInitOK failed: " + e.Message);
        }
    }

    public LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>("LuaManager");
}

/// <summary>Calls from the game into the scripts and the script host's data folder.</summary>
public static partial class Util
{
    /// <summary>Where the data folder is filled from: the packaged copy under assets/.</summary>
    public const string PackagedDataFolder = "game";

    static string? dataPath;

    static Util() => Host.OnReset(() => dataPath = null);

    /// <summary>
    /// Calls the script function "module.func". Without a script manager, or when the function does not exist,
    /// the call is logged and answers none.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var manager = AppFacade.Instance.GetManager<LuaManager>("LuaManager");
        if (manager is null)
        {
            Log.At(LogLevel.Error, "Util.CallMethod", "LuaManager not exist");
            return null;
        }
        var name = module + "." + func;
        if (manager.HasFuction(name))
            return manager.CallFunction(name, args);
        if (module.EndsWith("Ctrl", StringComparison.Ordinal) && manager.HasFuction("CtrlManager.CallMethod"))
        {
            var forwarded = new object?[args.Length + 2];
            forwarded[0] = module[..^4];
            forwarded[1] = func;
            args.CopyTo(forwarded, 2);
            return manager.CallFunction("CtrlManager.CallMethod", forwarded);
        }
        Log.At(LogLevel.Error, "Corvane.Util.CallMethod", $"{name} null");
        return null;
    }

    /// <summary>
    /// The script host's data folder, ending in "/": the persistent data folder followed by "game/". Files of the
    /// packaged copy that the folder lacks are copied in on first use.
    /// </summary>
    public static string DataPathRead()
    {
        if (dataPath is not null)
            return dataPath;
        var folder = Path.Combine(Application.PersistentDataPath, "game");
        Directory.CreateDirectory(folder);
        var packaged = Path.Combine(Resources.AssetsRoot, PackagedDataFolder);
        if (Directory.Exists(packaged))
        {
            foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(packaged, file));
                if (File.Exists(target))
                    continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        dataPath = folder.Replace('\\', '/').TrimEnd('/') + "/";
        return dataPath;
    }
}
