using System.Buffers.Binary;
using System.Collections.Concurrent;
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
internal static unsafe class PbEncoder
{
    const int MaxDepth = 100;

    sealed class Field(FieldDescriptor descriptor)
    {
        public readonly FieldDescriptor Descriptor = descriptor;
        public readonly byte* Name = LuaNative.KeepName(descriptor.Name);
        public readonly FieldType Type = descriptor.FieldType;
        public readonly int Number = descriptor.FieldNumber;
        public readonly bool Repeated = descriptor.IsRepeated;
        public readonly bool Packed = descriptor.IsRepeated && descriptor.IsPacked
            && descriptor.FieldType is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        public readonly bool Map = descriptor.IsMap;
        public readonly bool Presence = descriptor.HasPresence;
        public Field[]? Message;
    }

    static readonly ConcurrentDictionary<MessageDescriptor, Field[]> plans = new();

    // One buffer per nesting depth: an inner message is written into the next, then copied behind its length.
    [ThreadStatic] static List<Buffer>? buffers;

    sealed class Buffer
    {
        public byte[] Data = new byte[256];
        public int Length;

        public Span<byte> Room(int bytes)
        {
            if (Length + bytes > Data.Length)
                Array.Resize(ref Data, Math.Max(Data.Length * 2, Length + bytes));
            return Data.AsSpan(Length);
        }

        public void Varint(ulong v)
        {
            var room = Room(10);
            var i = 0;
            while (v >= 0x80)
            {
                room[i++] = (byte)(v | 0x80);
                v >>= 7;
            }
            room[i++] = (byte)v;
            Length += i;
        }

        public void Tag(int number, int wireType) => Varint((uint)(number << 3 | wireType));

        public void Fixed32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
            Length += 4;
        }

