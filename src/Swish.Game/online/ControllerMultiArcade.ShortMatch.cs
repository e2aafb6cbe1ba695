using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

// A short match for tests across processes: a few rounds of a few seconds instead of the full 61 of 9 s.
public sealed partial class ControllerMultiArcade
{
    /// <summary>Reads "ROUNDSxSECONDS" (rounds played, each this long); false for anything else.</summary>
    public static bool TryParseShortMatch(string? text, out int rounds, out float seconds)
    {
        rounds = 0;
        seconds = 0f;
        var parts = text?.Split('x') ?? [];
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out rounds) && rounds >= 1 &&
            float.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && seconds > 0f;
    }

    /// <summary>Takes the short match's rounds and length when the setting names one; the round index runs 0 … <see cref="maxRound"/>.</summary>
    public void UseShortMatch(string setting)
    {
        if (setting.Length == 0)
            return;
        if (!TryParseShortMatch(setting, out int rounds, out float seconds))
        {
            Log.Warning("ControllerMultiArcade: arcadeRounds \"" + setting + "\" is not ROUNDSxSECONDS; the full match is played");
            return;
        }
        maxRound = rounds - 1;
        roundTimeLimit = seconds;
    }
}
