using Swish.Engine;
using Swish.Game;
using Swish.Game.Art;
using Swish.TestScenes.Score;
using Swish.TestScenes.UI;

namespace Swish.TestScenes.Store;

/// <summary>
/// The stand-in advert network over a court: the banner bar, an interstitial, a rewarded advert watched to its
/// end, one closed early, one that fails to show, and one whose reward comes after the close has been read.
/// </summary>
public static class AdvertStandInScene
{
    public const string Name = "advert-standin";
    public const string Revive = "advert-revive";

    /// <summary>What the scene's feature saw: rewards earned, closes, and grants made by the reward pattern.</summary>
    public static int Earned { get; private set; }
    public static int Closed { get; private set; }
    public static int Granted { get; private set; }

    static bool flag;

    static AdController Ads => AdController.instance ?? throw new InvalidOperationException("no advert manager");
    static AdvertStandIn StandIn => AdvertStandIn.instance ?? throw new InvalidOperationException("no advert stand-in");

    public static Vector2 CloseTap => UIScenes.ToWindow(AdvertStandInView.ClosePosition);

    /// <summary>A feature's watch: hooks on the advert in the slot, granted 0.1 s after the close when earned by then.</summary>
    static bool Watch()
    {
        if (!Ads.isRewardedAdLoaded())
            return false;
        Ads.addRewardedAdOnUserEarnedReward(OnEarned);
        Ads.addRewardedAdOnAdClosed(OnClosed);
        return Ads.ShowRewardedAd();
    }

    static void OnEarned()
    {
        Earned++;
        flag = true;
    }

    static void OnClosed()
    {
        Closed++;
        Ads.Invoke(ReadFlag, 0.1f, realTime: true);
    }

    static void ReadFlag()
    {
        if (flag)
            Granted++;
        flag = false;
    }

    static bool RewardedReady() => Ads.isRewardedAdLoaded() && StandIn.showing == null;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        int loadsBefore = 0;
        yield return new TestScene
        {
            Name = Name,
            Description = "the banner bar, an interstitial, a rewarded advert watched, one closed early, one failing to show and a late reward",
            Build = () =>
            {
                Earned = Closed = Granted = 0;
                flag = false;
                ArtKit.Register();
                CourtPreview.Build();
                CoreServices.Create();
            },
            Steps =
            [
                Steps.Do("short count-downs", () => StandIn.Use("*: delay=500, watch=1500")),
                Steps.WaitUntil("the banner, the interstitial and the rewarded advert loaded",
                    () => Ads._isBannerViewLoaded && Ads.isInterstitialLoaded() && Ads.isRewardedAdLoaded()),
                Steps.Do("show the banner", () => Ads.ShowBanner()),
                Steps.WaitFrames(2),
                Steps.Assert("the banner bar is on screen", () => StandIn.View.BannerShown),
                Steps.Screenshot(Name + "-banner"),

                Steps.Do("show the interstitial", () => Ads.ShowInterstitialForce()),
                Steps.WaitReal(0.3f),
                Steps.Assert("the interstitial covers the screen", () => StandIn.View.OverlayShown),
                Steps.Screenshot(Name + "-interstitial"),
                Steps.Tap(CloseTap),
                Steps.WaitFrames(2),
                Steps.Assert("closed, and the next interstitial is asked for", () => !StandIn.View.OverlayShown && StandIn.LoadCount(Ads.adInterstitial) == 2),

                Steps.Do("watch a rewarded advert", () => Watch()),
                Steps.WaitReal(0.3f),
                Steps.Assert("the rewarded advert counts down", () => StandIn.View.CountdownText == "Reward in 2"),
                Steps.Screenshot(Name + "-rewarded"),
                Steps.WaitReal(1.4f),
                Steps.Tap(CloseTap),
                Steps.WaitReal(0.3f),
                Steps.Assert("watched to its end: earned and granted once", () => (Earned, Closed, Granted) == (1, 1, 1)),

                Steps.WaitUntil("the next rewarded advert loaded", RewardedReady),
                Steps.Do("watch one and close it early", () => Watch()),
                Steps.WaitReal(0.4f),
                Steps.Tap(CloseTap),
                Steps.WaitReal(0.3f),
                Steps.Assert("closed early: no reward", () => (Earned, Closed, Granted) == (1, 2, 1)),

                Steps.WaitUntil("the next rewarded advert loaded", RewardedReady),
                Steps.Do("the next one fails to show", () =>
                {
                    StandIn.Use("*: delay=500, watch=1500; reward: delay=500, watch=1500, show=fail");
                    loadsBefore = StandIn.LoadCount(Ads.adRewardAd);
                    Watch();
                }),
                Steps.WaitFrames(2),
                Steps.Assert("nothing shown, the slot emptied", () => !StandIn.View.OverlayShown && Ads.rewardedAd == null),
                Steps.WaitUntil("a new rewarded advert is asked for", () => StandIn.LoadCount(Ads.adRewardAd) == loadsBefore + 1),

                Steps.Do("its reward comes 300 ms after the close", () => StandIn.Use("*: delay=500, watch=1500; reward: delay=500, watch=500, reward=after 300")),
                Steps.WaitUntil("the next rewarded advert loaded", RewardedReady),
                Steps.Do("watch it", () => Watch()),
                Steps.WaitReal(0.7f),
                Steps.Tap(CloseTap),
                Steps.WaitReal(0.6f),
                Steps.Assert("earned after the close was read: no grant", () => (Earned, Closed, Granted) == (2, 3, 1)),
                Steps.Do("hide the banner", () => Ads.HideBanner()),
                Steps.WaitFrames(2),
                Steps.Assert("the banner bar is gone", () => !StandIn.View.BannerShown),
            ],
        };

