using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The leaderboard service, in the part the game scenes use: the local best that a practice list shows at
/// once, and the request for a mode's practice list (its web exchange is the home menu's).
/// </summary>
public sealed class RankController : Component
{
    public static RankController? instance;

    /// <summary>How long a local best stays valid, seconds of local time.</summary>
    public const double LocalBestSeconds = 10;

    public readonly Dictionary<int, (int score, DateTime until)> localBests = new();

    /// <summary>Practice-list requests asked for, as (code, day range), in order.</summary>
    public readonly List<(int code, int day)> requests = new();

    public static Func<DateTime> Now = () => DateTime.Now;

    static RankController() => Host.OnReset(() =>
    {
        instance = null;
        Now = () => DateTime.Now;
    });

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void SetLocalBest(int levelCode, int score) => localBests[levelCode] = (score, Now().AddSeconds(LocalBestSeconds));

    /// <summary>The local best of a code while it is valid.</summary>
    public int? GetLocalBest(int levelCode) =>
        localBests.TryGetValue(levelCode, out var b) && Now() < b.until ? b.score : null;

    public void RequestForPractice(int code, int day)
    {
        requests.Add((code, day));
        Log.Info("practice list " + code + " day " + day);
    }
}
