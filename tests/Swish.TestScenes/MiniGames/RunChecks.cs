using Swish.Game;

namespace Swish.TestScenes.MiniGames;

/// <summary>What a scripted mini-game checks after its payout: the journal's rows and the run record.</summary>
public static class RunChecks
{
    /// <summary>The journal's gem rows of <paramref name="e"/>, oldest first, as (delta, note).</summary>
    public static List<(long delta, string note)> Journal(BookingEventType e)
    {
        var rows = new List<(long, string)>();
        if (DBController.instance is not { } db)
            return rows;
        using var r = db.Query("SELECT delta, note FROM t_booking WHERE event = ? ORDER BY id", (int)e);
        while (r.Read())
            rows.Add((r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1)));
        return rows;
    }

    /// <summary>A run record as the checks read it.</summary>
    public sealed record Run(int stage, int score, string note, string replay, int upload);

    /// <summary>The newest run record of the mini-game, or none.</summary>
    public static Run? LatestRun(MiniGameMode mode)
    {
        if (DBController.instance is not { } db)
            return null;
        using var r = db.Query("SELECT stage, score, note, replay, upload FROM t_mini_game WHERE level = ? ORDER BY id DESC LIMIT 1", (int)mode);
        return r.Read() ? new Run(r.GetInt32(0), r.GetInt32(1), r.IsDBNull(2) ? "" : r.GetString(2), r.IsDBNull(3) ? "" : r.GetString(3), r.GetInt32(4)) : null;
    }
}
