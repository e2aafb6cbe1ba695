using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The advert network of a desktop, which has none: adverts load after a delay and answer as the outcome of their
/// unit id says (the "adverts" setting, or a test's script). Every event waits in one queue and is raised from
/// this component's frame, on the main thread, in the order it was queued. A shown advert is an overlay with a
/// count-down and a close control (<see cref="AdvertStandInView"/>); a shown banner is a bar along the bottom.
/// </summary>
public sealed class AdvertStandIn : Component, IAdvertService
{
    public static AdvertStandIn? instance;

    public AdvertScript script = new();

    readonly Dictionary<string, int> loadCounts = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> showCounts = new(StringComparer.Ordinal);
    readonly List<Pending> queue = new();
    Advert? banner;
    readonly AdvertStandInView view = new();

    /// <summary>The advert on screen, if any, and the real second it appeared.</summary>
    public AdSlot? showing;
    public double shownAt;

    public bool initialized;

    enum Kind { Init, Loaded, FailedToLoad, Opening, FailedToShow, Closed, Earned }

    record struct Pending(double due, Kind kind, AdSlot? ad, Advert? state, string? message, Action? done);

    static readonly AdReward reward = new("Reward", 1);

    static AdvertStandIn() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        instance ??= this;
        script = FromSetting(CustomConfig.adverts);
    }

    /// <summary>The script of the "adverts" setting; a malformed one is logged as an error and the defaults stay.</summary>
    public static AdvertScript FromSetting(string setting)
    {
        if (setting.Trim().Length == 0)
            return new AdvertScript();
        try
        {
            return AdvertScript.Parse(setting);
        }
        catch (FormatException e)
        {
            Log.Error($"the \"adverts\" setting is not understood ({e.Message}); adverts keep their default outcomes");
            return new AdvertScript();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        view.Destroy();
    }

    /// <summary>Replaces the outcomes with a script (see <see cref="AdvertScript"/>); loads and shows from now on follow it.</summary>
    public void Use(string text) => script = AdvertScript.Parse(text);

    public int LoadCount(string unitId) => loadCounts.GetValueOrDefault(unitId);

    public int ShowCount(string unitId) => showCounts.GetValueOrDefault(unitId);

    /// <summary>The latest banner was shown and has loaded.</summary>
    public bool BannerOnScreen => banner is { visible: true, state: State.Loaded };

    public AdvertStandInView View => view;

    static double Now => AdClock.RealSeconds();

    // ---- the service ----

    public void Initialize(Action done)
    {
        if (!script.initNever)
            Queue(0, Kind.Init, null, null, null, done);
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        // A new banner view replaces the one on screen.
        var b = new Banner(this, unitId);
        banner = b.advert;
        return b;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);

    // ---- the player and the tests ----

    /// <summary>Answers every load waiting for its delay now.</summary>
    public void CompleteLoads()
    {
        for (int i = 0; i < queue.Count; i++)
            if (queue[i].kind is Kind.Loaded or Kind.FailedToLoad)
                queue[i] = queue[i] with { due = double.MinValue };
        RaiseDue();
    }

    /// <summary>
    /// The player closes the advert on screen. A rewarded advert closed after its count-down earns its reward
    /// (when its outcome gives one), before the close or some time after it; closed early it earns nothing.
    /// </summary>
    public bool CloseShowing()
    {
        if (showing is not { } ad)
            return false;
        var a = AdvertOf(ad);
        var o = script.For(ad.unitId);
        double now = Now;
        bool watched = (now - shownAt) * 1000.0 >= o.watchMs;
        showing = null;
        a.state = State.Spent;
        view.HideAdvert();
        if (ad is RewardedAd && watched && o.reward != AdRewardTiming.None)
        {
            if (o.reward == AdRewardTiming.BeforeClose)
            {
                Queue(0, Kind.Earned, ad, a);
                Queue(0, Kind.Closed, ad, a);
            }
            else
            {
                Queue(0, Kind.Closed, ad, a);
                Queue(o.rewardDelayMs, Kind.Earned, ad, a);
            }
        }
        else
            Queue(0, Kind.Closed, ad, a);
        return true;
    }

    /// <summary>Seconds left of the count-down of the advert on screen.</summary>
    public float SecondsLeft => showing is { } ad
        ? (float)Math.Max(0.0, script.For(ad.unitId).watchMs / 1000.0 - (Now - shownAt))
        : 0f;

    protected override void Update()
    {
        if (showing is { } ad && script.For(ad.unitId).closeAfterMs is >= 0 and var ms && (Now - shownAt) * 1000.0 >= ms)
            CloseShowing();
        RaiseDue();
        view.Frame(this);
    }

    /// <summary>Raises the queued events that are due, in the order they were queued.</summary>
    public void RaiseDue()
    {
        double now = Now;
        for (int i = 0; i < queue.Count;)
        {
            var p = queue[i];
            if (p.due > now)
            {
                i++;
                continue;
            }
            queue.RemoveAt(i);
            Raise(p);
        }
    }

    void Queue(int delayMs, Kind kind, AdSlot? ad, Advert? state, string? message = null, Action? done = null) =>
        queue.Add(new Pending(Now + delayMs / 1000.0, kind, ad, state, message, done));

    void Raise(Pending p)
    {
        if (p.kind == Kind.Init)
        {
            initialized = true;
            p.done?.Invoke();
            return;
        }
        var ad = p.ad!;
        var a = p.state!;
        switch (p.kind)
        {
            case Kind.Loaded:
                a.state = State.Loaded;
                ad.OnAdLoaded.Raise(ad, EventArgs.Empty);
                break;
            case Kind.FailedToLoad:
                a.state = State.Failed;
                ad.OnAdFailedToLoad.Raise(ad, new AdErrorEventArgs(p.message ?? ""));
                break;
            case Kind.Opening:
                ad.OnAdOpening.Raise(ad, EventArgs.Empty);
                break;
            case Kind.FailedToShow:
                ((RewardedAd)ad).OnAdFailedToShow.Raise(ad, new AdErrorEventArgs(p.message ?? ""));
                break;
            case Kind.Closed:
                ad.OnAdClosed.Raise(ad, EventArgs.Empty);
                break;
            case Kind.Earned:
                ((RewardedAd)ad).OnUserEarnedReward.Raise(ad, reward);
                break;
        }
    }

    // ---- advert objects ----

    enum State { New, Loading, Loaded, Failed, Spent }

    /// <summary>The stand-in's side of one advert object.</summary>
    sealed class Advert
    {
        public State state;
        public bool visible;
    }

    static Advert AdvertOf(AdSlot ad) => ad switch
    {
        Banner b => b.advert,
        Interstitial i => i.advert,
        Rewarded r => r.advert,
        _ => throw new ArgumentException("not an advert of the stand-in", nameof(ad)),
    };

    void Load(AdSlot ad, Advert a)
    {
        var unit = ad.unitId;
        int n = loadCounts.GetValueOrDefault(unit);
        loadCounts[unit] = n + 1;
        a.state = State.Loading;
        var o = script.For(unit);
        if (o.offline)
        {
            Queue(o.loadDelayMs, Kind.FailedToLoad, ad, a, "Network error: no connection");
            return;
        }
        switch (o.Load(n))
        {
            case AdLoadStep.Ok:
                Queue(o.loadDelayMs, Kind.Loaded, ad, a);
                break;
            case AdLoadStep.Fail:
                Queue(o.loadDelayMs, Kind.FailedToLoad, ad, a, o.error);
                break;
            case AdLoadStep.Never:
                break;
        }
    }

    void Show(AdSlot ad, Advert a)
    {
        if (a.state != State.Loaded)
        {
            Log.Warning($"{ad} is not loaded; not shown");
            return;
        }
        showCounts[ad.unitId] = showCounts.GetValueOrDefault(ad.unitId) + 1;
        var o = script.For(ad.unitId);
        if (ad is RewardedAd && (o.showFails || showing != null))
        {
            a.state = State.Spent;
            Queue(0, Kind.FailedToShow, ad, a, showing != null ? "Another advert is showing" : o.showError);
            return;
        }
        if (showing != null)
        {
            Log.Warning($"{ad} not shown: another advert is on screen");
            return;
        }
        a.state = State.Spent;
        showing = ad;
        shownAt = Now;
        view.ShowAdvert(this, ad is RewardedAd);
        Queue(0, Kind.Opening, ad, a);
    }

    sealed class Banner(AdvertStandIn service, string unitId) : BannerView(unitId)
    {
        public readonly Advert advert = new();

        public override void LoadAd(AdRequest request) => service.Load(this, advert);

        public override bool IsLoaded() => advert.state == State.Loaded;

        public override void Show()
        {
            service.showCounts[unitId] = service.showCounts.GetValueOrDefault(unitId) + 1;
            advert.visible = true;
        }

        public override void Hide() => advert.visible = false;
    }

    sealed class Interstitial(AdvertStandIn service, string unitId) : InterstitialAd(unitId)
    {
        public readonly Advert advert = new();

        public override void LoadAd(AdRequest request) => service.Load(this, advert);

        public override bool IsLoaded() => advert.state == State.Loaded;

        public override void Show() => service.Show(this, advert);
    }

    sealed class Rewarded(AdvertStandIn service, string unitId) : RewardedAd(unitId)
    {
        public readonly Advert advert = new();

        public override void LoadAd(AdRequest request) => service.Load(this, advert);

        public override bool IsLoaded() => advert.state == State.Loaded;

        public override void Show() => service.Show(this, advert);
    }
}
