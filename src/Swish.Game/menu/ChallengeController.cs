using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The daily challenges: each local day's ten rows, the progress reports the modes send, the row claims and the
/// gift boxes' state. The rows live in <see cref="DataChallenge"/>, the day and gift stamps on the player record.
/// </summary>
public sealed class ChallengeController : Component
{
    public const int NUM_PER_LEVEL = 5;
    public const string ClaimEvent = "claim_challenge";

    public static ChallengeController? instance;

    float dayCheckIn = 1f;
    bool checkedOnce;

    static ChallengeController() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        if (!Singleton.Claim(this, ref instance))
            return;
        // Before the account service has loaded the store, the stored day reads as 1970 and a check would wipe the
        // saved set. The first check comes as soon as the store is in, so a new day's set is made at start-up
        // rather than a second into whatever scene opened first; then one a second.
        if (DataStartup.Loaded)
            FirstCheck();
        else
            DataStartup.AfterLoad += FirstCheck;
    }

    protected override void OnDestroy()
    {
        Log.Info("ChallengeController.OnDestroy");
        DataStartup.AfterLoad -= FirstCheck;
        Singleton.Release(this, ref instance);
    }

    void FirstCheck()
    {
        DataStartup.AfterLoad -= FirstCheck;
        if (checkedOnce || !IsAlive)
            return;
        checkedOnce = true;
        dayCheckIn = 1f;
        CheckDay();
    }

    protected override void Update()
    {
        if (!checkedOnce)
        {
            if (DataStartup.Loaded)
                FirstCheck();
            return;
        }
        dayCheckIn -= Time.UnscaledDeltaTime;
        if (dayCheckIn > 0f)
            return;
        dayCheckIn += 1f;
        if (dayCheckIn <= 0f)
            dayCheckIn = 1f;
        CheckDay();
    }

    /// <summary>Makes a new set when the local day moved on past the set's day; a clock set back keeps the old set.</summary>
    public void CheckDay()
    {
        var now = TimeManager.DateTimeLocal;
        var player = DataPlayer.getInstance();
        if (CommonUtil.isSameDay(player.ChallengeDate, now) || now < player.ChallengeDate)
            return;
        Gen();
        player.ChallengeDate = now;
        NotificationCenter.getInstance().Notify(ClaimEvent);
    }

    /// <summary>The score modes whose stage limit the passed levels reach, in the daily order.</summary>
    public static List<int> UnlockedSingleModes()
    {
        var list = new List<int>();
        foreach (int code in Const.SingleModes)
            if (!MenuController.isModeLocked(code))
                list.Add(code);
        return list;
    }

    public static int SingleTarget(int code) => code switch
    {
        9901 or 9902 => 1000,
        9903 => 10,
        9904 or 9905 or 9906 => 300,
        _ => 100,
    };

    /// <summary>
    /// Replaces the set with the day's rows. Rows that cannot be made are left out (no score mode for the score row,
    /// no second one for the combo row, no level at all); the rest keep their order.
    /// </summary>
    public void Gen()
    {
        Log.Info("ChallengeController.Gen");
        var data = DataChallenge.getInstance();
        data.DeleteAll();
        var candidates = UnlockedSingleModes();
        int single = -1;
        if (candidates.Count > 0)
        {
            int i = Rand.Range(0, candidates.Count);
            single = candidates[i];
            candidates.RemoveAt(i);
            data.Insert(ChallengeType.SINGLE, single, SingleTarget(single), 5, 0);
        }
        int levels = DataBridge.NumLevels();
        int level = DataLevels.getInstance().getMaxOpenLevel();
        if (level >= levels)
            // With every level open, a random one from 10 up; a table of fewer than ten takes its last.
            level = levels >= 10 ? Rand.Range(10, levels + 1) : levels;
        if (level >= 1)
            data.Insert(ChallengeType.LEVEL, level, 1, Math.Clamp(level, 5, 10), 0);
        data.Insert(ChallengeType.MINI, 9801, 1, 4, 0);
        int drops = Rand.Range(2, 4);
        data.Insert(ChallengeType.MINI, 9805, drops, drops == 2 ? 5 : 8, 0);
        data.Insert(ChallengeType.VS, 9701, 1, 4, 1);
        if (candidates.Count > 0)
        {
            int combo = candidates[Rand.Range(0, candidates.Count)];
            int target = Rand.Range(3, 6);
            data.Insert(ChallengeType.COMBO, combo, target, 2 * target, 0);
        }
        data.Insert(ChallengeType.VS, 9704, 1, 6, 2);
        data.Insert(ChallengeType.VS, 9706, 1, 8, 3);
        data.Insert(ChallengeType.MINI, 9811, 3, 6, 0);
        data.Insert(ChallengeType.MINI, 9806, 2, 5, 0);
    }

    /// <summary>Every progress report as it is posted, for whoever follows them (nothing is made when nobody does).</summary>
    public event Action<ChallengePost>? Posted;

    /// <summary>A progress report: every row of the type whose mode and condition match takes it.</summary>
    public void Post(ChallengeType type, int cfgId, int val, AchieveCountType countType, ChallengeConditionType condType, int condition)
    {
        Posted?.Invoke(new ChallengePost(type, cfgId, val, countType, condType, condition));
        DataChallenge.getInstance().Post(type, cfgId, val, countType, condType, condition);
    }

    /// <summary>The script layer's report.</summary>
    public void PostLua(ChallengeType type, int cfgId, int val, AchieveCountType countType, ChallengeConditionType condType, int condition) =>
        Post(type, cfgId, val, countType, condType, condition);

    /// <summary>Takes one row's gems: the claim mark and the gems are written in one transaction; a second claim pays nothing.</summary>
    public bool Claim(long id)
    {
        var data = DataChallenge.getInstance();
        if (data.getItem(id) is not { claimIdx: 0 } item)
            return false;
        bool paid = false;
        DBController.Db.InTransaction(() =>
        {
            if (!data.Claim(id, 1))
                return;
            DataPlayer.getInstance().AddGem(item.rewardGem, BookingEventType.CHALLENGE_CLAIM, ClaimNote(item), true);
            paid = true;
        });
        return paid;
    }

    /// <summary>The journal note of a row claim: type, cfgId and target.</summary>
    public static string ClaimNote(DataChallengeItem item) => string.Create(CultureInfo.InvariantCulture, $"{(int)item.type}_{item.cfgId}_{item.target}");

    public static bool FinishedAll(int level)
    {
        var data = DataChallenge.getInstance();
        return data.items.Count > 0 && data.getFinishedItemsNum() >= NUM_PER_LEVEL * level;
    }

    /// <summary>Whether the gift box of <paramref name="level"/> was taken on the current local day.</summary>
    public static bool AlreadyClaimed(int level)
    {
        var p = DataPlayer.getInstance();
        return CommonUtil.isSameDay(level == 2 ? p.ChallengeGiftTime2 : p.ChallengeGiftTime, TimeManager.DateTimeLocal);
    }

    /// <summary>The home badge's number: finished rows not yet claimed, and each gift box ready to open.</summary>
    public int NotiNum()
    {
        var data = DataChallenge.getInstance();
        int count = 0;
        foreach (var item in data.items)
            if (item.claimIdx <= 0 && item.progress >= item.target)
                count++;
        if (FinishedAll(1) && !AlreadyClaimed(1))
            count++;
        if (FinishedAll(2) && !AlreadyClaimed(2))
            count++;
        return count;
    }
}

/// <summary>One progress report to the daily challenges.</summary>
public readonly record struct ChallengePost(ChallengeType type, int cfgId, int val, AchieveCountType countType, ChallengeConditionType condType, int condition);
