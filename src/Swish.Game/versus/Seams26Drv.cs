using Swish.Engine;

namespace Swish.Game;

// Least forms of the result panel and arcade rules the driver and the simulated opponent call, until their
// own classes come.

public sealed class PanelVsComplete : Component
{
    public void InitWith(int win, int coin, int exp, int gemBonus) =>
        Log.Info("PanelVsComplete.InitWith win " + win + " coin " + coin + " exp " + exp + " gems " + gemBonus);
}

public sealed class ControllerVsArcade : Component
{
    public static ControllerVsArcade? instance;

    public bool isWin(long uid) => false;

    public SceneObject? getOpponent() => null;
}

public sealed class ControllerVsArcadePlayer : Component
{
    public long uid;
}
