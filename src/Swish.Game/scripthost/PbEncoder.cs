using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Corvane;

/// <summary>
/// Writes a message's wire bytes straight from a script table, field by field in number order, as the compiled
/// classes would write the same values: no message object, no boxing, each message type's fields planned once.
/// </summary>
internal static unsafe partial class PbEncoder
{
    const int MaxDepth = 100;

    // How a field's value goes on the wire, decided once per field instead of per value.
    enum Kind : byte { Varint, Int32, Enum, UInt32, SInt32, SInt64, Bool, Fixed32, SFixed32, Fixed64, Float, Double, String, Bytes, Message }


    sealed class Field
    {
        public readonly FieldDescriptor Descriptor;
        public readonly byte* CName;
        public readonly byte[] Name;
        // The name's place in each state's key table; during an encode its interned key also sits on the stack,
        // so a lookup copies it from there instead of interning the name again.
        public readonly int Key = Interlocked.Increment(ref keyCount);
        public readonly Kind Kind;
        public readonly int Number;
        public readonly bool Repeated, Packed, Map, Presence;
        // A single integer field without presence, written as a plain varint.
        public readonly bool Plain;
        // The field's tag as its wire bytes, written in one store.
        public readonly ulong Tag;
        public readonly int TagLength;
        public Field[]? Message;

        public Field(FieldDescriptor descriptor)
        {
            Descriptor = descriptor;
            CName = LuaNative.KeepName(descriptor.Name);
            Name = Encoding.UTF8.GetBytes(descriptor.Name);
            Kind = KindOf(descriptor.FieldType);
            Number = descriptor.FieldNumber;
            Repeated = descriptor.IsRepeated;
            Packed = descriptor.IsRepeated && descriptor.IsPacked && Kind is not (Kind.String or Kind.Bytes or Kind.Message);
            Map = descriptor.IsMap;
            Presence = descriptor.HasPresence;
            Plain = !Repeated && !Map && !Presence && Kind is Kind.Varint or Kind.Int32 or Kind.UInt32 or Kind.Enum;
            var wire = Packed || Kind is Kind.String or Kind.Bytes or Kind.Message ? 2 : WireType(Kind);
            for (var v = (uint)(Number << 3 | wire); ; v >>= 7)
            {
                Tag |= (ulong)(byte)(v >= 0x80 ? v | 0x80 : v) << (8 * TagLength++);
                if (v < 0x80)
                    break;
            }
        }
    }

    static Kind KindOf(FieldType type) => type switch
    {
        FieldType.Int32 => Kind.Int32,
        FieldType.Enum => Kind.Enum,
        FieldType.UInt32 => Kind.UInt32,
        FieldType.SInt32 => Kind.SInt32,
        FieldType.SInt64 => Kind.SInt64,
        FieldType.Bool => Kind.Bool,
        FieldType.Fixed32 => Kind.Fixed32,
        FieldType.SFixed32 => Kind.SFixed32,
        FieldType.Fixed64 or FieldType.SFixed64 => Kind.Fixed64,
        FieldType.Float => Kind.Float,
        FieldType.Double => Kind.Double,
        FieldType.String => Kind.String,
        FieldType.Bytes => Kind.Bytes,
        FieldType.Message or FieldType.Group => Kind.Message,
        _ => Kind.Varint,
    };

    static int WireType(Kind kind) => kind switch
    {
        Kind.Fixed32 or Kind.SFixed32 or Kind.Float => 5,
        Kind.Fixed64 or Kind.Double => 1,
        _ => 0,
    };

    static readonly ConcurrentDictionary<MessageDescriptor, Field[]> plans = new();
    static readonly ConcurrentDictionary<MessageDescriptor, Keys> keySets = new();
    static int keyCount;
    const int Registry = -1001000;

    // The registry slot of each state's key table: the address of a byte of our own, as a light userdata.
    static readonly IntPtr keyTable = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc(1);

    /// <summary>Every field a message can hold, nested ones included, each with its place among the keys pushed for an encode.</summary>
    sealed class Keys
    {
        public readonly Field[] Fields;
        public readonly int[] SlotOf;

        public Keys(Field[] plan)
        {
            var all = new List<Field>();
            void Walk(Field[] fields)
            {
                foreach (var f in fields)
                {
                    if (all.Contains(f))
                        continue;
                    all.Add(f);
                    if (f.Message is { } inner)
                        Walk(inner);
                }
            }
            Walk(plan);
            Fields = all.ToArray();
            SlotOf = new int[Fields.Select(f => f.Key).DefaultIfEmpty(0).Max() + 1];
            for (var i = 0; i < Fields.Length; i++)
                SlotOf[Fields[i].Key] = i;
        }
    }


