using System.Collections;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store's rewarded-advert pattern: hooks attached to the shop advert loaded now, then shown; after the close,
/// 0.1 s of real time later, the result message only when the reward came.
/// </summary>
public static class ShopAdvert
{
    /// <summary>Sends the touch analytics and shows the shop advert with the two hooks; false when none is loaded.</summary>
    public static bool TryShow(string adName, Action earned, Action closed)
    {
        EventController.instance?.rewardAdTouch(adName);
        var ads = AdController.instance;
        if (ads == null || !ads.isShopRewardedAdLoaded())
            return false;
        ads.addShopRewardedAdOnUserEarnedReward(earned);
        ads.addShopRewardedAdOnAdClosed(closed);
        ads.ShowShopRewardedAd();
        return true;
    }

    /// <summary>No advert to show: the analytics and "Trying to find Ad" for <paramref name="countDown"/> seconds.</summary>
    public static void NoneLoaded(string adName, int countDown = 2)
    {
        EventController.instance?.rewardAdCantWatch(adName);
        UIController.instance?.ShowMsgDialog("Trying to find Ad", countDown);
    }

    /// <summary>The routine after the close: the message and <paramref name="refresh"/> when the reward came, then <paramref name="clear"/>.</summary>
    public static IEnumerator AfterClose(Func<bool> earned, string message, Action refresh, Action clear)
    {
        yield return Wait.ForRealSeconds(0.1f);
        if (earned())
        {
            UIController.instance?.ShowMsgDialog(message, 0);
            refresh();
        }
        clear();
    }
}
