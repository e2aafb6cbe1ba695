using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The clocks of the advert manager and its service: the device's date-time for the interstitial gaps, and
/// real seconds for retries, reloads and the poll. Tests step both.
/// </summary>
public static class AdClock
{
    public static Func<DateTime> Now = () => DateTime.Now;

    public static Func<double> RealSeconds = () => Time.RealTimeAsDouble;

    static AdClock() => Host.OnReset(() =>
    {
        Now = () => DateTime.Now;
        RealSeconds = () => Time.RealTimeAsDouble;
    });
}
