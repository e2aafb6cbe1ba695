using Swish.Engine;

namespace Swish.Game;

/// <summary>The daily versus tasks, in the part the home badge reads: how many rewards wait (none until the tasks arrive).</summary>
public sealed class ChallengeVsModeController : Component
{
    public static ChallengeVsModeController? instance;

    static ChallengeVsModeController() => Host.OnReset(() => instance = null);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public int NotiNum() => 0;
}
