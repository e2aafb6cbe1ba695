using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The daily play gate's answer for a mini-game.</summary>
public enum MiniGameCouldStatus { OK = 0, AD = 1, NET = 2, QUERY = 3, TIME = 4, LEVEL = 5, NOT_OPEN = 9 }

/// <summary>
/// The home screen's mini-game button, here in its class-wide part: the daily gate that says whether a
/// mini-game can be played now, only with an advert, not before the next midnight of the server clock, or not
/// without the network, and which of today's runs to continue.
/// </summary>
public sealed partial class ButtonMiniGame : Component
{
    /// <summary>The same calendar date: at most a whole day apart and the same day of the month.</summary>
    public static bool SamePlayDay(DateTime a, DateTime b)
    {
        double days = Math.Truncate((a - b).TotalDays);
        return days >= -1 && days <= 1 && a.Day == b.Day;
    }

    /// <summary>The server time and the account query are both in.</summary>
    static bool Online(out DateTime now)
    {
        now = default;
        var time = TimeManager.instance;
        if (time == null || !time.isDateTimeInited() || ProfileController.instance is not { userInited: true })
            return false;
        now = time.getDateTime();
        return true;
    }

    public static MiniGameCouldStatus checkCouldStatus(MiniGameMode mode, out long recId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ButtonMiniGame.checkCouldStatus {0}", mode));
        recId = -1;
        if (mode is not (MiniGameMode.LUCKY or MiniGameMode.DROP or MiniGameMode.PINBALL))
            // The roulette asks the script layer, which answers nothing until the script host is up.
            return mode == MiniGameMode.ROULETTE ? MiniGameCouldStatus.NET : MiniGameCouldStatus.NOT_OPEN;
        if (!Online(out var now))
            return MiniGameCouldStatus.NET;
        var latest = DataMiniGame.getInstance().queryLatestItems((int)mode, 1);
        if (latest.Count > 0)
        {
            var rec = latest[0];
            recId = rec.id;
            if (SamePlayDay(rec.startTime, now))
                return mode switch
                {
                    MiniGameMode.PINBALL => MiniRunNote.CanScore(rec) ? MiniGameCouldStatus.AD : MiniGameCouldStatus.TIME,
                    MiniGameMode.DROP => MiniRunNote.CanDrop(rec) ? MiniGameCouldStatus.AD : MiniGameCouldStatus.TIME,
                    _ => rec.score > 0 ? MiniGameCouldStatus.TIME : MiniGameCouldStatus.AD,
                };
        }
        var player = DataPlayer.getInstance();
        var play = player.getMiniGamePlayTime(mode);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ButtonMiniGame.checkCouldStatus online playTime {0}", play));
        if (play > now.AddDays(100))
            return MiniGameCouldStatus.QUERY;
        bool today = SamePlayDay(play, now);
        if (mode == MiniGameMode.LUCKY && player.IsMiniGameWin(mode) && today)
            return MiniGameCouldStatus.TIME;
        if (today)
            return MiniGameCouldStatus.AD;
        recId = -1;
        return MiniGameCouldStatus.OK;
    }

    /// <summary>The time left until the next play day, or zero when the mini-game can be played today.</summary>
    public static TimeSpan getCdTime(MiniGameMode mode)
    {
        if (!Online(out var now))
            return TimeSpan.Zero;
        var left = now.Date.AddHours(24) - now;
        if (SamePlayDay(DataPlayer.getInstance().getMiniGamePlayTime(mode), now))
            return left;
        var latest = DataMiniGame.getInstance().queryLatestItems((int)mode, 1);
        return latest.Count > 0 && SamePlayDay(latest[0].startTime, now) ? left : TimeSpan.Zero;
    }

    public static bool ifCould(MiniGameMode mode)
    {
        var status = checkCouldStatus(mode, out _);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ButtonMiniGame.ifCould {0} {1}", mode, status));
        return status == MiniGameCouldStatus.OK;
    }
}
