using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

public sealed partial class ControllerMultiArcade
{
    /// <summary>The seat template the host spawns for each player.</summary>
    public NetObject? playerPrefab;

    /// <summary>True when the player leads the first other registered player, who has no ball left.</summary>
    public bool isWin(long uid)
    {
        if (!playersCtrls.TryGetValue(uid, out var me))
            return false;
        foreach (var (other, p) in playersCtrls)
            if (other != uid)
                return me.score > p.score && p.currentBallsCount < 1;
        return false;
    }
}

public sealed partial class ControllerMultiArcadePlayer
{
    /// <summary>The info box made for the other players' seats.</summary>
    public SceneObject? infoUiPrefab;

    public int currentBallsCount;
}
