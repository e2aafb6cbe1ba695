using Swish.Engine;

namespace Swish.Game;

/// <summary>One player of the online arcade match, as the shot camera and the hoop see it.</summary>
public sealed partial class ControllerMultiArcadePlayer : Component
{
    public long uid;
    public ShooterNetwork? shooter;
    public AdaptiveCamera? adaptiveCamera;
    public int playerIdx;
    public int score;

    /// <summary>The local player's user id in the match.</summary>
    public static long localUid;

    static ControllerMultiArcadePlayer() => Host.OnReset(() => localUid = 0);

    public bool isMe() => uid == localUid;
}

/// <summary>The online match's scene driver, in the form the hoop writes.</summary>
public sealed partial class GameMultiLocal : Component
{
    public static GameMultiLocal? instance;
    public Vector3 meRingPos;

    public void OnResultRespReceive(int win, int coin) => Log.Info("GameMultiLocal.OnResultRespReceive win " + win + " coin " + coin);

    public void OnPushResult(int type, int win, int coin) => Log.Info("GameMultiLocal.OnPushResult type " + type + " win " + win + " coin " + coin);

    static GameMultiLocal() => Host.OnReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
