using System.Reflection;
using System.Reflection.Emit;

namespace Swish.Engine;

/// <summary>
/// Calls a method by name on the components of an object, synchronously. Each component type resolves a
/// method name once to a delegate (or to nothing, and then ignores the message); a send allocates nothing.
/// </summary>
internal static unsafe class Messages
{
    /// <summary>Calls the resolved method on a component of its type with the message's argument.</summary>
    internal delegate void Receiver(Component c, object? argument);

    /// <summary>The names a component type was sent, each with its receiver or null; added to, never changed.</summary>
    internal sealed class Table
    {
        static readonly Dictionary<Type, Table> byType = new();

        readonly Type type;
        (string Name, Receiver? Receiver, nint Direct)[] entries = [];

        Table(Type type) => this.type = type;

        public static Table Of(Type type)
        {
            lock (byType)
            {
                if (!byType.TryGetValue(type, out var table))
                    byType[type] = table = new Table(type);
                return table;
            }
        }

        /// <summary>The receiver of the method, or null; <paramref name="direct"/> is its entry point when it takes and gives nothing.</summary>
        public Receiver? Find(string name, out nint direct)
        {
            var e = entries;
            for (int i = 0; i < e.Length; i++)
                if (e[i].Name == name)
                {
                    direct = e[i].Direct;
                    return e[i].Receiver;
                }
            return Add(name, out direct);
        }

        Receiver? Add(string name, out nint direct)
        {
            lock (this)
            {
                foreach (var (n, r, d) in entries)
                    if (n == name)
                    {
                        direct = d;
                        return r;
                    }
                var receiver = Bind(type, name, out direct);
                entries = [.. entries, (name, receiver, direct)];
                return receiver;
            }
        }
    }

    /// <summary>
    /// An object's components that have the last method sent to it, with their receivers: built again when the
    /// object gets another message or its components change, so a repeated send only walks and calls.
    /// </summary>
    internal sealed class Targets
    {
        public string method = "";
        public int version = -1;
        public int count;
        public Component[] components = [];
        public Receiver[] receivers = [];
        public nint[] direct = [];
        // Sends under way; a nested send of another method to the same object then builds a table of its own.
        public int walking;
        // The target being called, so that a send goes on after one that throws.
        public int at;

        public void Fill(SceneObject o, string name)
        {
            var list = o.components;
            method = name;
            version = o.componentsVersion;
            count = 0;
            foreach (var c in list)
            {
                if ((c.messages ??= Table.Of(c.GetType())).Find(name, out var d) is not { } r)
                    continue;
                if (count == components.Length)
                {
                    Array.Resize(ref components, Math.Max(4, count * 2));
                    Array.Resize(ref receivers, components.Length);
                    Array.Resize(ref direct, components.Length);
                }
                components[count] = c;
                receivers[count] = r;
                direct[count] = d;
                count++;
            }
            Array.Clear(components, count, components.Length - count);
        }
    }

    public static void Send(SceneObject o, string method, object? argument)
    {
        if (o.destroyed)
            return;
        var t = o.messageTargets;
        if (t is null || t.walking > 0)
        {
            // A send from inside a send to the same object walks a list of its own.
            o.messageTargets = t = new Targets();
            t.Fill(o, method);
        }
        else if (t.version != o.componentsVersion || t.method != method)
            t.Fill(o, method);
        t.walking++;
        t.at = 0;
        while (t.at < t.count)
        {
            try
            {
                Walk(t, argument);
            }
            catch (Exception e)
            {
                Report(t.components[t.at], method, e);
                t.at++;
            }
        }
        t.walking--;
    }

    // The calls themselves, apart from the handler above, so that the loop keeps its values in registers.
    static void Walk(Targets t, object? argument)
    {
        var components = t.components;
        var direct = t.direct;
        var receivers = t.receivers;
        int n = t.count;
        for (int i = t.at; i < n; i++)
        {
            t.at = i;
            var c = components[i];
            if (c.destroyed)
                continue;
            if (direct[i] != 0)
                ((delegate*<Component, void>)direct[i])(c);
            else
                receivers[i](c, argument);
        }
        t.at = n;
    }

