using Swish.Engine;

namespace Swish.Game;

// Least forms of what the arcade rules call on the seat and on the match scene; their owners build the real ones.

public sealed partial class ControllerMultiArcadePlayer
{
    public int currentBallsCount;
    public bool isBallCompleted;

    public void NextRound(float delay)
    {
        Log.Info(uid + "_ControllerMultiArcadePlayer.NextRound");
        isBallCompleted = false;
    }

    public void RoundOutOfTime() => Log.Info(uid + "_ControllerMultiArcadePlayer.RoundOutOfTime " + (shooter?.currentBall != null));

    public void InitWith(VsPlayerData data)
    {
        uid = data.Uid;
        playerIdx = data.playerIdx;
        currentBallsCount = ControllerMultiArcade.instance?.startBallsCount ?? 3;
        ControllerMultiArcade.SetPlayerCtrl(uid, this);
    }
}

public sealed partial class GameMultiLocal
{
    public delegate void QuitEarlyAction();

    public event QuitEarlyAction? OnQuitEarly;

    public void ConfirmQuitEarly() => OnQuitEarly?.Invoke();

    public void closeLoadingPanel() => OnlineScripts.Call("BattleCtrl", "CloseLoadingPanel", []);
}
