using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>Saves a screenshot when the S key goes down (devices and desktops with a keyboard).</summary>
public sealed class ScreenCaptureTest : Component
{
    /// <summary>The folder for screenshots; the data folder when empty.</summary>
    public string rootPath = "";

    protected override void Awake() => SceneManager.KeepAcrossLoads(SceneObject);

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.S))
            return;
        string folder = rootPath.Length > 0 ? rootPath : Application.PersistentDataPath;
        Host.Current?.Screenshot(FileName(folder, TimeManager.DateTimeLocal));
    }

    public static string FileName(string rootPath, DateTime t) => rootPath + "/Screenshot_" + string.Format(CultureInfo.InvariantCulture,
        "{0:D4}-{1:D2}-{2:D2}_{3:D2}-{4:D2}-{5:D2}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second) + ".png";
}
