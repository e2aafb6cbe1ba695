using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Swish.Game;

/// <summary>Reads columns the way the stores want them, whatever SQLite stored.</summary>
internal static class DbRead
{
    public static long Long(SqliteDataReader r, string column) => Long(r, r.GetOrdinal(column));

    public static long Long(SqliteDataReader r, int i)
    {
        if (r.IsDBNull(i))
            return 0;
        return r.GetValue(i) switch
        {
            long l => l,
            double d => (long)d,
            string s => long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0,
            var o => Convert.ToInt64(o, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>A 32-bit column; a stored value beyond the range reads as the nearest end, never wrapped.</summary>
    public static int Int(SqliteDataReader r, string column) => Counts.Clamp(Long(r, column));

    public static int Int(SqliteDataReader r, int i) => Counts.Clamp(Long(r, i));

    public static string Text(SqliteDataReader r, string column)
    {
        int i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";
    }

    public static DateTime Time(SqliteDataReader r, string column) => DataTimes.Parse(Text(r, column));
}
