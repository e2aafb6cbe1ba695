using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The advert manager: the bottom banner, the normal and video interstitials under their time gaps, the rewarded
/// and shop rewarded adverts with their reward hooks, and the load retries of every slot. It grants nothing: the
/// feature that showed an advert grants in its own handler. The advert service is the desktop stand-in unless a
/// test hands in another before the first frame.
/// </summary>
public sealed class AdController : Component
{
    public static AdController? instance;

    /// <summary>Seconds from the last interstitial to the next one, before the caller's ratio.</summary>
    public int interstitialInterval = 60;

    /// <summary>Seconds from the last rewarded advert's opening to the next interstitial, before the ratio.</summary>
    public int rewardedInterval = 30;

    public int bannerFailLoadNum;
    public int interstitialFailLoadNum;
    public int rewardedAdFailLoadNum;
    public int shopRewardedAdFailLoadNum;

    public DateTime lastInterstitialTime;
    public DateTime lastRewardedShowTime;

    public string adBanner = "", adInterstitial = "", adRewardAd = "", adShopRewardAd = "";

    public BannerView? bannerView;
    public InterstitialAd? normalInterstitial;
    public InterstitialAd? videoInterstitial;
    public RewardedAd? rewardedAd;
    public RewardedAd? shopRewardedAd;

    public bool _isRewardedAdRequesting;
    public bool _isBannerViewLoaded;

    public List<(LuaFunction function, object? caller)> luaRewardedAdOnUserEarnedRewardHandlers = null!;
    public List<(LuaFunction function, object? caller)> luaRewardedAdOnAdClosedHandlers = null!;

    public int _toRequestRewardedAdTime;
    public int _cntMs;
    public int _lastCheckMs;

    /// <summary>The advertising network (the stand-in on a desktop).</summary>
    public IAdvertService? service;

    double lastRealSeconds = double.NaN;

    /// <summary>The device clock of the gaps; tests set it.</summary>
    public static Func<DateTime> Now
    {
        get => AdClock.Now;
        set => AdClock.Now = value;
    }

    static AdController() => Host.OnReset(() => instance = null);

    static void Say(string text) => Log.At(LogLevel.Info, "AdController", text);

    protected override void Awake()
    {
        luaRewardedAdOnUserEarnedRewardHandlers = new();
        luaRewardedAdOnAdClosedHandlers = new();
        // A later manager goes with its own object, so the scene that made it keeps a single manager.
        if (instance == null)
            lastInterstitialTime = lastRewardedShowTime = Now();
        if (!Singleton.Claim(this, ref instance))
            return;
        rewardedAdFailLoadNum = shopRewardedAdFailLoadNum = 0;
        adBanner = CustomConfig.adBanner;
        adInterstitial = CustomConfig.adInterstitial;
        adRewardAd = CustomConfig.adRewardAd;
        adShopRewardAd = CustomConfig.adShopRewardAd;
        service ??= GetComponent<AdvertStandIn>() ?? SceneObject.AddComponent<AdvertStandIn>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            Say("AdController destructor");
        Singleton.Release(this, ref instance);
    }

    IAdvertService Service => service ??= GetComponent<AdvertStandIn>() ?? SceneObject.AddComponent<AdvertStandIn>();

    protected override void Start()
    {
        Say("AdController.Start");
        Service.Initialize(static () => { });
        RequestBanner();
        RequestInterstitial(false, false);
        RequestRewardedAd();
        RequestShopRewardedAd();
    }

    protected override void Update()
    {
        double real = AdClock.RealSeconds();
        if (!double.IsNaN(lastRealSeconds))
            _cntMs += (int)((real - lastRealSeconds) * 1000.0);
        lastRealSeconds = real;
        if (_cntMs <= _lastCheckMs + 1000)
            return;
        if (_toRequestRewardedAdTime >= 1 && _cntMs >= _toRequestRewardedAdTime)
            RequestRewardedAd();
        _lastCheckMs = _cntMs;
    }

    public AdRequest createAdRequest() => new AdRequest().AddKeyword("game").AddExtra("color_bg", "9B30FF");

    // ---- requests ----

