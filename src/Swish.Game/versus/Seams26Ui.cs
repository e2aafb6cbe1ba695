using Swish.Engine;

namespace Swish.Game;

// What the versus HUD and panels call on the scene driver and the arcade rules, in their least form.

public sealed partial class ControllerVsArcade : Component
{
    public static ControllerVsArcade? instance;

    public readonly Dictionary<long, ControllerVsArcadePlayer> playersCtrls = new();

    static ControllerVsArcade() => Host.OnReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public SceneObject? getOpponent()
    {
        foreach (var (uid, p) in playersCtrls)
            if (uid != 0)
                return p.SceneObject;
        return null;
    }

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

public sealed partial class ControllerVsArcadePlayer : Component
{
    public long uid;
    public int score;
    public int currentBallsCount;
}
