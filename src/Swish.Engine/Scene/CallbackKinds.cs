using System.Collections.Concurrent;
using System.Reflection;

namespace Swish.Engine;

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum CallbackKinds
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class CallbackTable
{
    static readonly ConcurrentDictionary<Type, CallbackKinds> cache = new();

    public static CallbackKinds Of(Type t) => cache.GetOrAdd(t, Find);

    static CallbackKinds Find(Type t)
    {
        var kinds = CallbackKinds.None;
        if (Overrides(t, "Update"))
            kinds |= CallbackKinds.Update;
        if (Overrides(t, "LateUpdate"))
            kinds |= CallbackKinds.LateUpdate;
        if (Overrides(t, "FixedUpdate"))
            kinds |= CallbackKinds.FixedUpdate;
        return kinds;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
