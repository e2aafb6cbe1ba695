using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus scene driver in the form the shooting core reads: the scene's instance and the shooters of
/// the players by player id. The match itself comes with the versus screens.
/// </summary>
public sealed partial class GameVsController : Component
{
    public static GameVsController? instance;

    public readonly Dictionary<long, Shooter> shooters = new();

    static GameVsController() => Host.OnReset(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    public void AddShooter(long playerId, Shooter shooter) => shooters[playerId] = shooter;

    // What the versus client hands the scene until the match itself is built: logged only.
    public SceneObject? pausePanel;
    public bool isSync = true;
    public int vsLevel = 1;

    /// <summary>The times each item was used per player, in the order first used.</summary>
    public readonly Dictionary<long, Dictionary<int, int>> usedItems = new();

    public Dictionary<int, int>? GetUsedItems(long uid) => usedItems.TryGetValue(uid, out var m) ? m : null;

    public void Complete(int win, int coin) => Log.Info("GameVsController.Complete win " + win + " coin " + coin);

    public void OnPushResult(int type, int win, int coin) => Log.Info("GameVsController.OnPushResult type " + type + " win " + win + " coin " + coin);

    public void LostConnect()
    {
        isSync = false;
        Log.Info("GameVsController.LostConnect");
    }
}
