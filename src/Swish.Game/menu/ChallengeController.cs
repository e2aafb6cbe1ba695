using Swish.Engine;

namespace Swish.Game;

/// <summary>One value posted to the daily challenges.</summary>
public readonly record struct ChallengePost(ChallengeType type, int level, int value, AchieveCountType countType,
    ChallengeConditionType conditionType, int condition);

/// <summary>The daily challenges service, in the part the game scenes use: the values they post.</summary>
public sealed class ChallengeController : Component
{
    public static ChallengeController? instance;

    /// <summary>The values posted in this run, in order.</summary>
    public readonly List<ChallengePost> posts = new();

    static ChallengeController() => Host.OnReset(() => instance = null);

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void Post(ChallengeType type, int level, int value, AchieveCountType countType, ChallengeConditionType conditionType, int condition)
    {
        posts.Add(new ChallengePost(type, level, value, countType, conditionType, condition));
        Log.Info(type + " " + level + " " + value);
    }
}
