using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A minutes-and-seconds countdown (the level clock, and the versus modes' clocks). The texts are written only
/// when the shown second changes, from a table of the two-digit numbers, so a running clock allocates nothing.
/// </summary>
public sealed class TimeCdBlock : Component
{
    public Text? textMinute;
    public Text? textSecond;

    static readonly string[] TwoDigits = MakeTwoDigits();

    [NonSerialized] int shown = int.MinValue;

    static string[] MakeTwoDigits()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++)
            a[i] = i.ToString("D2", CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>At least two digits, zero-padded ("{0:D2}").</summary>
    public static string D2(int v) => v is >= 0 and < 100 ? TwoDigits[v] : v.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>Shows whole seconds as minutes and seconds; a negative time shows as 0.</summary>
    public void SetSecond(int sec)
    {
        if (sec < 0)
            sec = 0;
        if (sec == shown)
            return;
        shown = sec;
        if (textMinute != null)
            textMinute.Value = D2(sec / 60);
        if (textSecond != null)
            textSecond.Value = D2(sec % 60);
    }
}
