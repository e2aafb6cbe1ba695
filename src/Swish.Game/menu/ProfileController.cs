using Swish.Engine;

namespace Swish.Game;

/// <summary>The account service, in the part the game scenes read: the level the level scene opens next.</summary>
public sealed class ProfileController : Component
{
    public static ProfileController? instance;

    /// <summary>The level that the scene "gameLevel" opens next.</summary>
    public int lastPlayedLevel = 1;

    /// <summary>The account query has completed (the mini-games' daily gate waits for it).</summary>
    public bool userInited;

    static ProfileController() => Host.OnReset(() => instance = null);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);
}
