namespace Corvane;

/// <summary>
/// The members that scripts may reach on game objects. Anything not listed here (GetType, reflection, file access)
/// is refused, so a script cannot walk from a bound object to the rest of the run time.
/// </summary>
public static class LuaBindings
{
    static readonly Dictionary<Type, HashSet<string>> members = new();
    static readonly Dictionary<string, Type> typesByName = new(StringComparer.Ordinal);
    static readonly object gate = new();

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

    /// <summary>A bound class by its short or full name; unbound classes are unknown to scripts.</summary>
    public static Type? FindType(string name)
    {
        lock (gate)
            return typesByName.GetValueOrDefault(name);
    }

    /// <summary>Whether a script may set the member <paramref name="key"/> of <paramref name="target"/>; a refusal is logged.</summary>
    public static bool IsWritable(object? target, object? key)
    {
        if (IsBound(target, key))
            return true;
        Swish.Engine.Log.At(Swish.Engine.LogLevel.Warning, "LuaBindings", $"a script set '{key}' on {target?.GetType().Name ?? "nil"}, which is not bound");
        return false;
    }

    /// <summary>Whether a script may read or call the member <paramref name="key"/> of <paramref name="target"/>.</summary>
    public static bool IsBound(object? target, object? key)
    {
        if (target is null || key is not string name)
            return false;
        lock (gate)
        {
            for (var type = target.GetType(); type is not null; type = type.BaseType)
            {
                if (members.TryGetValue(type, out var set) && set.Contains(name))
                    return true;
            }
            foreach (var iface in target.GetType().GetInterfaces())
            {
                if (members.TryGetValue(iface, out var set) && set.Contains(name))
                    return true;
            }
        }
        return false;
    }
}
