using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What the hoop page and its cells ask of the store around them (the gem purchase panel, the decoration
/// dialog), and the hoop purchases, each written in one transaction with memory following the commit.
/// </summary>
public static class PoleShopLinks
{
    /// <summary>The store panel's gem purchase panel; without one, the scene's own.</summary>
    public static Action? OpenGemPanel;

    /// <summary>The store panel's decoration dialog opener (hoop, kind, id); without one, a dialog of its own.</summary>
    public static Action<int, PoleDressType, int>? OpenBuyDecorPanel;

    static PoleShopLinks() => Host.OnReset(() =>
    {
        OpenGemPanel = null;
        OpenBuyDecorPanel = null;
    });

    public static void ShowGemPanel()
    {
        if (OpenGemPanel != null)
        {
            OpenGemPanel();
            return;
        }
        (GameController.instance?.iapPanel ?? MenuController.instance?.panelIAP)?.SetActive(true);
    }

    public static void ShowBuyDecor(int poleId, PoleDressType kind, int id)
    {
        if (OpenBuyDecorPanel != null)
            OpenBuyDecorPanel(poleId, kind, id);
        else
            PanelBuyDecor.Open(poleId, kind, id);
    }

    /// <summary>
    /// Shows the shop rewarded advert with the caller's hooks attached once per advert object (a second touch
    /// before it shows must not grant twice); with none loaded, the analytics event and "Trying to find Ad".
    /// </summary>
    public static void WatchShopAdvert(string adName, ref RewardedAd? last, EventHandler<AdReward> earned, EventHandler<EventArgs> closed)
    {
        var ads = AdController.instance;
        if (ads?.getShopRewardedAd() is { loaded: true } ad)
        {
            if (!ReferenceEquals(ad, last))
            {
                ads.addShopRewardedAdOnUserEarnedReward(earned);
                ads.addShopRewardedAdOnAdClosed(closed);
                last = ad;
            }
            ads.ShowShopRewardedAd();
            return;
        }
        EventController.instance?.rewardAdCantWatch(adName);
        UIController.instance?.ShowMsgDialog("Trying to find Ad", 2);
    }

    /// <summary>Pays for a hoop of one code: payment, journal row and unlock commit together, or nothing does.</summary>
    public static bool BuyPole(int code, int poleId, int price, string note) =>
        DataPlayer.getInstance().AddGem(-price, (int)BookingEventType.POLE_UNLOCK, note, true,
            () => DataDressLevel.getInstance().Unlock(DressType.POLE, code, poleId), null);

    /// <summary>The advert's unlock of a hoop with its journal row (no money moves), in one transaction.</summary>
    public static void UnlockPoleByAdvert(int code, int poleId) =>
        DBController.Db.JoinTransaction(() =>
        {
            DataDressLevel.getInstance().Unlock(DressType.POLE, code, poleId);
            DataBooking.getInstance().Add(BookingEventType.POLE_UNLOCK, MoneyType.NONE, poleId, 0, "level:" + code.ToString(CultureInfo.InvariantCulture));
        });

    /// <summary>Pays for a hoop decoration: payment, journal row and ownership commit together.</summary>
    public static bool BuyDecor(int poleId, PoleDressType kind, int id, int price, string note) =>
        DataPlayer.getInstance().AddGem(-price, (int)BookingEventType.POLE_UNLOCK, note, true,
            () => DataPoleDress.getInstance().Unlock(poleId, kind, id, 0), null);
}
