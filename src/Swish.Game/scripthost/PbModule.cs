/*
 * Connects Lua scripts to protobuf messages: a small Lua chunk wraps two native callbacks, one
 * turning a table into wire bytes, the other turning bytes into a table. Both callbacks first
 * resolve the message name in argument 1 through a per-thread memo of the last hit, then through a
 * dictionary built once by reflection. Encoding is left to PbEncoder, while decoding parses a
 * message object and walks it recursively onto the Lua stack. Caught failures go through
 * LuaModules.Refuse, and the Lua wrappers raise an error when a second result arrives.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Corvane;

/// <summary>
/// Protocol messages for the scripts, by full message name ("VsBattle.InterResultReq"), against the classes
/// compiled into the game. "pb" and "protobuf_c" share the codec; both accept a leading dot on the name.
/// Decoded messages carry every scalar field, zero values included, so scripts never read nil for a zero.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// Filled on the first lookup, since the reflection scan covers the whole assembly.
    /// </summary>
    static readonly Lazy<Dictionary<string, MessageDescriptor>> messages = new(FindMessages);

    /// <summary>
    /// The chunk takes encode and decode in that order and returns two openers, pb's first. Each
    /// opener hands out the same table every time. Level 2 in pb.encode places the error at the
    /// script line that called it, not inside the wrapper.
    /// </summary>
    const string Openers = """
        local encode, decode = ...
        local function raise(r, err)
          if err ~= nil then error(err, 3) end
          return r
        end
        local pb = {}
        -- The encoder is called at every request: its error check is written out rather than called.
        function pb.encode(name, data)
          local r, err = encode(name, data)
          if err ~= nil then error(err, 2) end
          return r
        end
        function pb.decode(name, bytes) return raise(decode(name, bytes)) end
        local pbc = {}
        pbc.encode = pb.encode
        function pbc.decode(name, bytes) return raise(decode(name, bytes)) end
        return function() return pb end, function() return pbc end
        """;

    /// <summary>Registers "pb" and "protobuf_c".</summary>
    public static void Preload(NLua.Lua lua)
    {
        // Static function pointers are passed, so there is no delegate that must be kept alive for
        // Lua.
        LuaModules.PreloadPair(lua, Openers, &Encode, &Decode, "pb", "protobuf_c");
    }

    /// <summary>The message of that full name, with or without a leading dot.</summary>
    public static MessageDescriptor? Find(string name) =>
        messages.Value.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    static Dictionary<string, MessageDescriptor> FindMessages()
    {
        // Names compare ordinally, so case matters.
        var found = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var type in typeof(PbModule).Assembly.GetTypes())
        {
            if (!typeof(IMessage).IsAssignableFrom(type) || type.IsAbstract)
                continue;
            // Only the public static property is asked for, which needs no message instance.
            if (type.GetProperty("Descriptor", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.GetValue(null) is MessageDescriptor d)
                found[d.FullName] = d;
        }
        return found;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var top = LuaNative.QuickGetTop(s.Handle);
        try
        {
            var descriptor = Descriptor(s);
            if ((LuaType)LuaNative.QuickType(s.Handle, 2) != LuaType.Table)
                throw new InvalidOperationException("bad argument #2 to 'encode' (table expected)");
            PbEncoder.EncodeAndPush(s, 2, descriptor);
            // Lua takes just the top value as the result, so keys the encoder left beneath it are
            // dropped.
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or OverflowException)
        {
            // Overflow comes from the encoder's checked casts: 3000000000 in an int32 field ends
            // up here.
            return LuaModules.Refuse(s, top, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var top = s.GetTop();
        try
        {
            var descriptor = Descriptor(s);
            if (s.Type(2) != LuaType.String)
                throw new InvalidOperationException("bad argument #2 to 'decode' (string expected)");
            var message = descriptor.Parser.ParseFrom(s.ToBuffer(2, false));
            Push(s, message, 0);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidProtocolBufferException)
        {
            return LuaModules.Refuse(s, top, e.Message);
        }
    }

    // Scripts send the same few messages over and over: the last name asked for answers without a lookup.
    [ThreadStatic] static byte[]? lastName;
    /// <summary>
    /// Set together with lastName and only after a successful lookup, so it is non-null whenever
    /// lastName is.
    /// </summary>
    [ThreadStatic] static MessageDescriptor? lastDescriptor;

    static MessageDescriptor Descriptor(LuaState s)
    {
        // Compares raw bytes, so a repeated name creates no string. The same name with and without
        // its leading dot counts as two names here.
        if ((LuaType)LuaNative.QuickType(s.Handle, 1) == LuaType.String && lastName is not null
            && LuaNative.StringBytes(s.Handle, 1).SequenceEqual(lastName))
            return lastDescriptor!;
        var found = NamedDescriptor(s);
        lastName = s.ToBuffer(1, false);
        lastDescriptor = found;
        return found;
    }

    static MessageDescriptor NamedDescriptor(LuaState s)
    {
        // A number is not converted to text; anything but a string ends in the unknown message
        // error.
        var name = s.Type(1) == LuaType.String ? s.ToString(1, false) : null;
        return (name is null ? null : Find(name))
            ?? throw new InvalidOperationException($"unknown message type '{name}'");
    }

    const int MaxDepth = 100;

    static void Push(LuaState s, IMessage message, int depth)
    {
        // The outermost message is depth 0, so depth 100 still passes and 101 throws. A level
        // holds its table, perhaps a list, and one value; nested levels check for their own room.
        if (depth > MaxDepth || !s.CheckStack(4))
            throw new InvalidOperationException("message nested too deeply");
        var fields = message.Descriptor.Fields.InFieldNumberOrder();
        s.CreateTable(0, fields.Count);
        foreach (var field in fields)
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsRepeated)
            {
                var list = (IList)value;
                // An empty repeated field still becomes an empty table, so scripts can loop over
                // it without a nil check.
                s.CreateTable(list.Count, 0);
                for (var i = 0; i < list.Count; i++)
                {
                    PushValue(s, field, list[i]!, depth);
                    // Lua lists start at 1. The call pops the value, leaving the list on top for
                    // the next round.
                    s.RawSetInteger(-2, i + 1);
                }
            }
            else if (field.FieldType == FieldType.Message && value is null)
            {
                // An unset submessage stays nil, unlike a scalar. Nothing was pushed, so SetField
                // below must be skipped or it would consume the message table.
                continue;
            }
            else
            {
                PushValue(s, field, value, depth);
            }
            s.SetField(-2, field.Name);
        }
    }

    static void PushValue(LuaState s, FieldDescriptor field, object value, int depth)
    {
        // Chosen by the value's runtime type, so int32, sint32 and sfixed32 all arrive as int.
        switch (value)
        {
            case IMessage inner:
                Push(s, inner, depth + 1);
                break;
            case string text:
                s.PushString(text);
                break;
            case ByteString bytes:
                s.PushBuffer(bytes.ToByteArray());
                break;
            case bool flag:
                s.PushBoolean(flag);
                break;
            case float f:
                // Widening to double shows the float's exact value: 0.1f reaches the script as
                // 0.10000000149011612.
                s.PushNumber(f);
                break;
            case double d:
                s.PushNumber(d);
                break;
            case int i:
                s.PushInteger(i);
                break;
            case uint u:
                s.PushInteger(u);
                break;
            case long l:
                s.PushInteger(l);
                break;
            case ulong ul:
                // Lua integers are signed, so values above long.MaxValue keep their bits but turn
                // negative: 18446744073709551615 becomes -1. PbEncoder's unchecked cast turns -1
                // back into the same bits.
                s.PushInteger(unchecked((long)ul));
                break;
            case Enum e:
                // A boxed enum does not match the int case above, so it is converted here; scripts
                // receive the number, not the name.
                s.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                throw new InvalidOperationException($"field '{field.Name}' has an unsupported value");
        }
    }
}
