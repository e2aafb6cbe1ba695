using System.Buffers;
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
public static class CJsonModule
{
    /// <summary>How deeply a document or a table may nest.</summary>
    public const int MaxDepth = 1000;

    // Kept in fields so the collector never frees a function the state still calls.
    static readonly LuaFunction encode = Encode;
    static readonly LuaFunction decode = Decode;
    static readonly ArrayBufferWriter<byte> output = new(1024);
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
        LuaModules.PreloadPair(lua, Openers, encode, decode, "cjson", "cjson.safe");
        // Both forms share one null, a light userdata at address zero.
        lua.DoString("""
            local a, b = require("cjson"), require("cjson.safe")
            a.null = (require("cjson").decode("null"))
            b.null = a.null
            """);
    }

    static int Encode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var top = s.GetTop();
        try
        {
            output.ResetWrittenCount();
            using (var writer = new Utf8JsonWriter(output, writerOptions))
                Write(s, 1, writer, 0);
            s.PushString(Encoding.UTF8.GetString(output.WrittenSpan));
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or ArgumentException)
        {
            return LuaModules.Refuse(s, top, e.Message);
        }
    }

    static int Decode(IntPtr pointer)
    {
        var s = LuaState.FromIntPtr(pointer);
        var top = s.GetTop();
        try
        {
            if (s.Type(1) != LuaType.String)
                throw new InvalidOperationException("bad argument #1 to 'decode' (string expected)");
            var bytes = s.ToBuffer(1, false);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read())
                throw new InvalidOperationException("Expected value but found T_END at character 1");
            Push(s, ref reader);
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

    static void Push(LuaState s, ref Utf8JsonReader reader)
    {
        if (!s.CheckStack(4))
            throw new InvalidOperationException("Found too many nested data structures");
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                s.NewTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    s.PushString(key);
                    Push(s, ref reader);
                    s.RawSet(-3);
                }
                break;
            case JsonTokenType.StartArray:
                s.NewTable();
                long i = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    Push(s, ref reader);
                    s.RawSetInteger(-2, i++);
                }
                break;
            case JsonTokenType.String:
                s.PushString(reader.GetString()!);
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var whole))
                    s.PushInteger(whole);
                else
                    s.PushNumber(reader.GetDouble());
                break;
            case JsonTokenType.True:
                s.PushBoolean(true);
                break;
            case JsonTokenType.False:
                s.PushBoolean(false);
                break;
            case JsonTokenType.Null:
                s.PushLightUserData(IntPtr.Zero);
                break;
            default:
                throw new InvalidOperationException($"Unexpected token at character {reader.TokenStartIndex + 1}");
        }
    }

    static void Write(LuaState s, int index, Utf8JsonWriter writer, int depth)
    {
        index = s.AbsIndex(index);
        switch (s.Type(index))
        {
            case LuaType.Nil:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(s.ToBoolean(index));
                break;
            case LuaType.Number:
                if (s.IsInteger(index))
                {
                    writer.WriteNumberValue(s.ToInteger(index));
                    break;
                }
                var d = s.ToNumber(index);
                if (!double.IsFinite(d))
                    throw new InvalidOperationException("Cannot serialise number: must not be NaN or Infinity");
                writer.WriteNumberValue(d);
                break;
            case LuaType.String:
                writer.WriteStringValue(s.ToBuffer(index, false));
                break;
            case LuaType.LightUserData when s.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Table:
                if (depth >= MaxDepth)
                    throw new InvalidOperationException($"Cannot serialise, excessive nesting ({depth + 1})");
                if (!s.CheckStack(4))
                    throw new InvalidOperationException("Cannot serialise, excessive nesting");
                WriteTable(s, index, writer, depth + 1);
                break;
            default:
                throw new InvalidOperationException($"Cannot serialise {s.TypeName(index)}: type not supported");
        }
    }

    static void WriteTable(LuaState s, int index, Utf8JsonWriter writer, int depth)
    {
        // A table whose keys are exactly 1..n is an array; any other key makes it an object.
        long count = 0, max = 0;
        var isArray = true;
        s.PushNil();
        while (s.Next(index))
        {
            if (isArray && s.IsInteger(-2) && s.ToInteger(-2) >= 1)
                max = Math.Max(max, s.ToInteger(-2));
            else
                isArray = false;
            count++;
            s.Pop(1);
        }
        if (isArray && count > 0 && count == max)
        {
            writer.WriteStartArray();
            for (long i = 1; i <= max; i++)
            {
                s.RawGetInteger(index, i);
                Write(s, -1, writer, depth);
                s.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        s.PushNil();
        while (s.Next(index))
        {
            switch (s.Type(-2))
            {
                case LuaType.String:
                    writer.WritePropertyName(s.ToBuffer(-2, false));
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
            Write(s, -1, writer, depth);
            s.Pop(1);
        }
        writer.WriteEndObject();
    }
}
