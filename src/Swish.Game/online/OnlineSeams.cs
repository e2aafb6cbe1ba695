using Swish.Engine;

namespace Swish.Game;

/// <summary>The networked twin of <see cref="Ball"/> on the shared ball template; offline copies drop it.</summary>
public sealed class BallNetwork : Component
{
    public bool special;
    public bool clear;
    public bool failed;
}

/// <summary>The online shooter, in the form the shot camera and the hoop read.</summary>
public sealed class ShooterNetwork : Component
{
    public SceneObject? currentBall;
    public SceneObject? ring;
    public Cloth? net;
    public bool shooterView;
    public AdaptiveCamera? camera;
    public readonly ClothSphereColliderPair[] colPair = new ClothSphereColliderPair[100];

    public void SetNet(Cloth cloth)
    {
        cloth.SphereColliders = colPair;
        net = cloth;
    }
}

/// <summary>One player of the online arcade match, as the shot camera and the hoop see it.</summary>
public sealed class ControllerMultiArcadePlayer : Component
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
public sealed class ControllerMultiArcade : Component
{
    public static ControllerMultiArcade? instance;
    public readonly Dictionary<long, ControllerMultiArcadePlayer> playersCtrls = new();
    public List<Vector3> poleOffsetArr = new();

    static ControllerMultiArcade() => Host.OnReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The player registered for <paramref name="uid"/>; an unknown uid is an error of the caller.</summary>
    public ControllerMultiArcadePlayer getPlayerCtrl(long uid) =>
        playersCtrls.TryGetValue(uid, out var p) ? p : throw new KeyNotFoundException("no player " + uid);
}

/// <summary>
/// The online match manager: the layers of the seats (each player draws on the layer named "player_" + seat), and the
/// clock calls of the versus client, which reach a match manager once the online match spawns one.
/// </summary>
public sealed class ControllerMulti : Component
{
    public static ControllerMulti? instance;

    static ControllerMulti() => Host.OnReset(() => instance = null);

    public void LostConnect() => Log.Info("ControllerMulti.LostConnect");

    public void OnResync() => Log.Info("ControllerMulti.OnResync");

    /// <summary>First layer number of the players' layers.</summary>
    public const int FirstPlayerLayer = 20;

    public static int layer(int playerIdx) => FirstPlayerLayer + playerIdx;

    public static int layerMask(int playerIdx) => 1 << (layer(playerIdx) % 32);
}

/// <summary>The online match's scene driver, in the form the hoop writes.</summary>
public sealed class GameMultiLocal : Component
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
