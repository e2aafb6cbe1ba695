using System.Reflection;
using NLua;

namespace Corvane;

/// <summary>
/// The members that scripts may reach on game objects and classes. Anything not listed here (GetType, reflection,
/// file access) is refused, so a script cannot walk from a bound object or class to the rest of the run time.
/// </summary>
public static class LuaBindings
{
    /// <summary>The name under which a class lets scripts make new objects of it (<c>ByteBuffer()</c>).</summary>
    public const string Constructor = ".ctor";

    static readonly Dictionary<Type, HashSet<string>> members = new();
    static readonly Dictionary<string, Type> typesByName = new(StringComparer.Ordinal);
    static readonly object gate = new();

    // The interpreter keeps its class proxies' push to itself; the pinned version has it under these names.
    static readonly PropertyInfo translatorOf = typeof(Lua).GetProperty("Translator", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingMemberException("NLua.Lua.Translator");
    static readonly MethodInfo pushType = typeof(ObjectTranslator).GetMethod("PushType", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(KeraLua.Lua), typeof(Type)])
        ?? throw new MissingMemberException("NLua.ObjectTranslator.PushType");

    /// <summary>Lets scripts reach the named members of a class (and of classes derived from it).</summary>
    public static void Bind(Type type, params string[] names)
    {
        lock (gate)
        {
            if (!members.TryGetValue(type, out var set))
                members[type] = set = new HashSet<string>(StringComparer.Ordinal);
            set.UnionWith(names);
            typesByName[type.Name] = type;
            if (type.FullName is { } full)
                typesByName[full] = type;
        }
    }

    /// <summary>
    /// Makes the class a global of the state under <paramref name="scriptName"/> ("Util", or "Corvane.TimerManager"
    /// inside the table Corvane), through which scripts reach its bound class-wide members.
    /// </summary>
    public static void Expose(Lua lua, string scriptName, Type type)
    {
        var s = lua.State;
        var dot = scriptName.IndexOf('.');
        if (dot < 0)
        {
            pushType.Invoke(translatorOf.GetValue(lua), [s, type]);
            s.SetGlobal(scriptName);
            return;
        }
        var space = scriptName[..dot];
        if (s.GetGlobal(space) != KeraLua.LuaType.Table)
        {
            s.Pop(1);
            s.NewTable();
            s.PushCopy(-1);
            s.SetGlobal(space);
        }
        pushType.Invoke(translatorOf.GetValue(lua), [s, type]);
        s.SetField(-2, scriptName[(dot + 1)..]);
        s.Pop(1);
    }

    /// <summary>A bound class by its short or full name; unbound classes are unknown to scripts.</summary>
    public static Type? FindType(string name)
    {
        lock (gate)
            return typesByName.GetValueOrDefault(name);
    }

    /// <summary>The names bound on exactly this class, in no order.</summary>
    public static IReadOnlyCollection<string> NamesOf(Type type)
    {
        lock (gate)
            return members.TryGetValue(type, out var set) ? set.ToArray() : [];
    }

    /// <summary>Whether a script may set the member <paramref name="key"/> of <paramref name="target"/>; a refusal is logged.</summary>
    public static bool IsWritable(object? target, object? key)
    {
        if (IsBound(target, key))
            return true;
        Swish.Engine.Log.At(Swish.Engine.LogLevel.Warning, "LuaBindings", $"a script set '{key}' on {Describe(target)}, which is not bound");
        return false;
    }

    /// <summary>
    /// Whether a script may read or call the member <paramref name="key"/> of <paramref name="target"/>, an object
    /// or a class proxy (whose members are the class-wide ones; its constructor is <see cref="Constructor"/>).
    /// </summary>
    public static bool IsBound(object? target, object? key)
    {
        if (target is null || key is not string name)
            return false;
        var type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target.GetType();
        lock (gate)
        {
            // A constructor belongs to its own class only.
            if (name == Constructor)
                return members.TryGetValue(type, out var own) && own.Contains(name);
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (members.TryGetValue(t, out var set) && set.Contains(name))
                    return true;
            }
            foreach (var iface in type.GetInterfaces())
            {
                if (members.TryGetValue(iface, out var set) && set.Contains(name))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether the member <paramref name="key"/> of a class proxy is a nested type (delegate types are bound so).</summary>
    public static bool IsNestedType(object? target, object? key) =>
        target is ProxyType proxy && key is string name && proxy.UnderlyingSystemType.GetNestedType(name, BindingFlags.Public) is not null;

    static string Describe(object? target) => target switch
    {
        null => "nil",
        ProxyType proxy => "the class " + proxy.UnderlyingSystemType.Name,
        _ => target.GetType().Name,
    };
}
