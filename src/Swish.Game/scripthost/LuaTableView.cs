using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane;

/// <summary>
/// Reads a state's tables in place, by the memory layout of the Lua 5.4 library the game ships, so the pb encoder
/// walks a script's message without a library call per field. It only looks up interned keys and list items, and
/// answers "not known" where the library would have to decide (the caller then asks the library). The layout is
/// checked against the library's own answers once per run before anything trusts it; reads must happen while
/// nothing runs in the state, so nothing moves or is collected under them.
/// </summary>
internal static unsafe class LuaTableView
{
    // Value tags: type in bits 0-3, variant in bits 4-5, bit 6 for a collectable value.
    public const byte False = 0x01, True = 0x11, Integer = 0x03, Float = 0x13, ShortString = 0x44, LongString = 0x54, Table = 0x45;

    // An object's own header holds its tag without the collectable bit.
    const byte Collectable = 0x40;
    // A value: 8 bytes, then its tag; 16 bytes in all.
    const int ValueTag = 8, ValueSize = 16;
    // A table: header (next, tag, mark), flags, log2 of the node count, array limit, array, nodes, last free, metatable.
    const int TableTag = 8, TableFlags = 10, TableNodeBits = 11, TableLimit = 12, TableArray = 16, TableNodes = 24, TableMetatable = 40;
    // The array holds exactly its limit unless this flag is set.
    const byte LimitIsNotSize = 0x80;
    // A node: its value, the key's tag, the offset to the next node of its chain, the key.
    const int NodeKeyTag = 9, NodeNext = 12, NodeKey = 16, NodeSize = 24;
    // A string: header, extra, short length, hash, long length, bytes.
    const int StringTag = 8, StringShortLength = 11, StringHash = 12, StringLongLength = 16, StringBytes = 24;
    // Past this many nodes a list's stray integer keys are left to the library.
    const int MostNodesScanned = 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Tag(byte* value) => value[ValueTag];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long IntegerOf(byte* value) => *(long*)value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double FloatOf(byte* value) => *(double*)value;

    /// <summary>The table, string or other object a collectable value points at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* ObjectOf(byte* value) => *(byte**)value;

    public static bool HasMetatable(byte* table) => *(void**)(table + TableMetatable) != null;

    /// <summary>The bytes of a string value (short or long).</summary>
    public static ReadOnlySpan<byte> Text(byte* value)
    {
        var s = ObjectOf(value);
        var length = Tag(value) == ShortString ? s[StringShortLength] : checked((int)*(nuint*)(s + StringLongLength));
        return new ReadOnlySpan<byte>(s + StringBytes, length);
    }

    /// <summary>The array part of a table: the first <paramref name="count"/> items always live there.</summary>
    public static byte* Items(byte* table, out uint count)
    {
        count = *(uint*)(table + TableLimit);
        return *(byte**)(table + TableArray);
    }

    /// <summary>Item <paramref name="offset"/> (from 0) of an array part, as a value (nil included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Item(byte* items, int offset) => items + ValueSize * offset;

    /// <summary>The value under an interned key (a short string object), or null where there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Get(byte* table, byte* key) => Get(table, key, HashOf(key));

    /// <summary>The hash the library keeps in an interned key.</summary>
    public static uint HashOf(byte* key) => *(uint*)(key + StringHash);

    /// <summary>As <see cref="Get(byte*, byte*)"/>, with the key's hash already read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Get(byte* table, byte* key, uint hash)
    {
        var node = *(byte**)(table + TableNodes) + NodeSize * (int)(hash & ((1u << table[TableNodeBits]) - 1));
        while (true)
        {
            if (node[NodeKeyTag] == ShortString && *(byte**)(node + NodeKey) == key)
                return (node[ValueTag] & 0x0F) == 0 ? null : node;
            var next = *(int*)(node + NodeNext);
            if (next == 0)
                return null;
            node += NodeSize * next;
        }
    }

