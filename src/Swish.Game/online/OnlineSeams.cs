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