        public void Fixed64(ulong v)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
            Length += 8;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Varint((uint)bytes.Length);
            bytes.CopyTo(Room(bytes.Length));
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
            if (f.Type == FieldType.Message && !f.Map)
                f.Message = Plan(f.Descriptor.MessageType);
        }
        return plans[descriptor];
    }

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the bytes as a string.</summary>
    public static void EncodeAndPush(LuaState s, int table, MessageDescriptor descriptor)
    {
        buffers ??= [];
        var top = Write(s, table > 0 ? table : s.AbsIndex(table), Plan(descriptor), 0);
        LuaNative.Push(s, top.Data.AsSpan(0, top.Length));
    }

    static Buffer Write(LuaState s, int table, Field[] plan, int depth)
    {
        // A host function starts with 20 free slots and each level holds at most three, so room is asked for
        // every fourth level below the top one only.
        if (depth > MaxDepth || (depth % 4 == 0 && depth > 0 && !s.CheckStack(16)))
            throw new InvalidOperationException("message nested too deeply");
        var list = buffers!;
        while (list.Count <= depth)
            list.Add(new Buffer());
        var output = list[depth];
        output.Length = 0;
        var l = s.Handle;
        // A plain table is read without metamethods, so its lookups need no thread transition.
        var plain = LuaNative.QuickGetMetatable(l, table) == 0;
        if (!plain)
            LuaNative.QuickSetTop(l, -2);
        foreach (var field in plan)
        {
            var type = (LuaType)(plain ? LuaNative.QuickGetField(l, table, field.Name) : LuaNative.GetField(l, table, field.Name));
            if (type == LuaType.Nil)
            {
                LuaNative.QuickSetTop(l, -2);
                continue;
            }
            if (field.Map)
                throw new InvalidOperationException($"map field '{field.Descriptor.Name}' is not supported");
            if (field.Repeated)
                WriteList(s, output, field, type, depth);
            else
                WriteValue(s, output, field, type, depth, skipDefault: !field.Presence);
            LuaNative.QuickSetTop(l, -2);
        }
        return output;
    }

    static void WriteList(LuaState s, Buffer output, Field field, LuaType listType, int depth)
    {
        if (listType != LuaType.Table)
            throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a list");
        var l = s.Handle;
        LuaType type;
        if (!field.Packed)
        {
            for (long i = 1; (type = (LuaType)LuaNative.QuickRawGetInteger(l, -1, i)) != LuaType.Nil; i++)
            {
                WriteValue(s, output, field, type, depth, skipDefault: false);
                LuaNative.QuickSetTop(l, -2);
            }
            LuaNative.QuickSetTop(l, -2);
            return;
        }
        // Packed numbers go into the next depth's buffer first, for their length.
        var list = buffers!;
        while (list.Count <= depth + 1)
            list.Add(new Buffer());
        var packed = list[depth + 1];
        packed.Length = 0;
        for (long i = 1; (type = (LuaType)LuaNative.QuickRawGetInteger(l, -1, i)) != LuaType.Nil; i++)
        {
            Scalar(l, packed, field, type);
            LuaNative.QuickSetTop(l, -2);
        }
        LuaNative.QuickSetTop(l, -2);
        if (packed.Length == 0)
            return;
        output.Tag(field.Number, 2);
        output.Bytes(packed.Data.AsSpan(0, packed.Length));
    }

    static void WriteValue(LuaState s, Buffer output, Field field, LuaType type, int depth, bool skipDefault)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                if (type != LuaType.Table)
                    throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a table");
                var inner = Write(s, LuaNative.QuickGetTop(s.Handle), field.Message!, depth + 1);
                output.Tag(field.Number, 2);
                output.Bytes(inner.Data.AsSpan(0, inner.Length));
                return;
            case FieldType.String:
                if (type is not (LuaType.String or LuaType.Number))
                    throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects text");
                var text = type == LuaType.String ? LuaNative.StringBytes(s.Handle, -1) : LuaNative.Bytes(s, -1);
                if (skipDefault && text.Length == 0)
                    return;
                output.Tag(field.Number, 2);
                if (Utf8.IsValid(text))
                    output.Bytes(text);
                else
                    output.Bytes(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text)));
                return;
            case FieldType.Bytes:
                var bytes = LuaNative.Bytes(s, -1);
                if (skipDefault && bytes.Length == 0)
                    return;
                output.Tag(field.Number, 2);
                output.Bytes(bytes);
                return;
        }
        // A zero that proto3 leaves out is written and then taken back.
        var start = output.Length;
        output.Tag(field.Number, WireType(field.Type));
        if (!Scalar(s.Handle, output, field, type) && skipDefault)
            output.Length = start;
    }

    static int WireType(FieldType type) => type switch
    {
        FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float => 5,
        FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double => 1,
        _ => 0,
    };

    /// <summary>Writes one number or flag without its tag; answers whether it differs from the type's zero.</summary>
    static bool Scalar(IntPtr s, Buffer output, Field field, LuaType type)
    {
        switch (field.Type)
        {
            case FieldType.Bool:
                var flag = LuaNative.QuickToBoolean(s, -1) != 0;
                output.Varint(flag ? 1UL : 0UL);
                return flag;
            case FieldType.Float:
                var f = (float)Number(s, field, type);
                output.Fixed32(BitConverter.SingleToUInt32Bits(f));
                return BitConverter.SingleToUInt32Bits(f) != 0;
            case FieldType.Double:
                var d = Number(s, field, type);
                output.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                return BitConverter.DoubleToUInt64Bits(d) != 0;
            case FieldType.Int32:
                var i32 = checked((int)Integer(s, field, type));
                output.Varint(unchecked((ulong)(long)i32));
                return i32 != 0;
            case FieldType.Enum:
                var e = (int)Integer(s, field, type);
                output.Varint(unchecked((ulong)(long)e));
                return e != 0;
            case FieldType.SInt32:
                var z32 = checked((int)Integer(s, field, type));
                output.Varint((uint)((z32 << 1) ^ (z32 >> 31)));
                return z32 != 0;
            case FieldType.SFixed32:
                var sf32 = checked((int)Integer(s, field, type));
                output.Fixed32(unchecked((uint)sf32));
                return sf32 != 0;
            case FieldType.UInt32:
                var u32 = checked((uint)Integer(s, field, type));
                output.Varint(u32);
                return u32 != 0;
            case FieldType.Fixed32:
                var f32 = checked((uint)Integer(s, field, type));
                output.Fixed32(f32);
                return f32 != 0;
            case FieldType.SInt64:
                var z64 = Integer(s, field, type);
                output.Varint(unchecked((ulong)((z64 << 1) ^ (z64 >> 63))));
                return z64 != 0;
            case FieldType.Fixed64 or FieldType.SFixed64:
                var f64 = Integer(s, field, type);
                output.Fixed64(unchecked((ulong)f64));
                return f64 != 0;
            default:
                var v = Integer(s, field, type);
                output.Varint(unchecked((ulong)v));
                return v != 0;
        }
    }

    static double Number(IntPtr s, Field field, LuaType type) =>
        type == LuaType.Number ? LuaNative.QuickToNumber(s, -1, null) : throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a number");

    // An integer, or a float with a whole value in range.
    static long Integer(IntPtr s, Field field, LuaType type)
    {
        if (type != LuaType.Number)
            throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects a number");
        int whole;
        var v = LuaNative.QuickToInteger(s, -1, &whole);
        return whole != 0 ? v : throw new InvalidOperationException($"field '{field.Descriptor.Name}' expects an integer");
    }
}