    /// <summary>
    /// Item <paramref name="index"/> (from 1) of a table: false where only the library can tell; otherwise
    /// <paramref name="value"/> is the item, or null where there is none.
    /// </summary>
    public static bool TryItem(byte* table, long index, out byte* value)
    {
        var size = *(uint*)(table + TableLimit);
        if ((table[TableFlags] & LimitIsNotSize) != 0 && !BitOperations.IsPow2(size) && size != 0)
            size = BitOperations.RoundUpToPowerOf2(size);
        if ((ulong)(index - 1) < size)
        {
            value = *(byte**)(table + TableArray) + ValueSize * (index - 1);
            if ((value[ValueTag] & 0x0F) == 0)
                value = null;
            return true;
        }
        // Past the array the item can only be a node keyed by that integer; a short scan finds it.
        value = null;
        var nodes = 1 << table[TableNodeBits];
        if (nodes > MostNodesScanned)
            return false;
        var node = *(byte**)(table + TableNodes);
        for (var i = 0; i < nodes; i++, node += NodeSize)
        {
            if (node[NodeKeyTag] == Integer && *(long*)(node + NodeKey) == index)
            {
                value = (node[ValueTag] & 0x0F) == 0 ? null : node;
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the layout above is the one of the library loaded: tables and strings made through the library read
    /// here as the library answers them. Leaves the stack as it found it.
    /// </summary>
    public static bool Check(IntPtr l)
    {
        var top = LuaNative.QuickGetTop(l);
        try
        {
            return LuaNative.CheckStack(l, 40) != 0 && CheckOnStack(l);
        }
        finally
        {
            LuaNative.QuickSetTop(l, top);
        }
    }

    static bool CheckOnStack(IntPtr l)
    {
        string[] keys = ["roundsRemain", "uid", "score", "items", "shoot", "goal", "remain", "itemId", "itemNum", "name", "pos", "age"];
        // Items 1 to 3 in the array, the keys in the nodes.
        LuaNative.CreateTable(l, 3, keys.Length);
        var t = LuaNative.QuickGetTop(l);
        for (var i = 0; i < keys.Length; i++)
        {
            LuaNative.Push(l, System.Text.Encoding.UTF8.GetBytes(keys[i]));
            LuaNative.QuickPushValue(l, -1);
            LuaNative.QuickPushInteger(l, i * 7919L - 30);
            LuaNative.QuickRawSet(l, t);
        }
        for (var i = 1; i <= 3; i++)
        {
            LuaNative.QuickPushNumber(l, i + 0.5);
            LuaNative.QuickRawSetInteger(l, t, i);
        }
        LuaNative.Push(l, new string('x', 60).Select(c => (byte)c).ToArray());
        LuaNative.CreateTable(l, 0, 0);
        LuaNative.QuickPushValue(l, -1);
        LuaNative.SetMetatable(l, t);

        var table = (byte*)LuaNative.QuickToPointer(l, t);
        if (table == null || table[TableTag] != (Table & ~Collectable) || *(void**)(table + TableMetatable) != LuaNative.QuickToPointer(l, -1))
            return false;
        var longText = (byte*)LuaNative.QuickToPointer(l, -2);
        if (longText == null || longText[StringTag] != (LongString & ~Collectable) || LuaNative.StringBytes(l, -2).Length != 60
            || !Unsafe.AreSame(ref Unsafe.AsRef<byte>(longText + StringBytes), ref MemoryMarshal.GetReference(LuaNative.StringBytes(l, -2)))
            || *(nuint*)(longText + StringLongLength) != 60)
            return false;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = (byte*)LuaNative.QuickToPointer(l, t + 1 + i);
            var bytes = LuaNative.StringBytes(l, t + 1 + i);
            if (key == null || key[StringTag] != (ShortString & ~Collectable) || key[StringShortLength] != bytes.Length
                || !Unsafe.AreSame(ref Unsafe.AsRef<byte>(key + StringBytes), ref MemoryMarshal.GetReference(bytes)))
                return false;
            var value = Get(table, key);
            if (value == null || Tag(value) != Integer || IntegerOf(value) != i * 7919L - 30)
                return false;
        }
        for (var i = 1; i <= 4; i++)
        {
            if (!TryItem(table, i, out var item) || (i == 4 ? item != null : item == null || Tag(item) != Float || FloatOf(item) != i + 0.5))
                return false;
        }
        // A key the table lacks, taken from the other table.
        return Get((byte*)LuaNative.QuickToPointer(l, -1), (byte*)LuaNative.QuickToPointer(l, t + 1)) == null;
    }
}