    /// <summary>What one thread's encodes reuse: a buffer per nesting depth and the last message asked for.</summary>
    sealed class Context
    {
        public readonly List<Buffer> Buffers = [];
        public MessageDescriptor? Last;
        public Field[]? LastPlan;
        public Keys? LastKeys;
        // The stack index of the first key pushed for this encode.
        public int KeyBase;
        // Each field's key in the state, by the field's key number, while a message is read in place.
        public InternedKey[] InPlaceKeys = [];
        public bool KeysMissing;
        // Off only where a test compares the two ways of reading.
        public bool InPlace = true;

        public Buffer At(int depth)
        {
            while (Buffers.Count <= depth)
                Buffers.Add(new Buffer());
            var b = Buffers[depth];
            b.Length = 0;
            return b;
        }
    }

    [ThreadStatic] static Context? context;

    sealed class Buffer
    {
        public byte[] Data = new byte[256];
        public int Length;

        // Where the next bytes go, with room for that many.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        ref byte Room(int bytes)
        {
            if ((uint)(Length + bytes) > (uint)Data.Length)
                Grow(bytes);
            return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Data), Length);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void Grow(int bytes) => Array.Resize(ref Data, Math.Max(Data.Length * 2, Length + bytes));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Put(ref byte at, ulong v)
        {
            var i = 0;
            while (v >= 0x80)
            {
                Unsafe.Add(ref at, i++) = (byte)(v | 0x80);
                v >>= 7;
            }
            Unsafe.Add(ref at, i++) = (byte)v;
            return i;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static void Put(ref byte at, Field field) =>
            Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? field.Tag : BinaryPrimitives.ReverseEndianness(field.Tag));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Varint(ulong v) => Length += Put(ref Room(10), v);

        public void Tag(Field field)
        {
            Put(ref Room(8), field);
            Length += field.TagLength;
        }

        /// <summary>A field's tag and a varint, with one check for room.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void TagAndVarint(Field field, ulong v)
        {
            ref var at = ref Room(18);
            Put(ref at, field);
            Length += field.TagLength + Put(ref Unsafe.Add(ref at, field.TagLength), v);
        }

