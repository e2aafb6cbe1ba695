using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The home screen's own prompts: the update prompt and the lucky-shot pop.</summary>
public sealed partial class MenuController
{
    public const double UpdateHintHours = 20;
    public const string LuckyShotScene = "gameLuckyshot";

    /// <summary>
    /// Shows the update button when a newer version is known, and the prompt: at every check when the update is
    /// forced, else at most once every 20 hours of the device clock (a clock set back waits until it passes again).
    /// </summary>
    public bool CheckVersion()
    {
        Log.Info("CheckVersion");
        btnUpdate?.SetActive(false);
        var player = DataPlayer.getInstance();
        if (player.isLatestVersion())
            return false;
        btnUpdate?.SetActive(true);
        if (player.isForceUpdate)
        {
            panelUpdate?.SetActive(true);
            panelUpdate?.GetComponent<PanelUpdate>()?.SetForced();
            EventController.instance?.updateRemind("force", player.lastestVersion);
            return true;
        }
        var stored = Prefs.GetString(Const.PREF_UPDATE_HINT_TIME, "1970-01-01 00:00:00");
        Log.Info("CheckVersion updateHintTimeStr " + stored);
        var now = DeviceClock.Now;
        if (!DateTime.TryParseExact(stored, DataTimes.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var shown))
        {
            Prefs.SetString(Const.PREF_UPDATE_HINT_TIME, DataTimes.Format(now));
            return false;
        }
        var elapsed = now - shown;
        if (elapsed <= TimeSpan.Zero || elapsed.TotalHours <= UpdateHintHours)
            return false;
        Prefs.SetString(Const.PREF_UPDATE_HINT_TIME, DataTimes.Format(now));
        panelUpdate?.SetActive(true);
        EventController.instance?.updateRemind("show", player.lastestVersion);
        return true;
    }

    /// <summary>
    /// Opens the lucky shot by itself when it may be played now and the server asks for it: with an interstitial
    /// ready, or from 20 o'clock server time. Never on the versus tab or over the matching screen.
    /// </summary>
    public bool TryPopLuckyShot()
    {
        // The server switch is asked before the play gate: the answer is the same, and the gate's log line would
        // cost the home screen's steady frames an allocation every five seconds while the switch is off.
        if (status == Status.MULTI || isShowingPanelMatch() || !DataPlayer.getInstance().isPushLuckyShot || !ifCouldLuckyShot())
            return false;
        bool advert = AdController.instance?.isInterstitialLoaded() == true;
        bool evening = TimeManager.instance is { } time && time.isDateTimeInited() && time.getDateTime().Hour >= 20;
        if (!advert && !evening)
            return false;
        SceneManager.LoadScene(LuckyShotScene);
        EventController.instance?.popLuckShot();
        return true;
    }
}
