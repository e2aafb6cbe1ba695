using Swish.Engine;

namespace Swish.Game;

// What the seat reads of the match's rules and scene driver, in its least form.
public sealed partial class ControllerMultiArcade
{
    public int startBallsCount = 3;
    public int bonusRingClearCombo = 3;
    public int bonusRingThrowsLimit = 1;
    public int bonusAimCombo = 5;
    public int bonusAimMinShootNum = 10;
    public int bonusAimThrowsLimit = 1;
    public int itemNumLimit;

    public Vector3 newBallPos { get; set; }

    public int ItemNumLimit => itemNumLimit;

    public static void SetPlayerCtrl(long uid, ControllerMultiArcadePlayer player)
    {
        if (instance != null)
            instance.playersCtrls[uid] = player;
    }

    public void SetScoreSelf(int score)
    {
    }

    public void UpdateScoreUI(long uid)
    {
    }

    public void BallComplete(long uid, BallResultData r)
    {
    }
}

public sealed partial class GameMultiLocal
{
    public SceneObject? sceneObj;
    public SceneObject? otherPlayersInfo;

    public Dictionary<int, int>? GetUsedItems(long uid) => null;
}
