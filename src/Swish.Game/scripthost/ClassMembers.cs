using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NLua;

namespace Corvane;

/// <summary>
/// The class proxies' read and write, entered straight from the interpreter. Class-wide members are read and set
/// as often as any call in the scripts' loops, and a Lua function in front of the interpreter's own access cost a
/// fifth of it again. What a class proxy already passed is found in the table of its user value: an integer for a
/// field or property (1 read, 2 set, and from 4 up the number of its reader), a method's kept callable, "type" for
/// a nested type (read as nil). Anything else goes to the checked first access in Lua, which raises a refusal and
/// notes what passed.
/// </summary>
internal static unsafe class ClassMembers
{
    const int Read = 1, Set = 2, ReaderStep = 4;

    // The entry points' upvalue: the checked first access.
    const int FirstAccess = (int)KeraLua.LuaRegistry.Index - 1;

    /// <summary>Makes the entry points the class proxies' <c>__index</c> and <c>__newindex</c>.</summary>
    public static void Guard(Lua lua, NLua.LuaFunction firstRead, NLua.LuaFunction firstWrite)
    {
        var s = lua.State;
        s.GetField(KeraLua.LuaRegistry.Index, "luaNet_class");
        lua.Push(firstRead);
        LuaNative.PushFunction(s.Handle, &Index, 1);
        s.SetField(-2, "__index");
        lua.Push(firstWrite);
        LuaNative.PushFunction(s.Handle, &NewIndex, 1);
        s.SetField(-2, "__newindex");
        s.Pop(1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Index(IntPtr state)
    {
        switch (Passed(state))
        {
            case KeraLua.LuaType.Number:
                var how = LuaNative.QuickToInteger(state, -1, null);
                if ((how & Read) == 0)
                    break;
                var list = readers;
                var reader = how / ReaderStep - 1;
                if ((ulong)reader < (ulong)list.Length && list[reader].TryPush(state))
                    return 1;
                // The interpreter's own read answers from the stack's first two values.
                return MetaFunctions.ClassIndexFunction(state);
            case KeraLua.LuaType.String:
                LuaNative.QuickPushNil(state);
                return 1;
            case KeraLua.LuaType.UserData or KeraLua.LuaType.Function:
                return 1;
        }
        CallFirstAccess(state, 2, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NewIndex(IntPtr state)
    {
        if (Passed(state) == KeraLua.LuaType.Number && (LuaNative.QuickToInteger(state, -1, null) & Set) != 0)
        {
            LuaNative.QuickSetTop(state, 3);
            return MetaFunctions.ClassNewIndexFunction(state);
        }
        CallFirstAccess(state, 3, 0);
        return 0;
    }

    // What the class proxy at 1 passed under the name at 2, pushed, by its type (nil when nothing).
    static KeraLua.LuaType Passed(IntPtr state)
    {
        if (LuaNative.QuickType(state, 1) != (int)KeraLua.LuaType.UserData
            || LuaNative.QuickGetUserValue(state, 1, 1) != (int)KeraLua.LuaType.Table)
            return KeraLua.LuaType.Nil;
        LuaNative.QuickPushValue(state, 2);
        return (KeraLua.LuaType)LuaNative.QuickRawGet(state, -2);
    }

    // Not passed yet: the checked access in Lua, with the entry point's arguments.
    static void CallFirstAccess(IntPtr state, int arguments, int results)
    {
        LuaNative.QuickSetTop(state, arguments);
        LuaNative.QuickPushValue(state, FirstAccess);
        for (var i = 1; i <= arguments; i++)
            LuaNative.QuickPushValue(state, i);
        KeraLua.Lua.FromIntPtr(state).Call(arguments, results);
    }

    // Readers of class-wide numbers and flags, pushed as the interpreter pushes them but without its boxing and
    // reflection; other kinds keep the interpreter's own read. Only ever added to, and replaced whole.
    static volatile Reader[] readers = [];
    static readonly Dictionary<(Type, string), int> readerOf = new();
    static readonly object gate = new();

    /// <summary>
    /// What the first read of a field or property notes: <see cref="Read"/>, with the number of a reader of its
    /// value when it is a number or a flag. The member is found as the interpreter finds it: the first public
    /// class-wide member of the name on the class, else on its bases.
    /// </summary>
    public static long NoteRead(object? proxy, string name)
    {
        if (proxy is not ProxyType p)
            return Read;
        var type = p.UnderlyingSystemType;
        lock (gate)
        {
            if (!readerOf.TryGetValue((type, name), out var number))
            {
                number = -1;
                if (MakeReader(type, name) is { } reader)
                {
                    number = readers.Length;
                    readers = [.. readers, reader];
                }
                readerOf[(type, name)] = number;
            }
            return Read + (number + 1) * ReaderStep;
        }
    }

    static Reader? MakeReader(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var members = t.GetMember(name, BindingFlags.Static | BindingFlags.Public);
            if (members.Length == 0)
                continue;
            Expression? value = members[0] switch
            {
                FieldInfo f => Expression.Field(null, f),
                PropertyInfo { GetMethod.IsStatic: true } pr when pr.GetIndexParameters().Length == 0 => Expression.Property(null, pr),
                _ => null,
            };
            return value is null ? null : Reader.For(value);
        }
        return null;
    }

    abstract class Reader
    {
        /// <summary>Pushes the value; false when reading it threw, so that the interpreter's read raises the error.</summary>
        public abstract bool TryPush(IntPtr state);

        public static Reader? For(Expression value)
        {
            var t = value.Type;
            if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(byte) || t == typeof(sbyte))
                return new Of<long>(Compile<long>(value), &LuaNative.QuickPushInteger);
            if (t == typeof(float) || t == typeof(double))
                return new Of<double>(Compile<double>(value), &LuaNative.QuickPushNumber);
            if (t == typeof(bool))
                return new Of<bool>(Compile<bool>(value), &PushFlag);
            return null;
        }

        static Func<T> Compile<T>(Expression value) => Expression.Lambda<Func<T>>(Expression.Convert(value, typeof(T))).Compile();

        static void PushFlag(IntPtr state, bool value) => LuaNative.QuickPushBoolean(state, value ? 1 : 0);
    }

    sealed class Of<T>(Func<T> read, delegate*<IntPtr, T, void> push) : Reader
    {
        public override bool TryPush(IntPtr state)
        {
            T value;
            try
            {
                value = read();
            }
            catch (Exception)
            {
                return false;
            }
            push(state, value);
            return true;
        }
    }
}
