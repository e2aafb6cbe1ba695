namespace Swish.Game;

/// <summary>
/// The payload of a bus event: named values of a few kinds (bool, int, long, text, int array). Strict getters
/// throw <see cref="PayloadException"/> for a missing key or a value of another kind; the lenient ones answer a default.
/// </summary>
public sealed class GenericDictionary
{
    readonly Dictionary<string, object?> _dict = new(StringComparer.Ordinal);

    /// <summary>The array a missing key reads as in <see cref="GetValueIntArr"/>.</summary>
    public readonly int[] emptyArr = [];

    public int Count => _dict.Count;

    public bool ContainKeys(string key) => _dict.ContainsKey(key);

    public void Add(string key, bool value) => Put(key, value);
    public void Add(string key, int value) => Put(key, value);
    public void Add(string key, long value) => Put(key, value);
    public void Add(string key, string? value) => Put(key, value);
    public void Add(string key, int[]? value) => Put(key, value);

    /// <summary>Stores an int-valued enumeration as its integer.</summary>
    public void Add<TEnum>(string key, TEnum value) where TEnum : struct, Enum => Put(key, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A bag holding the entries of a plain dictionary (events raised by code that knows no bag).</summary>
    public static GenericDictionary From(IDictionary<string, object?>? entries)
    {
        var bag = new GenericDictionary();
        if (entries is not null)
            foreach (var (key, value) in entries)
                bag.Put(key, value);
        return bag;
    }

    void Put(string key, object? value)
    {
        if (!_dict.TryAdd(key, value))
            throw new PayloadException($"key \"{key}\" is already in the bag");
    }

    /// <summary>The stored value of kind T (bool, int, long or string); throws for a missing key or another kind.</summary>
    public T GetValue<T>(string key)
    {
        if (!_dict.TryGetValue(key, out var v))
            throw new PayloadException($"no key \"{key}\" in the bag");
        if (v is T t)
            return t;
        if (v is null && typeof(T) == typeof(string))
            return default!;
        throw new PayloadException($"\"{key}\" holds {Kind(v)}, not {typeof(T).Name}");
    }

    public int GetValueInt(string key) => GetValue<int>(key);

    public int GetValueInt(string key, int defaultVal) => _dict.ContainsKey(key) ? GetValue<int>(key) : defaultVal;

    public string? GetValueStr(string key) => _dict.ContainsKey(key) ? GetValue<string>(key) : "";

    public int[]? GetValueIntArr(string key)
    {
        if (!_dict.TryGetValue(key, out var v))
            return emptyArr;
        return v switch
        {
            null => null,
            int[] a => a,
            _ => throw new PayloadException($"\"{key}\" holds {Kind(v)}, not an int array"),
        };
    }

    static string Kind(object? v) => v is null ? "none" : v.GetType().Name;
}

/// <summary>A poster and a handler disagree about a payload: a key is missing or holds another kind.</summary>
public sealed class PayloadException(string message) : Exception(message);
