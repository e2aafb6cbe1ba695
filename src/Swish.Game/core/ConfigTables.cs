/*
 * Turns the JSON text of each configuration table into typed rows. The readers share one pattern:
 * Parse the text, take the root value through ConfigJson, walk the rows while building a path for
 * error messages, and return a new list or map. The first mismatch throws, so a caller gets a
 * complete table or none. The JsonDocument is disposed on return, hence results must hold copied
 * values and not JsonElements. Repeated keys are treated differently by table: some replace the
 * earlier row with a warning, others fail.
 */
using System.Globalization;
using System.Text.Json;

namespace Swish.Game;

/// <summary>
/// Readers of the configuration tables, one per table, each from the table's JSON text. A text that does not
/// match the layout throws <see cref="ConfigLoadException"/> naming the table and the field.
/// </summary>
public static class ConfigTables
{
    /// <summary>
    /// These names identify the tables in error messages. The root key inside the JSON is separate
    /// and can differ: LevelsData has the root LevelData, IAPData has IAPsData and SeasonPrize has
    /// vs_week.
    /// </summary>
    public const string LevelsData = "Config/LevelsData";
    public const string StageLimitsData = "Config/StageLimitsData";
    public const string AvatarsData = "Config/AvatarsData";
    public const string BallsData = "Config/BallsData";
    public const string DotsData = "Config/DotsData";
    public const string EnvsData = "Config/EnvsData";
    public const string LevelEnvsData = "Config/LevelEnvsData";
    public const string LevelPolesData = "Config/LevelPolesData";
    public const string AchievesData = "Config/AchievesData";
    public const string IAPData = "Config/IAPData";
    public const string ItemsData = "Config/ItemsData";
    public const string VsLevelsData = "Config/VsLevelsData";
    public const string SeasonPrize = "Config/SeasonPrize";

    /// <summary>The tables in the order they are read.</summary>
    public static readonly string[] All =
        [LevelsData, StageLimitsData, AvatarsData, BallsData, DotsData, EnvsData, LevelEnvsData, LevelPolesData, AchievesData, IAPData, ItemsData, VsLevelsData, SeasonPrize];

