using System.Collections;
using System.Globalization;
using network;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// What the simulated opponents of both modes share: the chances from the profile's strengths, the emoji
/// decisions with their silence penalty, the opponent's chance of winning and the chance that spares an item.
/// The arcade and perimeter components own one each and feed it their match's numbers.
/// </summary>
public sealed class AIAgentEmotions
{
    /// <summary>The emoji weighed against silence at one occasion.</summary>
    public readonly record struct Choice(int weight, int emoji);

    public static readonly Choice[] Cheer = [new(10, Const.EMOJI_SMILE), new(3, Const.EMOJI_LAUGH), new(3, Const.EMOJI_NAUGHTY)];
    public static readonly Choice[] Gloat = [new(10, Const.EMOJI_SMILE), new(10, Const.EMOJI_THUMB), new(3, Const.EMOJI_LAUGH), new(3, Const.EMOJI_NAUGHTY)];
    public static readonly Choice[] Sigh = [new(10, Const.EMOJI_CRY), new(10, Const.EMOJI_THUMB)];

    public const int BeginSilence = 30, ShotSilence = 50;
    public const float BeginDelay = 1f, ShotDelay = 1.5f;
    public const float SilencePenaltyStep = 5f;
    /// <summary>A goal from farther than this is worth an emoji.</summary>
    public const float FarGoal = 15f;

    public float emojiPower;
    public float itemPower;
    public float noEmojiPoint;

    /// <summary>The game server's emoji switch; a test may stand in for it.</summary>
    public Func<bool> serverEmojiSwitch = () => NetworkManagerC.instance?.EmojiSwitch ?? false;
    public Func<bool> serverItemSwitch = () => NetworkManagerC.instance?.VsItemSwitch ?? false;

    readonly int[] weights = new int[5];

    /// <summary>A profile strength as a chance: strength^0.7 × 0.01 (1 gives 0.01, 100 about 0.25, 1000 always).</summary>
    public static float Chance(int strength) => MathF.Pow(strength, 0.7f) * 0.01f;

    public void InitWithData(VsPlayerData profile)
    {
        emojiPower = Chance(profile.emojiPower);
        itemPower = Chance(profile.itemPower);
    }

    /// <summary>Picks silence (0) or one of <paramref name="choices"/> by weight; silence weighs less after each silent pick.</summary>
    public int Pick(int silence, Choice[] choices)
    {
        weights[0] = (int)(silence - noEmojiPoint);
        for (int i = 0; i < choices.Length; i++)
            weights[i + 1] = choices[i].weight;
        int sum = 0;
        for (int i = 0; i <= choices.Length; i++)
            sum += Math.Max(weights[i], 0);
        int r = Rand.Range(0, sum);
        for (int i = 0; i <= choices.Length; i++)
        {
            r -= Math.Max(weights[i], 0);
            if (r < 0)
                return i == 0 ? Const.EMOJI_NONE : choices[i - 1].emoji;
        }
        return Const.EMOJI_NONE;
    }

    /// <summary>
    /// Whether a decision goes ahead (the switches on and the emoji chance hit); then silence raises the penalty
    /// and an emoji clears it. True when <paramref name="emojiId"/> is to be shown.
    /// </summary>
    public bool Decide(int emojiId, bool ownSwitch)
    {
        if (!serverEmojiSwitch() || !ownSwitch || !RandomUtil.randHit(emojiPower))
            return false;
        if (emojiId == Const.EMOJI_NONE)
        {
            noEmojiPoint += SilencePenaltyStep;
            return false;
        }
        noEmojiPoint = 0f;
        return true;
    }

    /// <summary>A decision that goes ahead shows its emoji in <paramref name="bubble"/>, by a routine of <paramref name="owner"/>.</summary>
    public void showEmoji(int emojiId, float delay, bool ownSwitch, Component owner, SceneObject? bubble)
    {
        if (Decide(emojiId, ownSwitch))
            owner.StartRoutine(ShowLater(bubble, emojiId, delay));
    }

    void Occasion(int silence, Choice[] choices, bool ownSwitch, Component owner, SceneObject? bubble) =>
        showEmoji(Pick(silence, choices), silence == BeginSilence ? BeginDelay : ShotDelay, ownSwitch, owner, bubble);