    public void RequestBanner()
    {
        Say("AdController.RequestBanner");
        var banner = Service.CreateBanner(adBanner, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        banner.OnAdLoaded.Add(HandleBannerLoaded);
        banner.OnAdFailedToLoad.Add(HandleBannerFailedToLoad);
        banner.OnAdOpening.Add(HandleBannerOpened);
        banner.OnAdClosed.Add(HandleBannerClosed);
        banner.LoadAd(createAdRequest());
        banner.Hide();
    }

    public void RequestInterstitial(bool video, bool showAfterLoaded)
    {
        Say("AdController.RequestInterstitial");
        var ad = Service.CreateInterstitial(adInterstitial);
        if (showAfterLoaded)
            ad.OnAdLoaded.Add(HandleInterstitialLoadedAndShow);
        else
            ad.OnAdLoaded.Add(HandleInterstitialLoaded);
        ad.OnAdFailedToLoad.Add(HandleInterstitialFailedToLoad);
        ad.OnAdOpening.Add(HandleInterstitialOpened);
        ad.OnAdClosed.Add(HandleInterstitialClosed);
        ad.LoadAd(createAdRequest());
        if (video)
            videoInterstitial = ad;
        else
            normalInterstitial = ad;
    }

    public void RequestRewardedAd()
    {
        bool exists = rewardedAd is { loaded: true };
        Say("AdController.RequestRewardedAd " + (exists ? "exists " : "") + (_isRewardedAdRequesting ? " requesting" : ""));
        if (exists || _isRewardedAdRequesting)
            return;
        _isRewardedAdRequesting = true;
        _toRequestRewardedAdTime = 0;
        var ad = Service.CreateRewarded(adRewardAd);
        rewardedAd = ad;
        ad.OnAdLoaded.Add(HandleRewardedAdLoaded);
        ad.OnAdFailedToLoad.Add(HandleRewardedAdFailedToLoad);
        ad.OnAdOpening.Add(HandleRewardedAdOpening);
        ad.OnAdFailedToShow.Add(HandleRewardedAdFailedToShow);
        ad.OnAdClosed.Add(HandleRewardedAdClosed);
        luaRewardedAdOnUserEarnedRewardHandlers.Clear();
        luaRewardedAdOnAdClosedHandlers.Clear();
        ad.OnUserEarnedReward.Add(luaRewardedAdOnUserEarnedReward);
        ad.OnAdClosed.Add(luaRewardedAdOnAdClosed);
        ad.LoadAd(createAdRequest());
    }

    public void RequestShopRewardedAd()
    {
        Say("AdController.RequestShopRewardedAd");
        var ad = Service.CreateRewarded(adShopRewardAd);
        shopRewardedAd = ad;
        ad.OnAdLoaded.Add(HandleShopRewardedAdLoaded);
        ad.OnAdFailedToLoad.Add(HandleShopRewardedAdFailedToLoad);
        ad.OnAdOpening.Add(HandleShopRewardedAdOpening);
        ad.OnAdFailedToShow.Add(HandleShopRewardedAdFailedToShow);
        ad.OnAdClosed.Add(HandleShopRewardedAdClosed);
        ad.LoadAd(createAdRequest());
    }

    // ---- load failures ----

    /// <summary>Counts a slot's failure; the first of the run goes to analytics. Answers the delay in seconds.</summary>
    static int CountFailure(ref int counter, string analyticsName)
    {
        int n = ++counter;
        if (n == 1)
            EventController.instance?.adFailToLoad(analyticsName, 1);
        return Math.Min(10 * n, 30);
    }

    IEnumerator RequestLater(string what, int seconds, Action request)
    {
        Say(what + " after " + seconds + " seconds");
        double until = AdClock.RealSeconds() + seconds;
        while (AdClock.RealSeconds() < until)
            yield return null;
        request();
    }

    IEnumerator _requestRewardedAdAfter(float delay)
    {
        double until = AdClock.RealSeconds() + delay;
        while (AdClock.RealSeconds() < until)
            yield return null;
        RequestRewardedAd();
    }

    void Later(string what, int seconds, Action request)
    {
        if (IsAlive)
            StartRoutine(RequestLater(what, seconds, request));
    }

    // ---- banner events ----

    void HandleBannerLoaded(object? sender, EventArgs e)
    {
        Say("HandleBannerLoaded event received.");
        _isBannerViewLoaded = true;
    }

    void HandleBannerFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Say("HandleBannerFailedToLoad event received with message: " + e.Message);
        Later("RequestBannerLater", CountFailure(ref bannerFailLoadNum, "banner"), RequestBanner);
    }

