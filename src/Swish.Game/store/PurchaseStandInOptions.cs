using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>How the store stand-in answers its initialisation.</summary>
public enum StandInInit { Ready, Never, Unavailable, NoProducts, AppNotKnown }

/// <summary>How the store stand-in answers a purchase: its dialog, or a scripted outcome.</summary>
public enum StandInOutcome { Dialog, Success, Cancelled, Declined, Unavailable, Pending, Duplicate, SignatureInvalid, Unknown }

/// <summary>
/// The store stand-in's outcomes. The setting ("purchases" in swish.settings.json or SWISH_PURCHASES) is a
/// comma-separated list: "init=ready|never|unavailable|noproducts|appnotknown", "STOREID=OUTCOME" or
/// "*=OUTCOME" for every other product, where an outcome is one of dialog, success, cancelled, declined,
/// unavailable, pending, duplicate, signatureinvalid, unknown, optionally followed by "@MS" (its delay in
/// milliseconds of real time); "tamper" spoils every receipt's signature and "twice" delivers every success twice.
/// </summary>
public sealed class PurchaseStandInOptions
{
    public StandInInit init = StandInInit.Ready;

    /// <summary>Real milliseconds from the initialisation request to its answer.</summary>
    public int initDelayMs = 200;

    /// <summary>The outcome of a product with no entry of its own.</summary>
    public (StandInOutcome outcome, int delayMs) fallback = (StandInOutcome.Dialog, 0);

    public readonly Dictionary<string, (StandInOutcome outcome, int delayMs)> byStoreId = new(StringComparer.Ordinal);

    /// <summary>Every receipt leaves the store with its signature spoilt.</summary>
    public bool tamper;

    /// <summary>Every success is delivered twice with the same transaction.</summary>
    public bool deliverTwice;

    public (StandInOutcome outcome, int delayMs) For(string storeId) => byStoreId.GetValueOrDefault(storeId, fallback);

    /// <summary>Scripted outcomes, for tests: every product <paramref name="outcome"/> after <paramref name="delayMs"/>.</summary>
    public static PurchaseStandInOptions Scripted(StandInOutcome outcome = StandInOutcome.Success, int delayMs = 0) =>
        new() { fallback = (outcome, delayMs), initDelayMs = 0 };

    /// <summary>The deployment's setting; a malformed one is logged as an error and the defaults stay.</summary>
    public static PurchaseStandInOptions FromSettings()
    {
        var text = CustomConfig.purchases;
        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            Log.Error($"purchases setting (SWISH_PURCHASES) not used, the store stand-in keeps its dialog: {e.Message}");
            return new PurchaseStandInOptions();
        }
    }

    /// <summary>Reads the setting's text; throws <see cref="FormatException"/> naming the entry that does not read.</summary>
    public static PurchaseStandInOptions Parse(string? text)
    {
        var o = new PurchaseStandInOptions();
        if (string.IsNullOrWhiteSpace(text))
            return o;
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var entry = raw.ToLowerInvariant();
            if (entry == "tamper")
            {
                o.tamper = true;
                continue;
            }
            if (entry == "twice")
            {
                o.deliverTwice = true;
                continue;
            }
            int eq = raw.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || eq == raw.Length - 1)
                throw new FormatException($"\"{raw}\" is neither NAME=OUTCOME nor \"tamper\" or \"twice\"");
            var key = raw[..eq].Trim();
            var value = raw[(eq + 1)..].Trim().ToLowerInvariant();
            if (key.Equals("init", StringComparison.OrdinalIgnoreCase))
            {
                o.init = value switch
                {
                    "ready" => StandInInit.Ready,
                    "never" => StandInInit.Never,
                    "unavailable" => StandInInit.Unavailable,
                    "noproducts" => StandInInit.NoProducts,
                    "appnotknown" => StandInInit.AppNotKnown,
                    _ => throw new FormatException($"\"{raw}\": the init is ready, never, unavailable, noproducts or appnotknown"),
                };
                continue;
            }
            var outcome = ParseOutcome(raw, value);
            if (key == "*")
                o.fallback = outcome;
            else
                o.byStoreId[key] = outcome;
        }
        return o;
    }

    static (StandInOutcome, int) ParseOutcome(string raw, string value)
    {
        int delay = 0;
        int at = value.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (!int.TryParse(value[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out delay))
                throw new FormatException($"\"{raw}\": the delay after '@' is a whole number of milliseconds");
            value = value[..at];
        }
        if (value == "signature")
            value = "signatureinvalid";
        foreach (var o in Enum.GetValues<StandInOutcome>())
            if (value == o.ToString().ToLowerInvariant())
                return (o, delay);
        throw new FormatException($"\"{raw}\": \"{value}\" is not an outcome (dialog, success, cancelled, declined, unavailable, pending, duplicate, signatureinvalid, unknown)");
    }
}
