using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Corvane;

/// <summary>
/// JSON for the scripts ("cjson" raises errors, "cjson.safe" answers nil and the message). Integers stay
/// integers, JSON null is <c>cjson.null</c>, and nesting deeper than <see cref="MaxDepth"/> is refused.
/// </summary>
public static unsafe class CJsonModule
{
    /// <summary>How deeply a document or a table may nest.</summary>
    public const int MaxDepth = 1000;

    static readonly JsonWriterOptions writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
        SkipValidation = true,
    };

    const string Openers = """
        local encode, decode = ...
        local function make(safe)
          local M = { _NAME = safe and "cjson.safe" or "cjson" }
          function M.encode(v)
            local r, err = encode(v)
            if err ~= nil and not safe then error(err, 2) end
            return r, err
          end
          function M.decode(s)
            local r, err = decode(s)
            if err ~= nil and not safe then error(err, 2) end
            return r, err
          end
          return M
        end
        local strict, safe = make(false), make(true)
        return function() return strict end, function() return safe end
        """;

    /// <summary>Registers "cjson" and "cjson.safe".</summary>
    public static void Preload(NLua.Lua lua)
    {
        LuaModules.PreloadPair(lua, Openers, &Encode, &Decode, "cjson", "cjson.safe");
        // Both forms share one null, a light userdata at address zero.
        lua.DoString("""
            local a, b = require("cjson"), require("cjson.safe")
            a.null = (require("cjson").decode("null"))
            b.null = a.null
            """);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var top = s.GetTop();
        try
        {
            var buffer = output ??= new ArrayBufferWriter<byte>(1024);
            buffer.ResetWrittenCount();
            var writer = encoder ??= new Utf8JsonWriter(buffer, writerOptions);
            writer.Reset(buffer);
            Write(s, 1, writer, 0);
            writer.Flush();
            LuaNative.Push(s, buffer.WrittenSpan);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or ArgumentException)
        {
            return LuaModules.Refuse(s, top, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var l = s.Handle;
        var top = s.GetTop();
        try
        {
            if (s.Type(1) != LuaType.String)
                throw new InvalidOperationException("bad argument #1 to 'decode' (string expected)");
            var reader = new Utf8JsonReader(LuaNative.Bytes(s, 1), new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
                throw new InvalidOperationException("Expected value but found T_END at character 1");
            var keys = keyMemo ??= new KeyMemo();
            keys.Start(l, top + 1);
            Push(l, ref reader, keys);
            if (reader.Read())
                throw new InvalidOperationException($"Expected the end but found more at character {reader.TokenStartIndex + 1}");
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException)
        {
            return LuaModules.Refuse(s, top, e is JsonException j && j.Message.Contains("depth", StringComparison.OrdinalIgnoreCase)
                ? $"Found too many nested data structures ({MaxDepth + 1})"
                : e.Message);
        }
    }

    // Replies repeat their shapes (rows of the same fields), so each table is made at the size of the last one at
    // its depth instead of growing field by field.
    [ThreadStatic] static int[]? objectSizes, arraySizes;
    [ThreadStatic] static byte[]? unescaped;
    [ThreadStatic] static Utf8JsonWriter? encoder;
    [ThreadStatic] static ArrayBufferWriter<byte>? output;
    [ThreadStatic] static KeyMemo? keyMemo;

    static int[] Hints(ref int[]? sizes, int depth)
    {
        if (sizes is null || sizes.Length <= depth)
            Array.Resize(ref sizes, Math.Max(16, depth * 2 + 2));
        return sizes;
    }

    /// <summary>
    /// The keys of one decode, kept in a table below the document: rows of one shape name their fields in the same
    /// order, so the n-th key of an object is first compared with the n-th key of the last object at its depth
    /// and, when equal, pushed from the table instead of being hashed and interned again.
    /// </summary>
    sealed class KeyMemo
    {
        const int Depths = 32, Positions = 32, Slots = 256, Longest = 64;

        readonly int[][] slotAt = new int[Depths][];
        readonly byte[] arena = new byte[Slots * 16];
        readonly int[] from = new int[Slots], length = new int[Slots];
        int slots, used, deepest, table, roomUpTo;
        IntPtr state;

        public void Start(IntPtr l, int tableIndex)
        {
            for (var d = 0; d <= deepest && d < Depths; d++)
                slotAt[d]?.AsSpan().Clear();
            slots = used = deepest = 0;
            state = l;
            table = tableIndex;
            roomUpTo = -1;
            Room(0);
            LuaNative.CreateTable(l, 0, 0);
        }

        /// <summary>Makes stack room for values down to <paramref name="depth"/> and some levels below it.</summary>
        public void Room(int depth)
        {
            if (depth <= roomUpTo)
                return;
            // Each level holds a table, a key and a value at most.
            if (LuaNative.CheckStack(state, 3 * 8 + 4) == 0)
                throw new InvalidOperationException("Found too many nested data structures");
            roomUpTo = depth + 8;
        }

        public void PushKey(ReadOnlySpan<byte> key, int depth, int position)
        {
            if (depth >= Depths || position >= Positions || key.Length > Longest)
            {
                LuaNative.Push(state, key);
                return;
            }
            deepest = Math.Max(deepest, depth);
            var row = slotAt[depth] ??= new int[Positions];
            var slot = row[position] - 1;
            if (slot >= 0 && key.SequenceEqual(arena.AsSpan(from[slot], length[slot])))
            {
                LuaNative.QuickRawGetInteger(state, table, slot + 1);
                return;
            }
            LuaNative.Push(state, key);
            if (slots == Slots || used + key.Length > arena.Length)
                return;
            slot = slots++;
            key.CopyTo(arena.AsSpan(used));
            (from[slot], length[slot]) = (used, key.Length);
            used += key.Length;
            LuaNative.QuickPushValue(state, -1);
            LuaNative.QuickRawSetInteger(state, table, slot + 1);
            row[position] = slot + 1;
        }
    }

    // A string goes in as its bytes, unescaped only when it has escapes.
    static void PushText(IntPtr l, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            LuaNative.Push(l, reader.ValueSpan);
            return;
        }
        LuaNative.Push(l, Unescaped(ref reader));
    }

    static ReadOnlySpan<byte> Unescaped(ref Utf8JsonReader reader)
    {
        var room = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (unescaped is null || unescaped.Length < room)
            unescaped = new byte[Math.Max(256, room)];
        var length = reader.CopyString(unescaped);
        return unescaped.AsSpan(0, length);
    }

    static void Push(IntPtr l, ref Utf8JsonReader reader, KeyMemo keys)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var depth = reader.CurrentDepth;
                    keys.Room(depth);
                    var fields = Hints(ref objectSizes, depth);
                    LuaNative.CreateTable(l, 0, fields[depth]);
                    var n = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        if (reader.ValueIsEscaped || reader.HasValueSequence)
                            LuaNative.Push(l, Unescaped(ref reader));
                        else
                            keys.PushKey(reader.ValueSpan, depth, n);
                        reader.Read();
                        Push(l, ref reader, keys);
                        LuaNative.QuickRawSet(l, -3);
                        n++;
                    }
                    fields[depth] = n;
                    break;
                }
            case JsonTokenType.StartArray:
                {
                    var depth = reader.CurrentDepth;
                    keys.Room(depth);
                    var items = Hints(ref arraySizes, depth);
                    LuaNative.CreateTable(l, items[depth], 0);
                    long i = 1;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        Push(l, ref reader, keys);
                        LuaNative.QuickRawSetInteger(l, -2, i++);
                    }
                    items[depth] = (int)Math.Min(i - 1, 1024);
                    break;
                }
            case JsonTokenType.String:
                PushText(l, ref reader);
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var whole))
                    LuaNative.QuickPushInteger(l, whole);
                else
                    LuaNative.QuickPushNumber(l, reader.GetDouble());
                break;
            case JsonTokenType.True:
                LuaNative.QuickPushBoolean(l, 1);
                break;
            case JsonTokenType.False:
                LuaNative.QuickPushBoolean(l, 0);
                break;
            case JsonTokenType.Null:
                LuaNative.QuickPushLightUserData(l, IntPtr.Zero);
                break;
            default:
                throw new InvalidOperationException($"Unexpected token at character {reader.TokenStartIndex + 1}");
        }
    }

    static void Write(LuaState s, int index, Utf8JsonWriter writer, int depth)
    {
        var l = s.Handle;
        if (index < 0)
            index = LuaNative.QuickGetTop(l) + index + 1;
        switch ((LuaType)LuaNative.QuickType(l, index))
        {
            case LuaType.Nil:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(LuaNative.QuickToBoolean(l, index) != 0);
                break;
            case LuaType.Number:
                if (LuaNative.QuickIsInteger(l, index) != 0)
                {
                    writer.WriteNumberValue(LuaNative.QuickToInteger(l, index, null));
                    break;
                }
                var d = LuaNative.QuickToNumber(l, index, null);
                if (!double.IsFinite(d))
                    throw new InvalidOperationException("Cannot serialise number: must not be NaN or Infinity");
                writer.WriteNumberValue(d);
                break;
            case LuaType.String:
                writer.WriteStringValue(LuaNative.StringBytes(s.Handle, index));
                break;
            case LuaType.LightUserData when s.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Table:
                if (depth >= MaxDepth)
                    throw new InvalidOperationException($"Cannot serialise, excessive nesting ({depth + 1})");
                // Each level takes two slots (key and value); asking for room every eighth level keeps the call rare.
                if (depth % 8 == 0 && !s.CheckStack(24))
                    throw new InvalidOperationException("Cannot serialise, excessive nesting");
                WriteTable(s, index, writer, depth + 1);
                break;
            default:
                throw new InvalidOperationException($"Cannot serialise {s.TypeName(index)}: type not supported");
        }
    }

    static void WriteTable(LuaState s, int index, Utf8JsonWriter writer, int depth)
    {
        var l = s.Handle;
        LuaNative.QuickPushNil(l);
        if (LuaNative.QuickNext(l, index) == 0)
        {
            // An empty table has no keys to tell; it goes out as an object.
            writer.WriteStartObject();
            writer.WriteEndObject();
            return;
        }
        // The first key tells most tables apart: anything but an integer makes an object, written in this one
        // walk. Only a table that starts with an integer key is counted first to see whether it is exactly 1..n.
        if (LuaNative.QuickIsInteger(l, -2) == 0)
        {
            writer.WriteStartObject();
            var value = LuaNative.QuickGetTop(l);
            do
            {
                WriteField(s, writer, value, depth);
                LuaNative.QuickSetTop(l, -2);
            }
            while (LuaNative.QuickNext(l, index) != 0);
            writer.WriteEndObject();
            return;
        }
        LuaNative.QuickSetTop(l, -3);
        var max = ArrayLength(l, index);
        if (max > 0)
        {
            writer.WriteStartArray();
            var item = LuaNative.QuickGetTop(l) + 1;
            for (long i = 1; i <= max; i++)
            {
                LuaNative.QuickRawGetInteger(l, index, i);
                Write(s, item, writer, depth);
                LuaNative.QuickSetTop(l, -2);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        LuaNative.QuickPushNil(l);
        var slot = LuaNative.QuickGetTop(l) + 1;
        while (LuaNative.QuickNext(l, index) != 0)
        {
            WriteField(s, writer, slot, depth);
            LuaNative.QuickSetTop(l, -2);
        }
        writer.WriteEndObject();
    }

    // The n of a table whose keys are exactly 1..n, or 0 when any other key is present.
    static long ArrayLength(IntPtr l, int index)
    {
        long count = 0, max = 0;
        LuaNative.QuickPushNil(l);
        while (LuaNative.QuickNext(l, index) != 0)
        {
            LuaNative.QuickSetTop(l, -2);
            if (LuaNative.QuickIsInteger(l, -1) == 0 || LuaNative.QuickToInteger(l, -1, null) is not (>= 1 and var key))
            {
                LuaNative.QuickSetTop(l, -2);
                return 0;
            }
            max = Math.Max(max, key);
            count++;
        }
        return count == max ? max : 0;
    }

    // Writes the key and value on the top of the stack (the value at the absolute index given) as one field,
    // leaving both there.
    static void WriteField(LuaState s, Utf8JsonWriter writer, int value, int depth)
    {
        var l = s.Handle;
        switch ((LuaType)LuaNative.QuickType(l, -2))
        {
            case LuaType.String:
                writer.WritePropertyName(LuaNative.StringBytes(l, -2));
                break;
            case LuaType.Number:
                writer.WritePropertyName(s.IsInteger(-2)
                    ? s.ToInteger(-2).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : s.ToNumber(-2).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                s.Pop(2);
                throw new InvalidOperationException("Cannot serialise table: key must be a number or string");
        }
        Write(s, value, writer, depth);
    }
}
