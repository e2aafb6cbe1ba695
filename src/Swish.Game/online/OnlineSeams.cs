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

/// <summary>The online arcade match in the form the shot camera and the hoop read.</summary>
public sealed partial class ControllerMultiArcade : Component
{
    public static ControllerMultiArcade? instance;
    public readonly Dictionary<long, ControllerMultiArcadePlayer> playersCtrls = new();
    public List<Vector3> poleOffsetArr = new();

    static ControllerMultiArcade() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        ControllerMulti.NameSeatLayers();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The player registered for <paramref name="uid"/>; an unknown uid is an error of the caller.</summary>
    public ControllerMultiArcadePlayer getPlayerCtrl(long uid) =>
        playersCtrls.TryGetValue(uid, out var p) ? p : throw new KeyNotFoundException("no player " + uid);
}
