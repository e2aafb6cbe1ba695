using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The start panel of the score modes with its stored help preference: the driver's "ShowStartPanel" plays
/// at once when the player has asked to skip the help, else it shows the panel; the panel's toggle flips the
/// preference.
/// </summary>
public static class ScoreStart
{
    static GameController Driver => GameController.instance ?? throw new InvalidOperationException("no game driver in the scene");

    /// <summary>Plays at once when the help under <paramref name="helpKey"/> is hidden, else shows the panel.</summary>
    public static void Show(string helpKey, SceneObject? startPanel)
    {
        if (Prefs.GetInt(helpKey, 0) != 0)
            Driver.StartPlay();
        else
            startPanel?.SetActive(true);
    }

    /// <summary>The "don't show again" toggle: 1 unless the stored value is 1, then 0.</summary>
    public static void ToggleHelp(string helpKey) => Prefs.SetInt(helpKey, Prefs.GetInt(helpKey, 0) == 1 ? 0 : 1);

    /// <summary>Hides the panel when it shows.</summary>
    public static void Hide(SceneObject? startPanel)
    {
        if (startPanel != null && startPanel.ActiveSelf)
            startPanel.SetActive(false);
    }
}
