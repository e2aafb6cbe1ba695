using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A surrender as both the versus match and the online match take it: a player who has already won gives up at
/// once, anyone else is asked first; then the pause panel freezes and offers its quit button a little later.
/// </summary>
public static class VsSurrender
{
    public static void Ask(bool winning, PanelConfirm.ConfirmAction confirm)
    {
        if (winning)
            confirm();
        else
            UIController.instance?.ShowConfirmDialog(null, "CONFIRM", "Surrender now?", confirm);
    }

    /// <summary>After the surrender was sent: the panel stops taking input and its quit button comes later.</summary>
    public static void FreezePanel(SceneObject? pausePanel)
    {
        SoundController.instance?.playButton();
        if (pausePanel != null)
            GameController.Tell(pausePanel, "Freeze", null);
        Tween.Sequence().AppendInterval(GameVsController.QUIT_BUTTON_AFTER_SURRENDER).OnComplete(() => ShowQuitButton(pausePanel));
    }

    public static void ShowQuitButton(SceneObject? pausePanel)
    {
        if (pausePanel != null)
            GameController.Tell(pausePanel, "ShowQuitButton", null);
    }
}