    /// <summary>Play begins.</summary>
    public void GameBegin(bool ownSwitch, Component owner, SceneObject? bubble) => Occasion(BeginSilence, Cheer, ownSwitch, owner, bubble);

    /// <summary>The opponent's own ball is decided: gloat once he has won, then sigh at a miss or cheer a fine goal.</summary>
    public void OwnResult(bool won, BallResultData r, bool ownSwitch, Component owner, SceneObject? bubble)
    {
        if (won)
            Occasion(ShotSilence, Gloat, ownSwitch, owner, bubble);
        if (!r.goal)
            Occasion(ShotSilence, Sigh, ownSwitch, owner, bubble);
        else if (r.clear || r.distance > FarGoal)
            Occasion(ShotSilence, Cheer, ownSwitch, owner, bubble);
    }

    /// <summary>Another player's ball is decided: sigh once the opponent has lost, and at that player's impressive goal.</summary>
    public void OtherResult(bool lost, bool impressiveGoal, bool ownSwitch, Component owner, SceneObject? bubble)
    {
        if (lost)
            Occasion(ShotSilence, Sigh, ownSwitch, owner, bubble);
        if (impressiveGoal)
            Occasion(ShotSilence, Sigh, ownSwitch, owner, bubble);
    }

    /// <summary>Shows <paramref name="emojiId"/> in the bubble after <paramref name="delay"/> seconds of game time.</summary>
    public static IEnumerator ShowLater(SceneObject? bubble, int emojiId, float delay)
    {
        yield return Wait.ForSeconds(delay * BSKGameConfig.gameTimeScale);
        if (bubble != null && bubble.IsAlive)
            bubble.GetComponent<EmojiDialog>()?.Show(emojiId);
    }

    /// <summary>
    /// The opponent's chance of winning in percent: certain once he has won, none once he has lost; else 50
    /// moved by the lead in points and balls (a ball worth 20), more so when the trailing side is short of balls.
    /// </summary>
    public static float WinChance(int ownScore, int ownBalls, int meScore, int meBalls)
    {
        if (IsWin(ownScore, meScore, meBalls))
            return 100f;
        if (IsLose(ownScore, ownBalls, meScore))
            return 0f;
        float d = ownScore - meScore + 20f * (ownBalls - meBalls);
        int n = d >= 0 ? meBalls : ownBalls;
        return 50f + Math.Clamp(0.1f * d * MathF.Sqrt(Math.Max(10 - n, 1)), -50f, 50f);
    }

    /// <summary>The local player trails and has no ball left.</summary>
    public static bool IsWin(int ownScore, int meScore, int meBalls) => meScore < ownScore && meBalls < 1;

    /// <summary>The opponent trails and has no ball left.</summary>
    public static bool IsLose(int ownScore, int ownBalls, int meScore) => ownScore < meScore && ownBalls < 1;

    /// <summary>The chance that spares the local player an item: at most 0.53, in a close match against a player short of balls.</summary>
    public static float ItemSpareChance(float winChance, int meBalls)
    {
        int b = Math.Max(meBalls, 3);
        return (50f - MathF.Abs(50f - winChance)) * 0.004f * MathF.Sqrt(Math.Max(10 - b, 1));
    }

    /// <summary>The item to play on an own throw, or 0: one of <paramref name="itemIds"/> unless the spare chance hits.</summary>
    public static int ItemAttempt(int[] itemIds, float winChance, int meBalls)
    {
        if (RandomUtil.randHit(ItemSpareChance(winChance, meBalls)) || itemIds.Length == 0)
            return 0;
        return itemIds[Rand.Range(0, itemIds.Length)];
    }

    /// <summary>The chance of winning, logged under <paramref name="who"/>.</summary>
    public static float WinChanceLogged(string who, long uid, int ownScore, int ownBalls, int meScore, int meBalls)
    {
        float c = WinChance(ownScore, ownBalls, meScore, meBalls);
        LogWinChance(who, uid, c);
        return c;
    }

    public static void LogWinChance(string who, long uid, float chance) =>
        Log.Info(who + ".winChance uid " + uid.ToString(CultureInfo.InvariantCulture) + " " + ((int)chance).ToString(CultureInfo.InvariantCulture));
}
