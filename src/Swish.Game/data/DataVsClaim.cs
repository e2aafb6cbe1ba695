namespace Swish.Game;

/// <summary>
/// The versus season prizes already granted, one row per (mode, season end). Kept apart from the journal, whose
/// rows go two days after their upload: a prize must stay granted once across restarts.
/// </summary>
public static class DataVsClaim
{
    public const string TABLE_NAME = "t_vs_claim";

    static void Ensure() =>
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS " + TABLE_NAME + " (mode INTEGER NOT NULL, season INTEGER NOT NULL, PRIMARY KEY (mode, season))");

    public static bool IsGranted(int mode, long season)
    {
        Ensure();
        return DBController.Db.Scalar("SELECT COUNT(*) FROM " + TABLE_NAME + " WHERE mode = ? AND season = ?", mode, season) is long n && n > 0;
    }

    public static void MarkGranted(int mode, long season)
    {
        Ensure();
        DBController.Db.Execute("INSERT OR IGNORE INTO " + TABLE_NAME + " (mode, season) VALUES (?, ?)", mode, season);
    }
}
