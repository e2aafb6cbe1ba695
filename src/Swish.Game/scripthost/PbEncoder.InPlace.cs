using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Corvane;

/// <summary>
/// The quick way to read a message: plain tables straight from the state's memory, no library call per field.
/// Where a value would need the library (a metatable, text given as a number, a key it never interned, an odd
/// list), the attempt is given up and the message is read again through the library, which also words every
/// refusal; so both ways always give the same bytes.
/// </summary>
internal static unsafe partial class PbEncoder
{
    /// <summary>The message at <paramref name="table"/> written from memory, or null where the library must read it.</summary>
    static Buffer? WriteInPlace(LuaState s, Context c, int table)
    {
        var l = s.Handle;
        var written = WriteInPlace(l, c, table);
        if (written is null && c.KeysMissing)
        {
            // The first time these names meet this state: intern them, then read again.
            var top = LuaNative.QuickGetTop(l);
            PushKeys(s, c, c.LastKeys!);
            LuaNative.QuickSetTop(l, top);
            written = WriteInPlace(l, c, table);
        }
        return written;
    }

    static Buffer? WriteInPlace(IntPtr l, Context c, int table)
    {
        c.KeysMissing = (LuaType)LuaNative.QuickRawGetPointer(l, Registry, keyTable) != LuaType.Table;
        if (c.KeysMissing)
        {
            LuaNative.QuickSetTop(l, -2);
            return null;
        }
        // The key table stays held by the registry once off the stack, and nothing runs in the state meanwhile.
        var items = LuaTableView.Items((byte*)LuaNative.QuickToPointer(l, -1), out var count);
        LuaNative.QuickSetTop(l, -2);
        if (!FindKeys(c, items, count))
            return null;
        return WriteInPlace(c, (byte*)LuaNative.QuickToPointer(l, table), c.LastPlan!, 0);
    }

    /// <summary>An interned field name and its hash, read once per encode rather than at every table.</summary>
    internal struct InternedKey
    {
        public byte* Name;
        public uint Hash;
    }

    // Fields are looked up in every row: their keys and hashes are read from the state once, into one array.
    static bool FindKeys(Context c, byte* items, uint count)
    {
        var fields = c.LastKeys!.Fields;
        if (c.InPlaceKeys.Length <= keyCount)
            c.InPlaceKeys = new InternedKey[keyCount + 64];
        var keys = c.InPlaceKeys;
        foreach (var field in fields)
        {
            var item = (uint)(field.Key - 1) < count ? LuaTableView.Item(items, field.Key - 1) : null;
            if (item == null || LuaTableView.Tag(item) != LuaTableView.ShortString)
            {
                // A name not yet in the key table is put there first; a long one (never interned) is left to the library.
                c.KeysMissing = item == null || LuaTableView.Tag(item) != LuaTableView.LongString;
                return false;
            }
            var name = LuaTableView.ObjectOf(item);
            keys[field.Key] = new InternedKey { Name = name, Hash = LuaTableView.HashOf(name) };
        }
        return true;
    }

    static Buffer? WriteInPlace(Context c, byte* table, Field[] plan, int depth)
    {
        if (depth > MaxDepth || LuaTableView.HasMetatable(table))
            return null;
        var output = c.At(depth);
        var keys = c.InPlaceKeys;
        foreach (var field in plan)
        {
            ref var key = ref keys[field.Key];
            var value = LuaTableView.Get(table, key.Name, key.Hash);
            if (value == null)
                continue;
            if (field.Plain)
            {
                if (!WholeNumber(value, out var v))
                    return null;
                Plain(output, field, v);
                continue;
            }
            if (field.Map || !(field.Repeated ? ListInPlace(c, output, field, value, depth) : ValueInPlace(c, output, field, value, depth, skipDefault: !field.Presence)))
                return null;
        }
        return output;
    }

    static bool ListInPlace(Context c, Buffer output, Field field, byte* value, int depth)
    {
        if (LuaTableView.Tag(value) != LuaTableView.Table)
            return false;
        // Lists are read raw, metatable or not, up to the first hole.
        var list = LuaTableView.ObjectOf(value);
        var items = field.Packed ? c.At(depth + 1) : output;
        for (long i = 1; ; i++)
        {
            if (!LuaTableView.TryItem(list, i, out var item))
                return false;
            if (item == null)
                break;
            if (!(field.Packed ? ScalarInPlace(items, field, item) is not null : ValueInPlace(c, output, field, item, depth, skipDefault: false)))
                return false;
        }
        if (field.Packed && items.Length > 0)
        {
            output.Tag(field);
            output.Bytes(items.Data.AsSpan(0, items.Length));
        }
        return true;
    }

    static bool ValueInPlace(Context c, Buffer output, Field field, byte* value, int depth, bool skipDefault)
    {
        var tag = LuaTableView.Tag(value);
        switch (field.Kind)
        {
            case Kind.Message:
                var inner = tag == LuaTableView.Table ? WriteInPlace(c, LuaTableView.ObjectOf(value), field.Message!, depth + 1) : null;
                if (inner is null)
                    return false;
                output.Tag(field);
                output.Bytes(inner.Data.AsSpan(0, inner.Length));
                return true;
            case Kind.String or Kind.Bytes:
                if (tag is not (LuaTableView.ShortString or LuaTableView.LongString))
                    return false;
                if (field.Kind == Kind.String)
                    Text(output, field, LuaTableView.Text(value), skipDefault);
                else
                    Bytes(output, field, LuaTableView.Text(value), skipDefault);
                return true;
        }
        var start = output.Length;
        output.Tag(field);
        var nonZero = ScalarInPlace(output, field, value);
        if (nonZero is null)
            return false;
        if (nonZero == false && skipDefault)
            output.Length = start;
        return true;
    }

    /// <summary>As <see cref="Scalar"/>, from memory: null where the value is not a plain number (or, for a flag, any value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool? ScalarInPlace(Buffer output, Field field, byte* value)
    {
        switch (field.Kind)
        {
            case Kind.Bool:
                // Any value but false is true, as the library's truth test says.
                return Put(output, field, LuaTableView.Tag(value) == LuaTableView.False ? 0 : 1, 0);
            case Kind.Float or Kind.Double:
                var tag = LuaTableView.Tag(value);
                if (tag == LuaTableView.Integer)
                    return Put(output, field, 0, LuaTableView.IntegerOf(value));
                return tag == LuaTableView.Float ? Put(output, field, 0, LuaTableView.FloatOf(value)) : null;
            default:
                return WholeNumber(value, out var v) ? Put(output, field, v, 0) : null;
        }
    }

    // An integer, or a float with a whole value in range, as the library converts one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool WholeNumber(byte* value, out long v)
    {
        var tag = LuaTableView.Tag(value);
        if (tag == LuaTableView.Integer)
        {
            v = LuaTableView.IntegerOf(value);
            return true;
        }
        var d = LuaTableView.FloatOf(value);
        if (tag == LuaTableView.Float && d == Math.Floor(d) && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
        {
            v = (long)d;
            return true;
        }
        v = 0;
        return false;
    }
}
