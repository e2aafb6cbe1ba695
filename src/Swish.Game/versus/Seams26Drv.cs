using Swish.Engine;

namespace Swish.Game;

// Least forms of the versus panels and arcade rules the driver and the simulated opponent talk to, until
// their own classes come.

public sealed class PanelVsComplete : Component
{
    public void InitWith(int win, int coin, int exp, int gemBonus) =>
        Log.Info("PanelVsComplete.InitWith win " + win + " coin " + coin + " exp " + exp + " gems " + gemBonus);
}

public sealed class PauseVsPanel : Component
{
    public void Freeze() => Log.Info("PauseVsPanel.Freeze");

    public void ShowQuitButton() => Log.Info("PauseVsPanel.ShowQuitButton");
}

public sealed class ConnErrPanel : Component
{
    public void LostConnection() => Log.Info("ConnErrPanel.LostConnection");
}

public sealed class ControllerVsArcade : Component
{
    public static ControllerVsArcade? instance;

    public bool isWin(long uid) => false;
}

public sealed class ControllerVsArcadePlayer : Component
{
    public long uid;
}