        ScoreScene.Parts? parts = null;
        yield return new TestScene
        {
            Name = Revive,
            Description = "an arcade game of one ball: the revive panel's WATCH AD shows the stand-in advert; closed after its count-down, play resumes",
            Build = () =>
            {
                GameScenes.WithArt(() => { })();
                var mode = ArcadeScenes.Build((int)SingleMode.ARCADE);
                mode.startBallsCount = 1;
                parts = ArcadeScenes.Last!.Value.Parts;
                var player = ArcadeTestScenes.AddPlayer(parts, mode);
                player.FactorFor = _ => 0.6f;
                player.giveUpButton = null; // the scene answers the revive panel
            },
            Steps =
            [
                Steps.Do("short count-downs", () => StandIn.Use("*: delay=500, watch=1500")),
                Steps.WaitUntil("the start panel shows", () => ArcadeScenes.Last!.Value.Mode.startPanel!.ActiveSelf),
                Steps.Do("press START", () => parts!.StartButton.OnClick.Invoke()),
                Steps.WaitUntil("the revive panel shows", () => ArcadeScenes.Last!.Value.Mode.revivePanel!.ActiveSelf, 60f),
                Steps.WaitUntil("a rewarded advert is loaded", () => Ads.isRewardedAdLoaded()),
                Steps.Do("tap WATCH AD", () => parts!.ReviveAdButton.OnClick.Invoke()),
                Steps.WaitReal(0.3f),
                Steps.Assert("the advert covers the game, the revive panel kept", () => StandIn.View.OverlayShown && ArcadeScenes.Last!.Value.Mode.revivePanel!.ActiveSelf),
                Steps.Screenshot(Revive + "-overlay"),
                Steps.WaitReal(1.4f),
                Steps.Tap(CloseTap),
                Steps.WaitUntil("play resumes", () => parts!.Driver.isPlaying && !ArcadeScenes.Last!.Value.Mode.revivePanel!.ActiveSelf, 5f),
                Steps.Assert("one advert revive", () => (parts!.Driver.reviveNum, parts.Driver.reviveAd) == (1, 1)),
            ],
            MaxFrames = 60 * 120,
        };
    }
}
