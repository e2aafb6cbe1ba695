using Swish.Engine;

namespace Swish.Game;

// What the versus HUD and panels call on the scene driver and the arcade rules, in their least form.

public sealed partial class GameVsController
{
    public SceneObject? canvasNoBlock;

    public List<VsPlayerData> otherPlayers => VsController.instance?.OtherPlayers ?? emptyPlayers;

    static readonly List<VsPlayerData> emptyPlayers = new();

    public int GetUsedItem(long uid, int itemId) =>
        usedItems.TryGetValue(uid, out var m) && m.TryGetValue(itemId, out int n) ? n : 0;

    /// <summary>The item bar's choice: handed to the mode on the driver's object.</summary>
    public void UseItem(int itemId, long targetUid) => SendMessage("MsgUseItem", (itemId, targetUid));

    public void togglePause() => Log.Info("GameVsController.togglePause");

    public void quitEarly() => Log.Info("GameVsController.quitEarly");

    public void ForceQuit()
    {
        Time.TimeScale = BSKGameConfig.gameTimeScale;
        SceneManager.LoadScene("Menu");
    }
}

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