    // Nested broadcasts push their snapshots of children on this stack, so a handler that reparents children
    // does not change the walk under way; a walk keeps the array it copied into, should a nested one grow it.
    [ThreadStatic] static Transform[]? childStack;
    [ThreadStatic] static int childTop;

    public static void Broadcast(SceneObject o, string method, object? argument)
    {
        if (o.destroyed || (!o.activeInHierarchy && o.scene is not null))
            return;
        Send(o, method, argument);
        var children = o.Transform.children;
        if (children.Count == 0)
            return;
        int start = childTop, end = start + children.Count;
        var stack = Reserve(ref childStack, end);
        children.CopyTo(stack, start);
        childTop = end;
        try
        {
            for (int i = start; i < end; i++)
                Broadcast(stack[i].SceneObject, method, argument);
        }
        finally
        {
            Array.Clear(stack, start, end - start);
            childTop = start;
        }
    }

    static T[] Reserve<T>(ref T[]? stack, int size)
    {
        if (stack is null || stack.Length < size)
            Array.Resize(ref stack, Math.Max(size, Math.Max(16, (stack?.Length ?? 0) * 2)));
        return stack;
    }

    /// <summary>Calls the named method on one component; answers whether it had one.</summary>
    public static bool Deliver(Component c, string method, object? argument)
    {
        var receiver = (c.messages ??= Table.Of(c.GetType())).Find(method, out _);
        if (receiver is null)
            return false;
        try
        {
            receiver(c, argument);
        }
        catch (Exception e)
        {
            Report(c, method, e);
        }
        return true;
    }

    static void Report(Component c, string method, Exception e) =>
        Log.Exception(c.GetType().Name, method, e is TargetInvocationException { InnerException: { } inner } ? inner : e);

    /// <summary>The receiver of the first method of that name with at most one parameter, from the type up.</summary>
    static Receiver? Bind(Type type, string name, out nint direct)
    {
        direct = 0;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length > 1)
                    continue;
                // A method that takes and gives nothing is called at its entry point, with the component as its
                // receiver: the method is the one this concrete type runs, so no dispatch is needed.
                if (ps.Length == 0 && m.ReturnType == typeof(void))
                    direct = m.MethodHandle.GetFunctionPointer();
                return Bind(m, ps);
            }
        }
        return null;
    }

    // A small method of its own calls the method directly: the table is per concrete type, and the method found
    // from that type up is the one a virtual call would reach, so no cast or dispatch is needed at each send.
    static readonly object boundTo = new();

    static Receiver Bind(MethodInfo m, ParameterInfo[] ps)
    {
        var p = ps.Length == 1 ? ps[0].ParameterType : null;
        if (p is { IsByRef: true } or { IsPointer: true } || m.ReturnType.IsByRef || m.ReturnType.IsPointer)
            return ByReflection(m, p is not null);
        var call = new DynamicMethod("Message" + m.Name, null, [typeof(object), typeof(Component), typeof(object)], typeof(Messages).Module, skipVisibility: true);
        var il = call.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        if (p is not null)
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, typeof(Messages).GetMethod(nameof(Argument), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(p));
        }
        il.Emit(OpCodes.Call, m);
        if (m.ReturnType != typeof(void))
            il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        // Bound to a target, the delegate calls without the argument shuffle of a static one.
        return (Receiver)call.CreateDelegate(typeof(Receiver), boundTo);
    }

    // A missing argument is the parameter's default, as it is for a method called through reflection.
    static P Argument<P>(object? a) => a switch
    {
        P p => p,
        null => default!,
        _ => throw new ArgumentException($"takes a {typeof(P).Name}, not a {a.GetType().Name}"),
    };

    static Receiver ByReflection(MethodInfo m, bool takesArgument) => takesArgument
        ? (c, a) => m.Invoke(c, [a])
        : (c, _) => m.Invoke(c, null);
}
