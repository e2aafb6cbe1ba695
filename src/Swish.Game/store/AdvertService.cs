namespace Swish.Game;

public enum AdSize { Banner }

public enum AdPosition { Bottom }

/// <summary>What an advert load asks for: keywords and named extras.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddKeyword(string keyword)
    {
        Keywords.Add(keyword);
        return this;
    }

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

/// <summary>
/// The advertising network as the advert manager uses it. Every event of the objects it makes reaches the
/// main thread, and the manager changes its state from them without locks.
/// </summary>
public interface IAdvertService
{
    /// <summary>Starts the service; <paramref name="done"/> comes on the main thread once it is ready (or never).</summary>
    void Initialize(Action done);

    BannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    InterstitialAd CreateInterstitial(string unitId);

    RewardedAd CreateRewarded(string unitId);
}
