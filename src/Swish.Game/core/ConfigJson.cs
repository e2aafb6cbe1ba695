/*
 * Wraps System.Text.Json element access so that a wrong shape, type or missing value becomes a
 * ConfigLoadException carrying the table and a path such as LevelData[3][0]. A reader creates one
 * ConfigJson per table, takes the Root, walks it with Array, At or Member, and converts the leaves
 * with Int, Float or Str. The caller builds the path text and passes it along, as a JsonElement
 * does not know its own position. The struct holds just the table name.
 */
using System.Text.Json;

namespace Swish.Game;

/// <summary>A configuration table that does not match its layout; names the table and the field.</summary>
public sealed class ConfigLoadException(string table, string field, string problem)
    : Exception($"{table}: {field}: {problem}")
{
    public string Table { get; } = table;
    public string Field { get; } = field;
}

/// <summary>Typed reads of one configuration table, every failure naming the table and the field's path.</summary>
internal readonly struct ConfigJson(string table)
{
    public string Table { get; } = table;

    /// <summary>
    /// Builds the exception without throwing it. Callers write throw themselves, which lets the
    /// compiler see that the path ends there.
    /// </summary>
    public ConfigLoadException Fail(string field, string problem) => new(Table, field, problem);

    /// <summary>Stores a row of a map table; a repeated key replaces the earlier row, with a warning.</summary>
    public void Put<T>(Dictionary<int, T> map, int key, T value, string path)
    {
        if (map.ContainsKey(key))
            Swish.Engine.Log.Warning($"{Table}: {path}: the code {key} is repeated; the later row wins");
        map[key] = value;
    }

    public JsonElement Root(JsonDocument doc, string rootKey)
    {
        // TryGetProperty throws its own InvalidOperationException on anything but an object, so
        // the kind is tested first to keep the table name in the error.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw Fail("(root)", "the table is not a JSON object");
        if (!doc.RootElement.TryGetProperty(rootKey, out var root))
            throw Fail(rootKey, "root key missing");
        return root;
    }

    public JsonElement.ArrayEnumerator Array(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Fail(path, $"expected an array, found {Kind(e)}");
        return e.EnumerateArray();
    }

    /// <summary>
    /// For tables whose rows are arrays with fixed positions. A short row fails with the missing
    /// index in the path; extra elements are ignored. A null element is returned as it is and
    /// rejected later by the typed read.
    /// </summary>
    public JsonElement At(JsonElement array, int index, string path)
    {
        if (array.ValueKind != JsonValueKind.Array)
            throw Fail(path, $"expected an array, found {Kind(array)}");
        if (index >= array.GetArrayLength())
            throw Fail($"{path}[{index}]", "required position missing");
        return array[index];
    }

    public JsonElement Object(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(path, $"expected an object, found {Kind(e)}");
        return e;
    }

    public JsonElement Member(JsonElement obj, string key, string path)
    {
        Object(obj, path);
        // An explicit null counts as missing, matching Has, so the two agree on which fields are
        // present.
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Fail($"{path}.{key}", "required field missing");
        return v;
    }

    /// <summary>
    /// Answers false for a non-object instead of failing, so an optional read then falls back to
    /// its default.
    /// </summary>
    public bool Has(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public int Int(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i))
            return i;
        // Accepts whole numbers written in another form, which TryGetInt32 refuses: 5.0 and 1e3
        // become 5 and 1000. The range test comes before the cast, so 3000000000 fails instead of
        // overflowing, and 5.5 fails the Floor test.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        throw Fail(path, $"expected a 32-bit integer, found {Describe(e)}");
    }

    public float Float(JsonElement e, string path)
    {
        // The finite test rejects a literal too large for a double, such as 1e999, which can parse
        // to infinity.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
            return (float)d;
        throw Fail(path, $"expected a number, found {Describe(e)}");
    }

    public string Str(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString()!;
        throw Fail(path, $"expected a text, found {Describe(e)}");
    }

    public int Int(JsonElement obj, string key, string path) => Int(Member(obj, key, path), $"{path}.{key}");
    /// <summary>
    /// The default covers only an absent or null field. A present field of the wrong type still
    /// throws, so a typing mistake is not hidden; FloatOr works the same way.
    /// </summary>
    public int IntOr(JsonElement obj, string key, string path, int def) => Has(obj, key) ? Int(obj, key, path) : def;
    public float FloatOr(JsonElement obj, string key, string path, float def) => Has(obj, key) ? Float(Member(obj, key, path), $"{path}.{key}") : def;
    public string Str(JsonElement obj, string key, string path) => Str(Member(obj, key, path), $"{path}.{key}");

    public int[] Ints(JsonElement e, string path)
    {
        var list = new List<int>();
        int i = 0;
        foreach (var x in Array(e, path))
            list.Add(Int(x, $"{path}[{i++}]"));
        return list.ToArray();
    }

    /// <summary>
    /// Requires exactly count entries. Entries are converted first, so a bad one is reported by its
    /// index before the length is judged.
    /// </summary>
    public float[] Floats(JsonElement e, string path, int count)
    {
        var list = new List<float>();
        int i = 0;
        foreach (var x in Array(e, path))
            list.Add(Float(x, $"{path}[{i++}]"));
        if (list.Count != count)
            throw Fail(path, $"expected {count} numbers, found {list.Count}");
        return list.ToArray();
    }

    static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    /// <summary>
    /// Text and numbers are shown as found, so the message identifies the bad value; other kinds
    /// show only their name, such as null or object.
    /// </summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        _ => Kind(e),
    };
}
