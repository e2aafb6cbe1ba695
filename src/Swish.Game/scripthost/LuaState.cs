using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// One script state. A state replaced by a reload is closed, and the functions taken from it turn harmless:
/// calling one logs and does nothing.
/// </summary>
public sealed class LuaState : IDisposable
{
    static int counter;

    // Walks a dotted name through tables without raising, so a missing module answers nil instead of an error.
    const string FinderSource = """
        local type = type
        return function(path)
          local v = _G
          for part in path:gmatch("[^.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
          end
          if type(v) == "function" then return v end
          return nil
        end
        """;

    readonly NLua.LuaFunction? finder;

    /// <summary>A state without an interpreter, for functions the host supplies itself.</summary>
    public LuaState()
    {
    }

    /// <summary>Wraps an opened interpreter; the state owns it from now on.</summary>
    public LuaState(NLua.Lua lua)
    {
        Lua = lua;
        finder = (NLua.LuaFunction)lua.DoString(FinderSource, "=finder")[0];
    }

    public int Id { get; } = Interlocked.Increment(ref counter);

    /// <summary>The interpreter, or null for a bare state.</summary>
    public NLua.Lua? Lua { get; }

    /// <summary>Set once the state is disposed; nothing runs in it after that.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The function of that dotted name ("Game.OnInitOK"), or null.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        if (IsClosed || finder is null || !OnOwnThread(dottedName))
            return null;
        var found = finder.Call(dottedName);
        return found.Length > 0 && found[0] is NLua.LuaFunction fn ? new LuaFunction(this, fn) : null;
    }

    /// <summary>
    /// Whether the caller may touch the interpreter: with a host running, only its main thread may. Another
    /// thread is refused and logged, as the interpreter is not shared.
    /// </summary>
    public static bool OnOwnThread(string what)
    {
        if (Host.Current is null || MainThread.IsMainThread)
            return true;
        Log.At(LogLevel.Error, "LuaState", $"{what}: a script call off the main thread was refused; post it with MainThread.Post");
        return false;
    }

    /// <summary>Runs a chunk of script text; its error reaches the caller.</summary>
    public object?[] DoString(string text, string chunkName)
    {
        if (IsClosed || Lua is null)
        {
            Log.At(LogLevel.Warning, "LuaState.DoString", $"{this} is closed, {chunkName} not run");
            return [];
        }
        return Lua.DoString(text, chunkName);
    }

    /// <summary>A full collection of the script heap.</summary>
    public void Collect()
    {
        if (!IsClosed)
            Lua?.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    public void Dispose()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        finder?.Dispose();
        Lua?.Dispose();
    }

    public override string ToString() => $"LuaState#{Id}";
}
