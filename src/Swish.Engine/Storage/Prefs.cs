using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Swish.Engine;

/// <summary>
/// Stored preferences: int, float and string values by key, kept in "prefs.json" in the persistent data
/// folder. Changes are written at the end of the frame (and on <see cref="Save"/> and quit) through a
/// temporary file and a rename, so a crash never leaves half a file. A file that cannot be read is set
/// aside under another name and the game starts with no preferences.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind : byte { Int, Float, String }

    readonly struct Value(Kind kind, long i, float f, string? s)
    {
        public readonly Kind Kind = kind;
        public readonly long I = i;
        public readonly float F = f;
        public readonly string? S = s;
    }

    static readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    static string? path;
    static bool dirty;

    public static bool IsDirty => dirty;

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"{key}: refused {value}");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (values.Remove(key))
            dirty = true;
    }

    public static void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    static void Set(string key, Value v)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("refused an empty key");
            return;
        }
        values[key] = v;
        dirty = true;
    }

    /// <summary>Writes the preferences now if anything changed.</summary>
    public static void Save()
    {
        if (!dirty || path is null)
            return;
        dirty = false;
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, Serialize());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            dirty = true;
        }
    }

    internal static void Load(string folder)
    {
        values.Clear();
        dirty = false;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object)
                    throw new JsonException($"key {p.Name} is not an entry");
                if (e.TryGetProperty("i", out var i))
                    values[p.Name] = new Value(Kind.Int, i.GetInt64(), 0, null);
                else if (e.TryGetProperty("f", out var f))
                    values[p.Name] = new Value(Kind.Float, 0, f.GetSingle(), null);
                else if (e.TryGetProperty("s", out var s))
                    values[p.Name] = new Value(Kind.String, 0, 0, s.GetString() ?? "");
                else
                    throw new JsonException($"key {p.Name} has no value");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
            Log.Error($"{path} could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, starting with no preferences");
        }
    }

    static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", v.I); break;
                    case Kind.Float: w.WriteNumber("f", v.F); break;
                    default: w.WriteString("s", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static void Close()
    {
        Save();
        values.Clear();
        path = null;
        dirty = false;
    }

    /// <summary>The preferences as text, for debugging.</summary>
    public static string Dump() => Encoding.UTF8.GetString(Serialize());
}
