namespace Swish.Game;

/// <summary>The error of a failed load or show, as the advert service words it.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward record of a watched rewarded advert (no caller reads it).</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// One advert object of the advert service, made from a unit id for one request: it loads once, shows once and
/// raises its events on the main thread. Handlers belong to the object, so a slot's next advert starts with none.
/// </summary>
public abstract class AdSlot
{
    protected AdSlot(string unitId) => this.unitId = unitId;

    public readonly string unitId;

    public readonly AdEvent<EventArgs> OnAdLoaded = new();
    public readonly AdEvent<AdErrorEventArgs> OnAdFailedToLoad = new();
    public readonly AdEvent<EventArgs> OnAdOpening = new();
    public readonly AdEvent<EventArgs> OnAdClosed = new();

    public abstract void LoadAd(AdRequest request);

    public abstract bool IsLoaded();

    /// <summary>Loaded and not yet shown.</summary>
    public bool loaded => IsLoaded();

    public abstract void Show();

    /// <summary>Takes every handler off (a spent advert calls nobody).</summary>
    public virtual void ClearHandlers()
    {
        OnAdLoaded.Clear();
        OnAdFailedToLoad.Clear();
        OnAdOpening.Clear();
        OnAdClosed.Clear();
    }

    public override string ToString() => $"{GetType().Name} {unitId}";
}

/// <summary>The banner: loaded, then shown and hidden any number of times.</summary>
public abstract class BannerView(string unitId) : AdSlot(unitId)
{
    public abstract void Hide();
}

/// <summary>A full-screen advert between games.</summary>
public abstract class InterstitialAd(string unitId) : AdSlot(unitId);

/// <summary>A full-screen advert that earns a reward when watched.</summary>
public abstract class RewardedAd(string unitId) : AdSlot(unitId)
{
    public readonly AdEvent<AdErrorEventArgs> OnAdFailedToShow = new();
    public readonly AdEvent<AdReward> OnUserEarnedReward = new();

    public override void ClearHandlers()
    {
        base.ClearHandlers();
        OnAdFailedToShow.Clear();
        OnUserEarnedReward.Clear();
    }
}
