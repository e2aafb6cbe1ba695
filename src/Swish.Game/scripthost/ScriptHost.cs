using Swish.Engine;

namespace Swish.Game;

/// <summary>The run modes of the script host.</summary>
public static class AppConst
{
    public enum RunMode { DEV = 1, DEBUG = 2, PRODUCT = 3 }
}

/// <summary>One Lua state. A state replaced by a reload makes the functions of the old one stale.</summary>
public sealed class LuaState
{
    static int counter;

    public int Id { get; } = Interlocked.Increment(ref counter);

    public override string ToString() => $"LuaState#{Id}";
}

/// <summary>
/// A reference to a function of a Lua state. Two references are equal when they denote the same function.
/// Until the interpreter is hosted, a function is a delegate over its arguments.
/// </summary>
public sealed class LuaFunction
{
    readonly Func<object?[], object?[]?> body;

    public LuaFunction(LuaState state, Func<object?[], object?[]?> body)
    {
        State = state;
        this.body = body;
    }

    public LuaFunction(LuaState state, Action<object?[]> body)
        : this(state, args =>
        {
            body(args);
            return null;
        })
    {
    }

    public LuaState State { get; }

    /// <summary>Runs the function at once; an error inside it reaches the caller.</summary>
    public object?[]? Call(params object?[] args) => body(args);
}

/// <summary>The owner of the Lua state.</summary>
public sealed class LuaManager
{
    /// <summary>The current state; none until the scripts are started.</summary>
    public LuaState? lua { get; private set; }

    /// <summary>True once the state is made and the scripts are loaded.</summary>
    public bool IsInitLoad { get; private set; }

    /// <summary>Script functions by "Module.function", answered by <see cref="Util.CallMethod"/>.</summary>
    internal readonly Dictionary<string, Func<object?[], object?[]?>> functions = new(StringComparer.Ordinal);

    /// <summary>Makes a new state (replacing the old one) and marks the scripts loaded.</summary>
    public LuaState InitLoad()
    {
        lua = new LuaState();
        IsInitLoad = true;
        return lua;
    }

    /// <summary>Binds a script function (tests and the interpreter bridge use it).</summary>
    public void SetFunction(string name, Func<object?[], object?[]?> fn) => functions[name] = fn;
}

/// <summary>The script framework's registry of managers.</summary>
public sealed class AppFacade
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
    /// The start-up the script host will own: fill the data folder, tell the connection the resources are ready,
    /// and set the two flags in that order.
    /// </summary>
    public static void StartUp()
    {
        Util.DataPathRead();
        unpacked = true;
        network.NetworkManagerC.instance?.OnResInited();
        initialized = true;
    }

    public LuaManager? LuaManager => AppFacade.Instance.GetManager<LuaManager>("LuaManager");
}

/// <summary>Calls from the game into the scripts and the script host's data folder.</summary>
public static class Util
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
        if (manager.functions.TryGetValue(module + "." + func, out var fn))
            return fn(args);
        if (module.EndsWith("Ctrl", StringComparison.Ordinal) && manager.functions.TryGetValue("CtrlManager.CallMethod", out var ctrl))
        {
            var forwarded = new object?[args.Length + 2];
            forwarded[0] = module[..^4];
            forwarded[1] = func;
            args.CopyTo(forwarded, 2);
            return ctrl(forwarded);
        }
        Log.At(LogLevel.Error, "Corvane.Util.CallMethod", $"{func} null");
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