        public void Fixed32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(MemoryMarshal.CreateSpan(ref Room(4), 4), v);
            Length += 4;
        }

        public void Fixed64(ulong v)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(MemoryMarshal.CreateSpan(ref Room(8), 8), v);
            Length += 8;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Varint((uint)bytes.Length);
            bytes.CopyTo(MemoryMarshal.CreateSpan(ref Room(bytes.Length), bytes.Length));
            Length += bytes.Length;
        }
    }

    static Field[] Plan(MessageDescriptor descriptor)
    {
        if (plans.TryGetValue(descriptor, out var plan))
            return plan;
        plan = descriptor.Fields.InFieldNumberOrder().Select(f => new Field(f)).ToArray();
        plans.TryAdd(descriptor, plan);
        foreach (var f in plan)
        {
            if (f.Kind == Kind.Message && !f.Map)
                f.Message = Plan(f.Descriptor.MessageType);
        }
        return plans[descriptor];
    }

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the bytes as a string.</summary>
    public static void EncodeAndPush(LuaState s, int table, MessageDescriptor descriptor)
    {
        var c = context ??= new Context();
        if (c.Last != descriptor)
        {
            var plan = Plan(descriptor);
            (c.Last, c.LastPlan, c.LastKeys) = (descriptor, plan, keySets.GetOrAdd(descriptor, _ => new Keys(plan)));
        }
        if (table < 0)
            table = s.AbsIndex(table);
        var top = c.InPlace && InPlaceReadable(s.Handle) ? WriteInPlace(s, c, table) : null;
        if (top is null)
        {
            PushKeys(s, c, c.LastKeys!);
            top = Write(s, c, table, c.LastPlan!, 0);
        }
        LuaNative.Push(s, top.Data.AsSpan(0, top.Length));
    }

    // Whether tables read in place as the library reads them: 1 yes, -1 no, 0 not yet checked.
    static int inPlace;

    static bool InPlaceReadable(IntPtr l)
    {
        if (inPlace == 0)
            inPlace = LuaTableView.Check(l) ? 1 : -1;
        return inPlace > 0;
    }

    /// <summary>Whether encodes read plain tables in place on this run (the library's layout is the one expected).</summary>
    internal static bool ReadsInPlace(IntPtr l) => InPlaceReadable(l);

    /// <summary>Whether this thread's encodes may read tables in place (tests turn it off to compare).</summary>
    internal static void ReadInPlace(bool on) => (context ??= new Context()).InPlace = on;

    // Pushes the interned key of every field the message can hold, from the state's key table (made and filled on
    // first use), and room for the levels below them.
    static void PushKeys(LuaState s, Context c, Keys keys)
    {
        var l = s.Handle;
        if (!s.CheckStack(keys.Fields.Length + 8))
            throw new InvalidOperationException("message has too many fields");
        if ((LuaType)LuaNative.QuickRawGetPointer(l, Registry, keyTable) != LuaType.Table)
        {
            LuaNative.QuickSetTop(l, -2);
            // Sized as an array up front, so each key is an indexed read rather than a hashed one.
            LuaNative.CreateTable(l, 1024, 0);
            LuaNative.QuickPushValue(l, -1);
            LuaNative.QuickRawSetPointer(l, Registry, keyTable);
        }
        var table = LuaNative.QuickGetTop(l);
        c.KeyBase = table + 1;
        foreach (var field in keys.Fields)
        {
            if ((LuaType)LuaNative.QuickRawGetInteger(l, table, field.Key) == LuaType.String)
                continue;
            LuaNative.QuickSetTop(l, -2);
            LuaNative.Push(l, field.Name);
            LuaNative.QuickPushValue(l, -1);
            LuaNative.QuickRawSetInteger(l, table, field.Key);
        }
    }

    static Buffer Write(LuaState s, Context c, int table, Field[] plan, int depth)
    {
        var l = s.Handle;
        // Plain integer values stay on the stack until the message is written, then go in one step: room for
        // all of them and for the next level is made here.
        if (depth > MaxDepth || LuaNative.QuickCheckStack(l, plan.Length + 4) == 0)
            throw new InvalidOperationException("message nested too deeply");
        var output = c.At(depth);
        var bottom = LuaNative.QuickGetTop(l);
        // A plain table is read without metamethods, so its lookups need no thread transition.
        var plain = LuaNative.QuickGetMetatable(l, table) == 0;
        if (!plain)
            LuaNative.QuickSetTop(l, -2);
        foreach (var field in plan)
        {
            LuaType type;
            if (plain)
            {
                LuaNative.QuickPushValue(l, c.KeyBase + c.LastKeys!.SlotOf[field.Key]);
                type = (LuaType)LuaNative.QuickRawGet(l, table);
            }
            else
            {
                type = (LuaType)LuaNative.GetField(l, table, field.CName);
            }
            if (type == LuaType.Nil)
            {
                LuaNative.QuickSetTop(l, -2);
                continue;
            }
            if (field.Plain)
            {
                // Most fields of a request are plain integers: read, range-checked and written here, a zero left out.
                int whole;
                var v = LuaNative.QuickToInteger(l, -1, &whole);
                if (whole == 0)
                    Integer(l, field, type);
                Plain(output, field, v);
                continue;
            }
            if (field.Map)
                throw new InvalidOperationException($"map field '{field.Descriptor.Name}' is not supported");
            if (field.Repeated)
                WriteList(s, c, output, field, type, depth);
            else
                WriteValue(s, c, output, field, type, depth, skipDefault: !field.Presence);
            LuaNative.QuickSetTop(l, -2);
        }
        LuaNative.QuickSetTop(l, bottom);
        return output;
    }

    static void WriteList(LuaState s, Context c, Buffer output, Field field, LuaType listType, int depth)
    {
        if (listType != LuaType.Table)
            throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a list");
        var l = s.Handle;
        LuaType type;
        if (!field.Packed)
        {
            // The length first, so the loop needs no lookup past the end; a hole still ends the list.
            for (long i = 1, n = (long)LuaNative.QuickRawLength(l, -1); i <= n; i++)
            {
                if ((type = (LuaType)LuaNative.QuickRawGetInteger(l, -1, i)) == LuaType.Nil)
                {
                    LuaNative.QuickSetTop(l, -2);
                    break;
                }
                WriteValue(s, c, output, field, type, depth, skipDefault: false);
                LuaNative.QuickSetTop(l, -2);
            }
            return;
        }
        // Packed numbers go into the next depth's buffer first, for their length.
        var packed = c.At(depth + 1);
        for (long i = 1, n = (long)LuaNative.QuickRawLength(l, -1); i <= n; i++)
        {
            if ((type = (LuaType)LuaNative.QuickRawGetInteger(l, -1, i)) == LuaType.Nil)
            {
                LuaNative.QuickSetTop(l, -2);
                break;
            }
            Scalar(l, packed, field, type);
            LuaNative.QuickSetTop(l, -2);
        }
        if (packed.Length == 0)
            return;
        output.Tag(field);
        output.Bytes(packed.Data.AsSpan(0, packed.Length));
    }

    static void WriteValue(LuaState s, Context c, Buffer output, Field field, LuaType type, int depth, bool skipDefault)
    {
        switch (field.Kind)
        {
            case Kind.Message:
                if (type != LuaType.Table)
                    throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a table");
                var inner = Write(s, c, LuaNative.QuickGetTop(s.Handle), field.Message!, depth + 1);
                output.Tag(field);
                output.Bytes(inner.Data.AsSpan(0, inner.Length));
                return;
            case Kind.String:
                if (type is not (LuaType.String or LuaType.Number))
                    throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects text");
                Text(output, field, type == LuaType.String ? LuaNative.StringBytes(s.Handle, -1) : LuaNative.Bytes(s, -1), skipDefault);
                return;
            case Kind.Bytes:
                Bytes(output, field, LuaNative.Bytes(s, -1), skipDefault);
                return;
        }
        // A zero that proto3 leaves out is written and then taken back.
        var start = output.Length;
        output.Tag(field);
        if (!Scalar(s.Handle, output, field, type) && skipDefault)
            output.Length = start;
    }

    /// <summary>Writes one number or flag without its tag; answers whether it differs from the type's zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Scalar(IntPtr s, Buffer output, Field field, LuaType type) => field.Kind switch
    {
        Kind.Bool => Put(output, field, LuaNative.QuickToBoolean(s, -1), 0),
        Kind.Float or Kind.Double => Put(output, field, 0, Number(s, field, type)),
        _ => Put(output, field, Integer(s, field, type), 0),
    };

    /// <summary>
    /// Writes a number or flag read from a script: <paramref name="number"/> for the floating kinds,
    /// <paramref name="integer"/> for the others (a flag as 0 or 1). Answers whether it differs from the type's zero.
    /// </summary>
    static bool Put(Buffer output, Field field, long integer, double number)
    {
        switch (field.Kind)
        {
            case Kind.Bool:
                output.Varint(integer != 0 ? 1UL : 0UL);
                return integer != 0;
            case Kind.Float:
                var f = (float)number;
                output.Fixed32(BitConverter.SingleToUInt32Bits(f));
                return BitConverter.SingleToUInt32Bits(f) != 0;
            case Kind.Double:
                output.Fixed64(BitConverter.DoubleToUInt64Bits(number));
                return BitConverter.DoubleToUInt64Bits(number) != 0;
            case Kind.Int32:
                var i32 = checked((int)integer);
                output.Varint(unchecked((ulong)(long)i32));
                return i32 != 0;
            case Kind.Enum:
                var e = (int)integer;
                output.Varint(unchecked((ulong)(long)e));
                return e != 0;
            case Kind.SInt32:
                var z32 = checked((int)integer);
                output.Varint((uint)((z32 << 1) ^ (z32 >> 31)));
                return z32 != 0;
            case Kind.SFixed32:
                var sf32 = checked((int)integer);
                output.Fixed32(unchecked((uint)sf32));
                return sf32 != 0;
            case Kind.UInt32:
                var u32 = checked((uint)integer);
                output.Varint(u32);
                return u32 != 0;
            case Kind.Fixed32:
                var f32 = checked((uint)integer);
                output.Fixed32(f32);
                return f32 != 0;
            case Kind.SInt64:
                output.Varint(unchecked((ulong)((integer << 1) ^ (integer >> 63))));
                return integer != 0;
            case Kind.Fixed64:
                output.Fixed64(unchecked((ulong)integer));
                return integer != 0;
            default:
                output.Varint(unchecked((ulong)integer));
                return integer != 0;
        }
    }

    // A plain integer field: range-checked and written, a zero left out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Plain(Buffer output, Field field, long v)
    {
        if (v == 0)
            return;
        output.TagAndVarint(field, field.Kind switch
        {
            Kind.Int32 => unchecked((ulong)(long)checked((int)v)),
            Kind.UInt32 => checked((uint)v),
            Kind.Enum => unchecked((ulong)(long)(int)v),
            _ => unchecked((ulong)v),
        });
    }

    // Text goes out as valid UTF-8, as the compiled classes' strings would; bad bytes become replacement marks.
    static void Text(Buffer output, Field field, ReadOnlySpan<byte> text, bool skipDefault)
    {
        if (skipDefault && text.Length == 0)
            return;
        output.Tag(field);
        if (Utf8.IsValid(text))
            output.Bytes(text);
        else
            output.Bytes(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text)));
    }

    static void Bytes(Buffer output, Field field, ReadOnlySpan<byte> bytes, bool skipDefault)
    {
        if (skipDefault && bytes.Length == 0)
            return;
        output.Tag(field);
        output.Bytes(bytes);
    }

    static double Number(IntPtr s, Field field, LuaType type) =>
        type == LuaType.Number ? LuaNative.QuickToNumber(s, -1, null) : throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a number");

    // An integer, or a float with a whole value in range.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Integer(IntPtr s, Field field, LuaType type)
    {
        if (type != LuaType.Number)
            throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a number");
        int whole;
        var v = LuaNative.QuickToInteger(s, -1, &whole);
        return whole != 0 ? v : throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects an integer");
    }
}
