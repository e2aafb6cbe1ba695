using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// The two calls of the interpreter's library that the codecs need without a managed copy: a string's bytes read
/// in place, and bytes pushed from a span.
/// </summary>
internal static unsafe partial class LuaNative
{
    const string Library = "lua54";

    [LibraryImport(Library)]
    private static partial byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library)]
    private static partial byte* lua_pushlstring(IntPtr state, byte* bytes, nuint length);

    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="index"/>; valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(KeraLua.Lua s, int index)
    {
        var p = lua_tolstring(s.Handle, index, out var length);
        return p is null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static void Push(KeraLua.Lua s, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(s.Handle, p, (nuint)bytes.Length);
    }
}