    /// <summary>
    /// Tolerates comments and trailing commas. Broken JSON is rethrown as a ConfigLoadException, so
    /// callers handle one exception type for both syntax and layout errors.
    /// </summary>
    static JsonDocument Parse(string table, string text)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ConfigLoadException(table, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Rows are positional arrays: [level, env, pole, [type, limit], [star1, star2, star3], [[code,
    /// number], ...]]. Changing the order in the table means changing the indexes here.
    /// </summary>
    public static List<LevelConfig> ReadLevels(string text)
    {
        var j = new ConfigJson(LevelsData);
        using var doc = Parse(j.Table, text);
        var list = new List<LevelConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "LevelData"), "LevelData"))
        {
            // The index in the path is zero-based, so the first row is reported as LevelData[0].
            var p = $"LevelData[{n++}]";
            // The pole number is divided by ten as an integer, dropping the last digit: 25 in the
            // table becomes pole 2, and anything from 0 to 9 becomes 0.
            var cfg = new LevelConfig
            {
                level = j.Int(j.At(row, 0, p), p + "[0]"),
                envId = j.Int(j.At(row, 1, p), p + "[1]"),
                poleId = j.Int(j.At(row, 2, p), p + "[2]") / 10,
            };
            var typeLimit = j.At(row, 3, p);
            // The cast does not check that the number is a named LevelType.
            cfg.type = (LevelType)j.Int(j.At(typeLimit, 0, p + "[3]"), p + "[3][0]");
            cfg.limit = j.Int(j.At(typeLimit, 1, p + "[3]"), p + "[3][1]");
            var stars = j.At(row, 4, p);
            // Exactly three scores are required and a fourth is ignored. The last slot of the
            // four-element array keeps its initial 0.
            for (int i = 0; i < 3; i++)
                cfg.scores[i] = j.Int(j.At(stars, i, p + "[4]"), $"{p}[4][{i}]");
            int t = 0;
            // The target list may be empty but must be present, since At fails on a row with fewer
            // than six positions.
            foreach (var pair in j.Array(j.At(row, 5, p), p + "[5]"))
            {
                var tp = $"{p}[5][{t++}]";
                // A target code repeated within one level keeps the later number and logs a
                // warning.
                j.Put(cfg.targets, j.Int(j.At(pair, 0, tp), tp + "[0]"), j.Int(j.At(pair, 1, tp), tp + "[1]"), tp);
            }
            // A SCORE or TIME level demands goals only if it has a ball target: with just code 51
            // the flag is false, with code 1 it is true, and without targets it is false. Any
            // other type gets true. The targets must be filled before this line.
            cfg.isGoalToProceed = cfg.type is LevelType.SCORE or LevelType.TIME
                ? cfg.targets.Keys.Any(LevelConfig.isTargetCodeBalls)
                : true;
            // Set for every level, whether or not it has collect targets.
            cfg.isCollectToProceed = true;
            list.Add(cfg);
        }
        return list;
    }

    /// <summary>
    /// Maps a level to its limit. Both fields are required, and a repeated level keeps the later
    /// row.
    /// </summary>
    public static Dictionary<int, int> ReadStageLimits(string text)
    {
        var j = new ConfigJson(StageLimitsData);
        using var doc = Parse(j.Table, text);
        var map = new Dictionary<int, int>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "StageLimitsData"), "StageLimitsData"))
        {
            var p = $"StageLimitsData[{n++}]";
            j.Put(map, j.Int(row, "level", p), j.Int(row, "limit", p), p);
        }
        return map;
    }

    public static Dictionary<int, AvatarConfig> ReadAvatars(string text)
    {
        var j = new ConfigJson(AvatarsData);
        using var doc = Parse(j.Table, text);
        var map = new Dictionary<int, AvatarConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "AvatarsData"), "AvatarsData"))
        {
            var p = $"AvatarsData[{n++}]";
            var id = j.Int(row, "id", p);
            // A missing price reads as 0. A repeated id replaces the earlier avatar with a
            // warning, where ReadEnvs and ReadItems refuse the table.
            j.Put(map, id, new AvatarConfig(id, j.IntOr(row, "price", p, 0)), p);
        }
        return map;
    }

    public static List<BallConfig> ReadBalls(string text)
    {
        var j = new ConfigJson(BallsData);
        using var doc = Parse(j.Table, text);
        var list = new List<BallConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "BallsData"), "BallsData"))
        {
            // After the increment n is the one-based row number while the path keeps the
            // zero-based index. The check below relies on this: the first row is BallsData[0], n
            // is 1, and its id must be 1.
            var p = $"BallsData[{n++}]";
            list.Add(new BallConfig(j.Int(j.At(row, 0, p), p + "[0]"), j.Str(j.At(row, 1, p), p + "[1]"), j.Int(j.At(row, 2, p), p + "[2]")));
            // The store lists balls by id from 1 and the thrower takes skin id - 1: a gap would shift them all.
            if (list[^1].id != n)
                throw new ConfigLoadException(BallsData, p + "[0]", $"ball ids must run 1, 2, 3 ... in order; row {n} has id {list[^1].id}");
        }
        return list;
    }

    public static Dictionary<int, DotConfig> ReadDots(string text)
    {
        var j = new ConfigJson(DotsData);
        using var doc = Parse(j.Table, text);
        var map = new Dictionary<int, DotConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "DotsData"), "DotsData"))
        {
            var p = $"DotsData[{n++}]";
            // A missing level becomes 0 and a missing price 20. The name stays null when absent,
            // and the scale default below depends on that.
            var cfg = new DotConfig
            {
                id = j.Int(row, "id", p),
                level = j.IntOr(row, "level", p, 0),
                price = j.IntOr(row, "price", p, 20),
                name = j.Has(row, "name") ? j.Str(row, "name", p) : null,
            };
            cfg.startColor = j.Has(row, "s_color") ? j.Floats(j.Member(row, "s_color", p), p + ".s_color", 4) : [1f, 1f, 1f, 1f];
            // The end colour falls back to the start colour, so it must be read second. The clone
            // gives the dot two separate arrays, so changing one colour later does not alter the
            // other.
            cfg.endColor = j.Has(row, "e_color") ? j.Floats(j.Member(row, "e_color", p), p + ".e_color", 4) : (float[])cfg.startColor.Clone();
            // Without s_scale, a line starts at 0.2 and a named dot at 1. The end scale then
            // defaults to the start: a row with only s_scale 0.5 stays at 0.5 throughout.
            cfg.startScale = j.FloatOr(row, "s_scale", p, cfg.name is null ? 0.2f : 1f);
            cfg.endScale = j.FloatOr(row, "e_scale", p, cfg.startScale);
            j.Put(map, cfg.id, cfg, p);
        }
        return map;
    }

    public static Dictionary<int, EnvConfig> ReadEnvs(string text)
    {
        var j = new ConfigJson(EnvsData);
        using var doc = Parse(j.Table, text);
        var map = new Dictionary<int, EnvConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "EnvsData"), "EnvsData"))
        {
            var p = $"EnvsData[{n++}]";
            var id = j.Int(row, "id", p);
            var prefab = j.Str(row, "prefab", p);
            // The display name falls back to the prefab name. The field music0 fills openMusic and
            // music fills music; both are required, and a missing ortho reads as false.
            var cfg = new EnvConfig(id, prefab, j.Has(row, "name") ? j.Str(row, "name", p) : prefab,
                j.Str(row, "music0", p), j.Str(row, "music", p), j.IntOr(row, "ortho", p, 0) > 0);
            // TryAdd leaves the first row in place and returns false on a repeat, which stops the
            // load here instead of letting the later row win.
            if (!map.TryAdd(id, cfg))
                throw j.Fail(p + ".id", $"repeated id {id}");
        }
        return map;
    }

    /// <summary>
    /// The lambda reads one entry; ReadByLevelCode does the walking and supplies the path p, so
    /// errors name the level code and the entry.
    /// </summary>
    public static Dictionary<int, List<LevelEnvConfig>> ReadLevelEnvs(string text) =>
        ReadByLevelCode(new ConfigJson(LevelEnvsData), text, "LevelEnvsData",
            (j, row, p) => new LevelEnvConfig(j.Int(row, "id", p), j.Str(row, "name", p), j.Int(row, "level_limit", p), j.Int(row, "price", p)));

    public static Dictionary<int, List<LevelPoleConfig>> ReadLevelPoles(string text) =>
        ReadByLevelCode(new ConfigJson(LevelPolesData), text, "LevelPolesData",
            (j, row, p) => new LevelPoleConfig(j.Int(row, "id", p), j.Int(row, "level_limit", p), j.Int(row, "price", p)));

    /// <summary>
    /// Shared reader for tables shaped as an object whose keys are level codes and whose values are
    /// arrays of entries. The read callback converts one entry and throws through j on a mismatch.
    /// </summary>
    static Dictionary<int, List<T>> ReadByLevelCode<T>(ConfigJson j, string text, string rootKey, Func<ConfigJson, JsonElement, string, T> read)
    {
        using var doc = Parse(j.Table, text);
        var root = j.Object(j.Root(doc, rootKey), rootKey);
        var map = new Dictionary<int, List<T>>();
        foreach (var prop in root.EnumerateObject())
        {
            var p = $"{rootKey}.{prop.Name}";
            // Only an optional sign and digits pass, in any culture: "12" is accepted, " 12" and
            // "1.5" are rejected, as is a number beyond 32 bits.
            if (!int.TryParse(prop.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                throw j.Fail(p, $"the key \"{prop.Name}\" is not a decimal level code");
            var list = new List<T>();
            int n = 0;
            foreach (var row in j.Array(prop.Value, p))
                list.Add(read(j, row, $"{p}[{n++}]"));
            // An empty array is refused, so code that looks up a listed level code can rely on at
            // least one entry.
            if (list.Count == 0)
                throw j.Fail(p, "a level code needs at least one entry (its default)");
            // Different spellings can give the same code, such as "7" and "07". The later list
            // then replaces the whole earlier one with a warning; the two are not merged.
            j.Put(map, code, list, p);
        }
        return map;
    }

    public static List<AchieveConfig> ReadAchieves(string text)
    {
        var j = new ConfigJson(AchievesData);
        using var doc = Parse(j.Table, text);
        var list = new List<AchieveConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "AchievesData"), "AchievesData"))
        {
            var p = $"AchievesData[{n++}]";
            // The count type ignores case, and unknown text falls to BIG without a warning, though
            // a missing field still fails. The type code is cast without a check for a named
            // value.
            var cfg = new AchieveConfig
            {
                countType = j.Str(row, "count_type", p).ToLowerInvariant() switch
                {
                    "small" => AchieveCountType.SMALL,
                    "sum" => AchieveCountType.SUM,
                    _ => AchieveCountType.BIG,
                },
                type = (AchieveType)j.Int(row, "type_code", p),
                hide = j.IntOr(row, "hide", p, 0),
                icon = j.Str(row, "icon", p),
            };
            int i = 0;
            foreach (var sub in j.Array(j.Member(row, "list", p), p + ".list"))
            {
                var sp = $"{p}.list[{i}]";
                // The counter serves as both list position and idx, so getSub(k) returns the step
                // whose idx is k. The path is built before the increment, so both show the same
                // number.
                cfg.subList.Add(new AchieveSubConfig(i++, j.Str(sub, "title", sp), j.Str(sub, "desc", sp), j.Int(sub, "goal", sp), j.Int(sub, "reward", sp)));
            }
            list.Add(cfg);
        }
        return list;
    }

    public static List<IAPConfig> ReadIaps(string text)
    {
        var j = new ConfigJson(IAPData);
        using var doc = Parse(j.Table, text);
        var list = new List<IAPConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "IAPsData"), "IAPsData"))
        {
            var p = $"IAPsData[{n++}]";
            // Read once and stored in both num and num0, so the two start out equal.
            var num = j.Int(row, "num", p);
            // The three flags are optional integers: above 0 means true, while 0, a negative
            // number or an absent field means false. The other fields are required, and a repeated
            // id is not checked.
            list.Add(new IAPConfig
            {
                id = j.Str(row, "id", p),
                moneyType = (MoneyType)j.Int(row, "type", p),
                storeId = j.Str(row, "store_id", p),
                num = num,
                num0 = num,
                title = j.Str(row, "title", p),
                desc = j.Str(row, "desc", p),
                rmAd = j.IntOr(row, "rmad", p, 0) > 0,
                bestValue = j.IntOr(row, "best_value", p, 0) > 0,
                hot = j.IntOr(row, "hot", p, 0) > 0,
            });
        }
        return list;
    }

    public static Dictionary<int, ItemConfig> ReadItems(string text)
    {
        var j = new ConfigJson(ItemsData);
        using var doc = Parse(j.Table, text);
        var map = new Dictionary<int, ItemConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "ItemsData"), "ItemsData"))
        {
            var p = $"ItemsData[{n++}]";
            var cfg = new ItemConfig { id = j.Int(row, "id", p), name = j.Str(row, "name", p), desc = j.Str(row, "desc", p) };
            int i = 0;
            foreach (var offer in j.Array(j.Member(row, "price_list", p), p + ".price_list"))
            {
                var op = $"{p}.price_list[{i++}]";
                var num = j.Int(offer, "num", op);
                // Beyond rejecting meaningless offers, this protects the unit price below from
                // division by zero.
                if (num <= 0)
                    throw j.Fail(op + ".num", $"an offer's count is {num}; it must be above 0");
                cfg.priceList.Add(new ItemPrice(num, j.Int(offer, "gem", op)));
            }
            // The unit price reads the first offer, so an empty list has to be stopped before
            // that.
            if (cfg.priceList.Count == 0)
                throw j.Fail(p + ".price_list", "at least one offer is required");
            // Integer division rounds down for positive prices: 50 gems for 3 gives 16, and 2 gems
            // for 3 gives 0. Only the first offer counts, so reordering price_list can change the
            // unit price.
            cfg.price = cfg.priceList[0].gem / cfg.priceList[0].num;
            if (!map.TryAdd(cfg.id, cfg))
                throw j.Fail(p + ".id", $"repeated id {cfg.id}");
        }
        return map;
    }

    /// <summary>
    /// Rows keep the table's order and all four fields are required. The field level fills
    /// levelLimit, and repeated levels are kept as separate rows.
    /// </summary>
    public static List<VsLevelConfig> ReadVsLevels(string text)
    {
        var j = new ConfigJson(VsLevelsData);
        using var doc = Parse(j.Table, text);
        var list = new List<VsLevelConfig>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "VsLevelsData"), "VsLevelsData"))
        {
            var p = $"VsLevelsData[{n++}]";
            list.Add(new VsLevelConfig(j.Int(row, "level", p), j.Int(row, "price", p), j.Str(row, "name", p), j.Int(row, "env", p)));
        }
        return list;
    }

    /// <summary>
    /// Returns rank and prize pairs in table order, without sorting them or checking for repeated
    /// ranks, so a lookup that depends on rank order relies on how the table is written.
    /// </summary>
    public static List<(int rank, int prize)> ReadSeasonPrize(string text)
    {
        var j = new ConfigJson(SeasonPrize);
        using var doc = Parse(j.Table, text);
        var list = new List<(int, int)>();
        int n = 0;
        foreach (var row in j.Array(j.Root(doc, "vs_week"), "vs_week"))
        {
            var p = $"vs_week[{n++}]";
            list.Add((j.Int(row, "rank", p), j.Int(row, "prize", p)));
        }
        return list;
    }
}
