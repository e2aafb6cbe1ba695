using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus scene driver in the form the shooting core reads: the scene's instance and the shooters of
/// the players by player id. The match itself comes with the versus screens.
/// </summary>
public sealed class GameVsController : Component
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
}
