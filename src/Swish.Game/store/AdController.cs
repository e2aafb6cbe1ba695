using Swish.Engine;

namespace Swish.Game;

/// <summary>One advert of a slot: loaded or not, with its earned-reward and closed events.</summary>
public sealed class AdSlot
{
    public readonly string name;
    public bool loaded;
    public bool requesting;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public AdSlot(string name) => this.name = name;

    /// <summary>The advert service reports that the player watched it to its end.</summary>
    public void EarnReward() => OnUserEarnedReward?.Invoke();

    /// <summary>The advert service reports the advert closed; a shown advert is spent.</summary>
    public void Close()
    {
        loaded = false;
        OnAdClosed?.Invoke();
    }
}

/// <summary>
/// The advert manager: the bottom banner, the interstitial under its time-gap rule, and the rewarded and
/// shop rewarded adverts behind revives and grants. This desktop build has no advert network: a slot is
/// loaded when the advert service (or a test) marks it so, and a shown advert closes when the service says.
/// </summary>
public sealed class AdController : Component
{
    public static AdController? instance;

    /// <summary>Seconds that must pass after an interstitial before the next one (times the caller's ratio).</summary>
    public int interstitialInterval = 60;

    /// <summary>Seconds that must pass after a rewarded advert opened before an interstitial (times the ratio).</summary>
    public int rewardedInterval = 30;

    public string bannerId = "", interstitialId = "", rewardedId = "", shopRewardedId = "";

    public bool bannerCreated;
    public bool bannerLoaded;
    public bool bannerShown;
    public bool interstitialLoaded;
    public AdSlot? rewardedAd;
    public AdSlot? shopRewardedAd;

    /// <summary>Device time of the last interstitial shown (creation time at first).</summary>
    public DateTime lastInterstitialTime;

    /// <summary>Device time of the last rewarded advert opened (creation time at first).</summary>
    public DateTime lastRewardedTime;

    /// <summary>The device clock; tests set it.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    static AdController() => Host.OnReset(() =>
    {
        instance = null;
        Now = () => DateTime.Now;
    });

    protected override void Awake()
    {
        if (!Singleton.Claim(this, ref instance))
            return;
        bannerId = CustomConfig.adBanner;
        interstitialId = CustomConfig.adInterstitial;
        rewardedId = CustomConfig.adRewardAd;
        shopRewardedId = CustomConfig.adShopRewardAd;
        lastInterstitialTime = lastRewardedTime = Now();
    }

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    public void HideBanner()
    {
        if (bannerCreated)
            bannerShown = false;
    }

    public void ShowBanner()
    {
        var ev = EventController.instance;
        if (DataPlayer.getInstance().isRmAd)
        {
            ev?.bannerAd("rm");
            return;
        }
        if (!bannerCreated)
        {
            ev?.bannerAd("err");
            return;
        }
        bannerShown = true;
        ev?.bannerAd(bannerLoaded ? "show" : "cant");
    }

    /// <summary>
    /// 99 with adverts removed; 3 while the time gaps (scaled by <paramref name="timeGapRatio"/>) run; 2 with no
    /// interstitial loaded; else 1, and unless <paramref name="onlyCheck"/> the interstitial shows.
    /// </summary>
    public int TryShowInterstitial(bool onlyCheck, float timeGapRatio)
    {
        Log.Info(onlyCheck ? "ShowInterstitial onlyCheck" : "ShowInterstitial");
        if (DataPlayer.getInstance().isRmAd)
            return 99;
        var now = Now();
        if ((now - lastInterstitialTime).TotalSeconds < interstitialInterval * timeGapRatio
            || (now - lastRewardedTime).TotalSeconds < rewardedInterval * timeGapRatio)
            return 3;
        if (!interstitialLoaded)
            return 2;
        if (!onlyCheck)
        {
            interstitialLoaded = false;
            lastInterstitialTime = now;
        }
        return 1;
    }

    public bool isRewardedAdLoaded() => rewardedAd is { loaded: true };

    public void RequestRewardedAd()
    {
        if (rewardedAd is { loaded: true } or { requesting: true })
            return;
        rewardedAd = new AdSlot("reward") { requesting = true };
    }

    public bool ShowRewardedAd() => Show(rewardedAd, "ShowRewardedAd not loaded");

    public bool ShowShopRewardedAd() => Show(shopRewardedAd, "ShowShopRewardedAd not loaded");

    bool Show(AdSlot? slot, string notLoaded)
    {
        if (slot is not { loaded: true })
        {
            Log.Info(notLoaded);
            return false;
        }
        lastRewardedTime = Now();
        return true;
    }

    /// <summary>The advert service has a rewarded advert (shop or not) ready: it replaces the slot's advert.</summary>
    public AdSlot Loaded(bool shop)
    {
        var slot = new AdSlot(shop ? "reward_shop" : "reward") { loaded = true };
        if (shop)
            shopRewardedAd = slot;
        else
            rewardedAd = slot;
        return slot;
    }

    public void addRewardedAdOnUserEarnedReward(Action handler) => Attach(rewardedAd, handler, true, true, "addRewardedAdOnUserEarnedReward");
    public void addRewardedAdOnAdClosed(Action handler) => Attach(rewardedAd, handler, false, true, "addRewardedAdOnAdClosed");
    public void removeRewardedAdOnUserEarnedReward(Action handler) => Attach(rewardedAd, handler, true, false, "removeRewardedAdOnUserEarnedReward");
    public void removeRewardedAdOnAdClosed(Action handler) => Attach(rewardedAd, handler, false, false, "removeRewardedAdOnAdClosed");
    public void addShopRewardedAdOnUserEarnedReward(Action handler) => Attach(shopRewardedAd, handler, true, true, "addShopRewardedAdOnUserEarnedReward");
    public void addShopRewardedAdOnAdClosed(Action handler) => Attach(shopRewardedAd, handler, false, true, "addShopRewardedAdOnAdClosed");
    public void removeShopRewardedAdOnUserEarnedReward(Action handler) => Attach(shopRewardedAd, handler, true, false, "removeShopRewardedAdOnUserEarnedReward");
    public void removeShopRewardedAdOnAdClosed(Action handler) => Attach(shopRewardedAd, handler, false, false, "removeShopRewardedAdOnAdClosed");

    static void Attach(AdSlot? slot, Action handler, bool reward, bool add, string what)
    {
        Log.Info(what);
        if (slot == null)
            return;
        if (reward && add)
            slot.OnUserEarnedReward += handler;
        else if (reward)
            slot.OnUserEarnedReward -= handler;
        else if (add)
            slot.OnAdClosed += handler;
        else
            slot.OnAdClosed -= handler;
    }
}
