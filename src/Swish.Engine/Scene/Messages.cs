using System.Collections.Concurrent;
using System.Reflection;

namespace Swish.Engine;

/// <summary>
/// Calls a method by name on the components of an object, synchronously. The method is looked up once per
/// component type; a component without it ignores the message.
/// </summary>
internal static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();
    [ThreadStatic] static object?[]? oneArg;

    public static void Send(SceneObject o, string method, object? argument)
    {
        if (o.destroyed)
            return;
        foreach (var c in o.components.ToArray())
            if (!c.destroyed)
                Deliver(c, method, argument);
    }

    public static void Broadcast(SceneObject o, string method, object? argument)
    {
        if (o.destroyed || (!o.activeInHierarchy && o.scene is not null))
            return;
        Send(o, method, argument);
        foreach (var child in o.Transform.children.ToArray())
            Broadcast(child.SceneObject, method, argument);
    }

    /// <summary>Calls the named method on one component; answers whether it had one.</summary>
    public static bool Deliver(Component c, string method, object? argument)
    {
        var m = Resolve(c.GetType(), method);
        if (m is null)
            return false;
        try
        {
            if (m.GetParameters().Length == 0)
                m.Invoke(c, null);
            else
            {
                var args = oneArg ??= new object?[1];
                args[0] = argument;
                m.Invoke(c, args);
                args[0] = null;
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(c.GetType().Name, method, e.InnerException ?? e);
        }
        catch (ArgumentException e)
        {
            Log.Exception(c.GetType().Name, method, e);
        }
        return true;
    }

    static MethodInfo? Resolve(Type t, string name) => cache.GetOrAdd((t, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = key.Item1; type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                    return m;
            }
        }
        return null;
    });
}
