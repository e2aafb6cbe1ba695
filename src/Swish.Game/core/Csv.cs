using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

public enum CsvElemType { NONE = 0, INT = 1, STR = 2, ARR = 3, ARR_ARR = 4, MAP = 5, SKIP = 6 }

/// <summary>A cell of a table row, parsed by its column's kind.</summary>
public abstract class CsvElement
{
    public abstract object Value { get; }

    internal static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{text}\" is not an integer");
}

public sealed class CsvElementInt(int val) : CsvElement
{
    public readonly int val = val;
    public override object Value => val;
}

public sealed class CsvElementStr(string val) : CsvElement
{
    public readonly string val = val;
    public override object Value => val;
}

public sealed class CsvElementArrInt(List<int> val) : CsvElement
{
    public readonly List<int> val = val;
    public override object Value => val;

    /// <summary>Integers separated by "_", for example 1_2_30.</summary>
    public static List<int> parseArrInt(string text) => text.Split('_').Select(ParseInt).ToList();
}

public sealed class CsvElementArrArr(List<List<int>> val) : CsvElement
{
    public readonly List<List<int>> val = val;
    public override object Value => val;
}

public sealed class CsvElementMap(Dictionary<int, int> val) : CsvElement
{
    public readonly Dictionary<int, int> val = val;
    public override object Value => val;
}

/// <summary>One data row: the parsed cells by column name.</summary>
public sealed class CsvDataRow
{
    public readonly Dictionary<string, CsvElement> rowData = new(StringComparer.Ordinal);

    public void Add(string name, CsvElemType kind, string text)
    {
        CsvElement? e = kind switch
        {
            CsvElemType.INT => new CsvElementInt(CsvElement.ParseInt(text)),
            CsvElemType.STR => new CsvElementStr(text),
            CsvElemType.ARR => new CsvElementArrInt(CsvElementArrInt.parseArrInt(text)),
            CsvElemType.ARR_ARR => new CsvElementArrArr(text.Split('~').Select(CsvElementArrInt.parseArrInt).ToList()),
            CsvElemType.MAP => new CsvElementMap(ParseMap(text)),
            _ => null,
        };
        if (e is not null)
            rowData[name] = e;
    }

    public CsvElement? getElem(string name) => rowData.GetValueOrDefault(name);

    static Dictionary<int, int> ParseMap(string text)
    {
        var map = new Dictionary<int, int>();
        foreach (var pair in text.Split('~'))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0)
                throw new FormatException($"\"{pair}\" is not a key=value pair");
            map[CsvElement.ParseInt(pair[..eq])] = CsvElement.ParseInt(pair[(eq + 1)..]);
        }
        return map;
    }
}

/// <summary>A parsed table: rows by their positive id, in insertion order.</summary>
public sealed class CsvData
{
    readonly List<int> order = new();
    readonly Dictionary<int, CsvDataRow> rows = new();

    public IEnumerable<KeyValuePair<int, CsvDataRow>> data => order.Select(id => new KeyValuePair<int, CsvDataRow>(id, rows[id]));
    public IEnumerable<KeyValuePair<int, CsvDataRow>> Data => data;
    public int Count => rows.Count;

    public CsvDataRow? Get(int id) => rows.GetValueOrDefault(id);

    public void Add(int id, CsvDataRow row)
    {
        if (!rows.ContainsKey(id))
            order.Add(id);
        rows[id] = row;
    }
}

/// <summary>A table file that cannot be read: its name, line and column.</summary>
public sealed class CsvParseException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads "config/NAME.csv" under the script host's data folder into typed rows.</summary>
public static class CsvParser
{
    public static CsvData Parse(string name)
    {
        if (!IsSafeName(name))
        {
            Log.Error($"refused table name \"{name}\"");
            throw new ArgumentException($"table name \"{name}\" is not a plain name", nameof(name));
        }
        var folder = Util.DataPathRead();
        Log.At(LogLevel.Info, "CsvData.Parse", folder);
        Log.At(LogLevel.Info, "CsvData.Parse", name);
        var path = folder + "config/" + name + ".csv";
        // Before the first extraction has filled the data folder, the tables are read from the packed copy.
        if (!File.Exists(path))
            path = Util.AppContentPath() + "config/" + name + ".csv";
        if (!File.Exists(path))
            throw new CsvParseException($"{name}: no file {path}");
        return ParseText(name, File.ReadAllText(path, System.Text.Encoding.UTF8));
    }

