using System.Globalization;
using Microsoft.Data.Sqlite;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// How the store writes a purchase: a gem payment with its journal row and the unlock in one transaction, an
/// advert unlock with its row in one; memory follows the commit, so a write that fails leaves nothing half done.
/// </summary>
public static class ShopPurchase
{
    public static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Spend N gems to buy?"</summary>
    public static string SpendText(int price) => "Spend " + Dec(price) + " gems to buy?";

    /// <summary>An unaffordable price in red, an affordable one in white.</summary>
    public static Color PriceColor(int price) => DataPlayer.getInstance().NumGem < price ? new Color(1f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f);

    /// <summary>Pays <paramref name="price"/> gems and writes the unlock with it; false when refused or not saved.</summary>
    public static bool Pay(int price, BookingEventType eventType, string note, Action write, Action afterCommit)
    {
        try
        {
            return DataPlayer.getInstance().AddGem(-price, (int)eventType, note, true, write, afterCommit);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"{eventType} {note}: the purchase for {price} gems was not saved: {e.Message}");
            return false;
        }
    }

    /// <summary>An advert's unlock and its journal row (no money: the id as delta, result 0) in one transaction.</summary>
    public static bool AdvertUnlock(BookingEventType eventType, int id, string note, Action write, Action afterCommit)
    {
        var db = DBController.Db;
        try
        {
            db.JoinTransaction(() =>
            {
                write();
                DataBooking.getInstance().Add(eventType, MoneyType.NONE, id, 0, note);
            });
            db.AfterCommit(afterCommit);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"{eventType} {note}: the advert unlock of {id} was not saved: {e.Message}");
            return false;
        }
    }
}
