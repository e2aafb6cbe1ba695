using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Swish.Game;

/// <summary>The store's text forms: time stamps, checksums and id lists.</summary>
public static class DataTimes
{
    /// <summary>The stored form of every time stamp.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The default of every time column that no write has filled.</summary>
    public const string DefaultDate = "1970-01-01";

    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static string Format(DateTime t) => t.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads the full or the date-only form; anything else gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime Parse(string? text)
    {
        if (TryParse(text, out var t))
            return t;
        return DateTime.MinValue;
    }

    public static bool TryParse(string? text, out DateTime t)
    {
        text = text?.Trim();
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t))
            return true;
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out t))
            return true;
        t = DateTime.MinValue;
        return false;
    }

    /// <summary>The SHA-1 of the UTF-8 text as 40 upper-case hexadecimal digits.</summary>
    public static string Sha1(string text) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Whole numbers joined by "," without spaces.</summary>
    public static string JoinIds(IEnumerable<int> ids) => string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Every piece that reads as a 32-bit integer, in order; the others are dropped.</summary>
    public static List<int> ParseIds(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text))
            return list;
        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                list.Add(v);
        }
        return list;
    }

    public static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