    /// <summary>A name without path separators, "..", or characters a file name cannot hold.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name);

    public static CsvData ParseText(string name, string text)
    {
        var table = new CsvData();
        var lines = SplitLines(text);
        var kinds = new List<CsvElemType>();
        var names = new List<string>();
        for (int li = 0; li < lines.Count; li++)
        {
            var cells = lines[li].Split(',');
            if (li == 0)
                continue;
            if (li == 1)
            {
                foreach (var f in cells)
                    kinds.Add(KindOf(f));
                continue;
            }
            if (li == 2)
            {
                names.AddRange(cells.Select(c => c.Trim()));
                continue;
            }
            var row = new CsvDataRow();
            int id = 0;
            bool dropped = false;
            for (int c = 0; c < names.Count && !dropped; c++)
            {
                if (names[c].Length == 0)
                    continue;
                if (c >= cells.Length)
                    throw new CsvParseException($"{name}: line {li + 1} has no cell for column \"{names[c]}\"");
                var kind = c < kinds.Count ? kinds[c] : CsvElemType.NONE;
                try
                {
                    if (names[c] == "id")
                    {
                        if (cells[c].Length > 0)
                            id = CsvElement.ParseInt(cells[c]);
                        if (id <= 0)
                            dropped = true;
                        continue;
                    }
                    if (kind != CsvElemType.SKIP)
                        row.Add(names[c], kind, cells[c]);
                }
                catch (FormatException e)
                {
                    throw new CsvParseException($"{name}: line {li + 1}, column \"{names[c]}\": {e.Message}", e);
                }
            }
            if (!dropped && id > 0)
                table.Add(id, row);
        }
        Log.At(LogLevel.Info, "CsvData.Parse", name + (names.Count == 0 ? "NOT " : "") + "Inited");
        return table;
    }

    static CsvElemType KindOf(string field)
    {
        switch (field.Trim().ToLowerInvariant())
        {
            case "int": return CsvElemType.INT;
            case "str": return CsvElemType.STR;
            case "arr": return CsvElemType.ARR;
            case "arr_arr": return CsvElemType.ARR_ARR;
            case "map": return CsvElemType.MAP;
            case "skip": return CsvElemType.SKIP;
            default:
                Log.At(LogLevel.Error, "CsvParser", "unknow type " + field);
                return CsvElemType.NONE;
        }
    }

    static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return lines;
    }
}

/// <summary>Loads comma-separated tables by name.</summary>
public sealed class CsvManager : Component
{
    public static CsvManager? instance;

    static CsvManager() => Host.OnReset(() => instance = null);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public CsvData Load(string name)
    {
        Log.Info(name);
        return CsvParser.Parse(name);
    }
}

public sealed class MonthlyLoginItemConfig(RewardItemConfig reward)
{
    public readonly RewardItemConfig reward = reward;
}

/// <summary>The monthly login rewards, read from the table "monthly_login".</summary>
public sealed class MonthlyLoginConfig
{
    static MonthlyLoginConfig? instance;

    public readonly List<MonthlyLoginItemConfig> items = new();

    static MonthlyLoginConfig() => Host.OnReset(() => instance = null);

    public static MonthlyLoginConfig getInstance() => instance ??= new MonthlyLoginConfig();

    /// <summary>Appends one item per row: the first group of its "reward" cell.</summary>
    public void Load()
    {
        var manager = CsvManager.instance ?? throw new InvalidOperationException("no CsvManager");
        foreach (var (id, row) in manager.Load("monthly_login").data)
        {
            if (row.getElem("reward") is not CsvElementArrArr { val: [{ Count: >= 3 } first, ..] })
                throw new CsvParseException($"monthly_login: row {id} has no reward [type, item id, amount]");
            items.Add(new MonthlyLoginItemConfig(new RewardItemConfig(first)));
        }
    }
}
