using System.Globalization;

namespace Swish.Game;

public enum AdLoadStep { Ok, Fail, Never }

public enum AdRewardTiming { BeforeClose, AfterClose, None }

/// <summary>How the stand-in advert network treats the adverts of one unit id.</summary>
public sealed class AdvertOutcome
{
    /// <summary>Milliseconds from a load to its answer.</summary>
    public int loadDelayMs = 1000;

    /// <summary>The answers of the unit's loads in turn; the last one repeats.</summary>
    public AdLoadStep[] loads = [AdLoadStep.Ok];

    public string error = "No fill";

    /// <summary>Every load fails as with no network.</summary>
    public bool offline;

    /// <summary>A shown rewarded advert fails to show instead.</summary>
    public bool showFails;

    public string showError = "The advert could not be shown";

    public AdRewardTiming reward = AdRewardTiming.BeforeClose;

    /// <summary>With <see cref="AdRewardTiming.AfterClose"/>: milliseconds from the close to the reward.</summary>
    public int rewardDelayMs;

    /// <summary>The count-down of a shown advert; a rewarded advert closed before its end earns nothing.</summary>
    public int watchMs = 5000;

    /// <summary>Closes a shown advert by itself after this many milliseconds; below 0 the player closes it.</summary>
    public int closeAfterMs = -1;

    public AdvertOutcome Copy() => (AdvertOutcome)MemberwiseClone();

    public AdLoadStep Load(int index) => loads[Math.Min(index, loads.Length - 1)];
}

/// <summary>
/// The stand-in network's outcomes: whether its start-up answers, and an outcome per unit id ("*" for the
/// others). Written as clauses split by ";", each "unit: option, option" or "init=never":
/// <c>reward: delay=0, load=fail fail ok, error=No fill; reward_shop: show=fail; banner: offline</c>.
/// Options: delay=MS, load=ok|fail|never..., error=TEXT, offline, show=ok|fail, show_error=TEXT,
/// reward=before|none|after MS, watch=MS, close=MS.
/// </summary>
public sealed class AdvertScript
{
    public bool initNever;
    public AdvertOutcome others = new();
    public readonly Dictionary<string, AdvertOutcome> units = new(StringComparer.Ordinal);

    public AdvertOutcome For(string unitId) => units.GetValueOrDefault(unitId) ?? others;

    /// <summary>Reads a script; a fault throws a <see cref="FormatException"/> that names it.</summary>
    public static AdvertScript Parse(string text)
    {
        var script = new AdvertScript();
        var named = new List<(string unit, string options)>();
        foreach (var raw in text.Split(';'))
        {
            var clause = raw.Trim();
            if (clause.Length == 0)
                continue;
            if (clause.StartsWith("init", StringComparison.Ordinal) && !clause.Contains(':'))
            {
                script.initNever = Value(clause, "init") switch
                {
                    "never" => true,
                    "ok" => false,
                    var v => throw new FormatException($"init \"{v}\": ok or never"),
                };
                continue;
            }
            int colon = clause.IndexOf(':');
            if (colon <= 0)
                throw new FormatException($"\"{clause}\": a clause is \"unit: options\" or \"init=never\"");
            var unit = clause[..colon].Trim();
            var options = clause[(colon + 1)..];
            if (unit == "*")
                Apply(script.others, options);
            else
                named.Add((unit, options));
        }
        // Named units start from the "*" outcome wherever it was written.
        foreach (var (unit, options) in named)
        {
            var o = script.units.GetValueOrDefault(unit) ?? script.others.Copy();
            Apply(o, options);
            script.units[unit] = o;
        }
        return script;
    }

    static string Value(string option, string name)
    {
        int eq = option.IndexOf('=');
        if (eq < 0 || option[..eq].Trim() != name)
            throw new FormatException($"\"{option}\": expected {name}=...");
        return option[(eq + 1)..].Trim();
    }

    static int Ms(string value, string option) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms) && ms >= 0
            ? ms
            : throw new FormatException($"\"{option}\": {value} is not a number of milliseconds");

    static void Apply(AdvertOutcome o, string options)
    {
        foreach (var raw in options.Split(','))
        {
            var option = raw.Trim();
            if (option.Length == 0)
                continue;
            if (option == "offline")
            {
                o.offline = true;
                continue;
            }
            int eq = option.IndexOf('=');
            var name = eq < 0 ? option : option[..eq].Trim();
            var value = eq < 0 ? "" : option[(eq + 1)..].Trim();
            switch (name)
            {
                case "delay":
                    o.loadDelayMs = Ms(value, option);
                    break;
                case "load":
                    o.loads = value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(step => step switch
                    {
                        "ok" => AdLoadStep.Ok,
                        "fail" => AdLoadStep.Fail,
                        "never" => AdLoadStep.Never,
                        _ => throw new FormatException($"\"{option}\": {step} is not ok, fail or never"),
                    }).ToArray();
                    if (o.loads.Length == 0)
                        throw new FormatException($"\"{option}\": no load answers");
                    break;
                case "error":
                    o.error = value;
                    break;
                case "show":
                    o.showFails = value switch
                    {
                        "ok" => false,
                        "fail" => true,
                        _ => throw new FormatException($"\"{option}\": show=ok or show=fail"),
                    };
                    break;
                case "show_error":
                    o.showError = value;
                    break;
                case "reward":
                    var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    (o.reward, o.rewardDelayMs) = parts switch
                    {
                        ["before"] => (AdRewardTiming.BeforeClose, 0),
                        ["none"] => (AdRewardTiming.None, 0),
                        ["after", var ms] => (AdRewardTiming.AfterClose, Ms(ms, option)),
                        _ => throw new FormatException($"\"{option}\": reward=before, reward=none or reward=after MS"),
                    };
                    break;
                case "watch":
                    o.watchMs = Ms(value, option);
                    break;
                case "close":
                    o.closeAfterMs = Ms(value, option);
                    break;
                default:
                    throw new FormatException($"\"{option}\": unknown option");
            }
        }
    }
}