    void HandleBannerOpened(object? sender, EventArgs e) => Say("HandleBannerOpened event received");

    void HandleBannerClosed(object? sender, EventArgs e) => Say("HandleBannerClosed event received");

    // ---- interstitial events ----

    void HandleInterstitialLoaded(object? sender, EventArgs e) => Say("HandleInterstitialLoaded event received.");

    void HandleInterstitialLoadedAndShow(object? sender, EventArgs e)
    {
        if (sender is InterstitialAd { loaded: true } ad)
            ad.Show();
        Say("HandleInterstitialLoaded event received.");
    }

    void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Say("HandleInterstitialFailedToLoad event received with message: " + e.Message);
        Later("RequestInterstitialLater", CountFailure(ref interstitialFailLoadNum, "interstitial"), RequestNormalInterstitial);
    }

    void RequestNormalInterstitial() => RequestInterstitial(false, false);

    void HandleInterstitialOpened(object? sender, EventArgs e) => Say("HandleInterstitialOpened event received");

    void HandleInterstitialClosed(object? sender, EventArgs e)
    {
        Say("HandleInterstitialClosed event received");
        RequestInterstitial(false, false);
    }

    // ---- rewarded events ----

    void HandleRewardedAdLoaded(object? sender, EventArgs e)
    {
        Say("HandleRewardedAdLoaded event received");
        _isRewardedAdRequesting = false;
    }

    void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Say("HandleRewardedAdFailedToLoad event received with message: " + e.Message);
        _isRewardedAdRequesting = false;
        int d = CountFailure(ref rewardedAdFailLoadNum, "reward");
        _toRequestRewardedAdTime = _cntMs + d * 1000;
        Say("_toRequestRewardedAdTime: " + _toRequestRewardedAdTime);
    }

    void HandleRewardedAdOpening(object? sender, EventArgs e)
    {
        Say("HandleRewardedAdOpening event received");
        lastRewardedShowTime = Now();
    }

    // An advert that cannot show is spent: left in the slot it would be "loaded" for ever and never replaced.
    void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs e)
    {
        Say("HandleRewardedAdFailedToShow event received with message: " + e.Message);
        if (sender is not RewardedAd ad || !ReferenceEquals(ad, rewardedAd))
            return;
        ad.ClearHandlers();
        rewardedAd = null;
        if (IsAlive)
            StartRoutine(_requestRewardedAdAfter(1));
    }

    void HandleRewardedAdClosed(object? sender, EventArgs e)
    {
        Say("HandleRewardedAdClosed event received");
        rewardedAd = null;
        if (IsAlive)
            StartRoutine(_requestRewardedAdAfter(1));
    }

    void HandleShopRewardedAdLoaded(object? sender, EventArgs e) => Say("HandleShopRewardedAdLoaded event received");

    void HandleShopRewardedAdFailedToLoad(object? sender, AdErrorEventArgs e)
    {
        Say("HandleShopRewardedAdFailedToLoad event received with message: " + e.Message);
        Later("RequestShopRewardedAdLater", CountFailure(ref shopRewardedAdFailLoadNum, "reward_shop"), RequestShopRewardedAd);
    }

    void HandleShopRewardedAdOpening(object? sender, EventArgs e)
    {
        Say("HandleShopRewardedAdOpening event received");
        lastRewardedShowTime = Now();
    }

    void HandleShopRewardedAdFailedToShow(object? sender, AdErrorEventArgs e)
    {
        Say("HandleShopRewardedAdFailedToShow event received with message: " + e.Message);
        if (sender is not RewardedAd ad || !ReferenceEquals(ad, shopRewardedAd))
            return;
        ad.ClearHandlers();
        shopRewardedAd = null;
        RequestShopRewardedAd();
    }

    void HandleShopRewardedAdClosed(object? sender, EventArgs e)
    {
        Say("HandleShopRewardedAdClosed event received");
        shopRewardedAd = null;
        RequestShopRewardedAd();
    }

    // ---- banner ----

    public void ShowBanner()
    {
        var ev = EventController.instance;
        if (DataPlayer.getInstance().isRmAd)
            ev?.bannerAd("rm");
        else if (bannerView == null)
            ev?.bannerAd("err");
        else
        {
            bannerView.Show();
            ev?.bannerAd(_isBannerViewLoaded ? "show" : "cant");
        }
    }

    public void HideBanner() => bannerView?.Hide();

    // ---- interstitials ----

    public bool isInterstitialLoaded() => normalInterstitial is { loaded: true };

    public bool ShowInterstitial(bool video, bool onlyCheck)
    {
        var ad = video ? videoInterstitial : normalInterstitial;
        Say(onlyCheck ? "ShowInterstitial onlyCheck" : "ShowInterstitial");
        if (ad is not { loaded: true })
            return false;
        if (!onlyCheck)
        {
            ad.Show();
            lastInterstitialTime = Now();
            Say("ShowInterstitial");
        }
        Say("ShowInterstitial ret true");
        return true;
    }

    /// <summary>
    /// 99 with adverts removed; 3 while a gap (scaled by <paramref name="timeGapRatio"/>) runs; 1 when the normal
    /// interstitial shows (or, with <paramref name="onlyCheck"/>, would); 2 with none loaded.
    /// </summary>
    public int TryShowInterstitial(bool onlyCheck, float timeGapRatio)
    {
        if (DataPlayer.getInstance().isRmAd)
            return 99;
        var now = Now();
        float interstitialGap = interstitialInterval * timeGapRatio;
        float rewardedGap = rewardedInterval * timeGapRatio;
        if ((now - lastInterstitialTime).TotalSeconds < interstitialGap)
            return 3;
        if ((now - lastRewardedShowTime).TotalSeconds < rewardedGap)
            return 3;
        return ShowInterstitial(false, onlyCheck) ? 1 : 2;
    }

    public int ShowInterstitialForce()
    {
        if (DataPlayer.getInstance().isRmAd)
            return 99;
        return ShowInterstitial(false, false) ? 1 : 0;
    }

    // ---- rewarded ----

    public bool isRewardedAdLoaded() => rewardedAd is { loaded: true };

    public bool isShopRewardedAdLoaded() => shopRewardedAd is { loaded: true };

    public RewardedAd? getRewardedAd() => rewardedAd;

    public RewardedAd? getShopRewardedAd() => shopRewardedAd;

    public bool ShowRewardedAd() => Show(rewardedAd, "ShowRewardedAd not loaded");

    public bool ShowShopRewardedAd() => Show(shopRewardedAd, "ShowShopRewardedAd not loaded");

    static bool Show(RewardedAd? ad, string notLoaded)
    {
        if (ad is not { loaded: true })
        {
            Say(notLoaded);
            return false;
        }
        ad.Show();
        return true;
    }

    // ---- game hooks: on the advert now in the slot; one handler of a target and method stands once ----

    public void addRewardedAdOnUserEarnedReward(EventHandler<AdReward> handler) => Hook(rewardedAd?.OnUserEarnedReward, handler, true, "addRewardedAdOnUserEarnedReward");
    public void addRewardedAdOnUserEarnedReward(Action handler) => Hook(rewardedAd?.OnUserEarnedReward, handler, true, "addRewardedAdOnUserEarnedReward");
    public void removeRewardedAdOnUserEarnedReward(EventHandler<AdReward> handler) => Hook(rewardedAd?.OnUserEarnedReward, handler, false, "removeRewardedAdOnUserEarnedReward");
    public void removeRewardedAdOnUserEarnedReward(Action handler) => Hook(rewardedAd?.OnUserEarnedReward, handler, false, "removeRewardedAdOnUserEarnedReward");
    public void addRewardedAdOnAdClosed(EventHandler<EventArgs> handler) => Hook(rewardedAd?.OnAdClosed, handler, true, "addRewardedAdOnAdClosed");
    public void addRewardedAdOnAdClosed(Action handler) => Hook(rewardedAd?.OnAdClosed, handler, true, "addRewardedAdOnAdClosed");
    public void removeRewardedAdOnAdClosed(EventHandler<EventArgs> handler) => Hook(rewardedAd?.OnAdClosed, handler, false, "removeRewardedAdOnAdClosed");
    public void removeRewardedAdOnAdClosed(Action handler) => Hook(rewardedAd?.OnAdClosed, handler, false, "removeRewardedAdOnAdClosed");

    public void addShopRewardedAdOnUserEarnedReward(EventHandler<AdReward> handler) => Hook(shopRewardedAd?.OnUserEarnedReward, handler, true, "addShopRewardedAdOnUserEarnedReward");
    public void addShopRewardedAdOnUserEarnedReward(Action handler) => Hook(shopRewardedAd?.OnUserEarnedReward, handler, true, "addShopRewardedAdOnUserEarnedReward");
    public void removeShopRewardedAdOnUserEarnedReward(EventHandler<AdReward> handler) => Hook(shopRewardedAd?.OnUserEarnedReward, handler, false, "removeShopRewardedAdOnUserEarnedReward");
    public void removeShopRewardedAdOnUserEarnedReward(Action handler) => Hook(shopRewardedAd?.OnUserEarnedReward, handler, false, "removeShopRewardedAdOnUserEarnedReward");
    public void addShopRewardedAdOnAdClosed(EventHandler<EventArgs> handler) => Hook(shopRewardedAd?.OnAdClosed, handler, true, "addShopRewardedAdOnAdClosed");
    public void addShopRewardedAdOnAdClosed(Action handler) => Hook(shopRewardedAd?.OnAdClosed, handler, true, "addShopRewardedAdOnAdClosed");
    public void removeShopRewardedAdOnAdClosed(EventHandler<EventArgs> handler) => Hook(shopRewardedAd?.OnAdClosed, handler, false, "removeShopRewardedAdOnAdClosed");
    public void removeShopRewardedAdOnAdClosed(Action handler) => Hook(shopRewardedAd?.OnAdClosed, handler, false, "removeShopRewardedAdOnAdClosed");

    static void Hook<T>(AdEvent<T>? ev, Delegate handler, bool add, string what)
    {
        Say(what);
        if (ev == null)
            return;
        if (!add)
            ev.Remove(handler);
        else if (!ev.Contains(handler))
            ev.AddHandler(handler);
    }

    // ---- script hooks ----

    public void addRewardedAdOnUserEarnedRewardLua(LuaFunction function, object? caller)
    {
        Say("addRewardedAdOnUserEarnedRewardLua");
        luaRewardedAdOnUserEarnedRewardHandlers.Add((function, caller));
    }

    public void addRewardedAdOnAdClosedLua(LuaFunction function, object? caller)
    {
        Say("addRewardedAdOnAdClosed");
        luaRewardedAdOnAdClosedHandlers.Add((function, caller));
    }

    public void rmRewardedAdOnUserEarnedRewardLua(LuaFunction function, object? caller)
    {
        Say("rmRewardedAdOnUserEarnedRewardLua");
        RemoveFirst(luaRewardedAdOnUserEarnedRewardHandlers, function, caller);
    }

    public void rmRewardedAdOnAdClosedLua(LuaFunction function, object? caller)
    {
        Say("rmRewardedAdOnAdClosed");
        RemoveFirst(luaRewardedAdOnAdClosedHandlers, function, caller);
    }

    static void RemoveFirst(List<(LuaFunction function, object? caller)> list, LuaFunction function, object? caller)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].caller, caller) && list[i].function.Equals(function))
            {
                list.RemoveAt(i);
                return;
            }
    }

    void luaRewardedAdOnUserEarnedReward(object? sender, AdReward reward) => CallScripts(luaRewardedAdOnUserEarnedRewardHandlers);

    void luaRewardedAdOnAdClosed(object? sender, EventArgs e) => CallScripts(luaRewardedAdOnAdClosedHandlers);

    static void CallScripts(List<(LuaFunction function, object? caller)> list)
    {
        // A script may add or remove handlers from inside one: call the ones there were.
        var now = list.ToArray();
        foreach (var (function, caller) in now)
            function.Call(caller);
    }
}
