using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Tells the player, once a run and in the window, that progress is not being kept: the database failed
/// (<see cref="DBController.SaveFailure"/>). The game plays on; the notice names the file so it can be mended.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Title = "NOT SAVED";

    static bool shown;

    static SaveNotice() => Host.OnReset(() => shown = false);

    /// <summary>The notice's text for the database file <paramref name="file"/>: its folder and its name on lines of their own.</summary>
    public static string Text(string file) =>
        "Progress cannot be saved to\n" + Path.GetDirectoryName(file) + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(file);

    protected override void Update()
    {
        if (shown || DBController.SaveFailure is null || UIController.instance is not { } ui)
            return;
        shown = true;
        var file = DBController.instance is { DbPath.Length: > 0 } db ? db.DbPath : DBController.DB_NAME;
        ui.ShowMsgDialog(Text(file)).SetTitle(Title);
    }
}
