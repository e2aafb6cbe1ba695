using Swish.Engine;

namespace Swish.Game;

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
