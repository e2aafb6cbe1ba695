/*
 * Plays a simulated arcade opponent's reactions: it hears the match's begin, throw and result
 * events and answers with emojis or an item. Awake builds the handlers and the AIAgentEmotions,
 * OnEnable subscribes them to the current match controller, and Start learns the opponent's uid
 * from the player component. The throw and result handlers filter by that uid, then pass scores
 * and switches to Emotions, which makes the random draws. InitWithData has to come after Awake,
 * which replaces Emotions and with it the strengths set earlier.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The simulated behaviour of an arcade opponent beside its player component: emojis at the start, on its own
/// balls and on the others' fine goals, and items against the local player on its own throws, each by the
/// profile's strengths. The script layer may switch emojis or items off for this opponent.
/// </summary>
public sealed class AIAgentArcarde : Component
{
    public ControllerVsArcadePlayer? me;
    public long _uid;
    public bool emojiSwitch = true;
    public bool itemSwitch = true;
    public SceneObject? emojiDialog;

    [NonSerialized] AIAgentEmotions? core;
    [NonSerialized] ControllerVsArcade? heard;
    [NonSerialized] ControllerVsArcade.GameBeganAction? onBegan;
    [NonSerialized] ControllerVsArcade.ShootThrownAction? onThrown;
    [NonSerialized] ControllerVsArcade.ShootResultAction? onResult, onOtherResult;

    public AIAgentEmotions Emotions => core ??= new AIAgentEmotions();
    public float emojiPower { get => Emotions.emojiPower; set => Emotions.emojiPower = value; }
    public float itemPower { get => Emotions.itemPower; set => Emotions.itemPower = value; }
    /// <summary>
    /// Silence loses this much weight: after two silent decisions it is 10, so the 50 for a shot
    /// counts as 40 against the emojis' own weights.
    /// </summary>
    public float noEmojiPoint { get => Emotions.noEmojiPoint; set => Emotions.noEmojiPoint = value; }

    public bool EmojiSwitch { set => emojiSwitch = value; }
    public bool ItemSwitch { set => itemSwitch = value; }

    public static float Chance(int strength) => AIAgentEmotions.Chance(strength);

    public void InitWithData(VsPlayerData profile) => Emotions.InitWithData(profile);

    protected override void Awake()
    {
        // A copy of the template makes its own bookkeeping and handlers.
        core = new AIAgentEmotions();
        onBegan = aiAgentEventGameBegin;
        onThrown = aiAgentEventShootThrown;
        onResult = aiAgentEventShootResult;
        onOtherResult = aiAgentEventOpponentShootResult;
    }

    protected override void OnEnable()
    {
        heard = ControllerVsArcade.instance;
        if (heard == null)
            return;
        heard.OnGameBegan += onBegan;
        heard.OnShootThrown += onThrown;
        heard.OnShootResult += onResult;
        heard.OnShootResult += onOtherResult;
    }

    protected override void OnDisable()
    {
        if (heard == null)
            return;
        heard.OnGameBegan -= onBegan;
        heard.OnShootThrown -= onThrown;
        heard.OnShootResult -= onResult;
        heard.OnShootResult -= onOtherResult;
        heard = null;
    }

    protected override void Start()
    {
        me = GetComponent<ControllerVsArcadePlayer>();
        if (me != null)
            _uid = me.uid;
    }

    static ControllerVsArcade? Rules => ControllerVsArcade.instance;
    ControllerVsArcadePlayer? Local => Rules?.getPlayerCtrl(0);

    /// <summary>
    /// The switches and the chance are tested now, not when the delay ends, so a switch turned off
    /// meanwhile does not stop an emoji already waiting.
    /// </summary>
    public void showEmoji(int emojiId, float delay) => Emotions.showEmoji(emojiId, delay, emojiSwitch, this, emojiDialog);


    public bool isWin() => me != null && Local is { } l && AIAgentEmotions.IsWin(me.Score, l.Score, l.BallsCount);
    public bool isLose() => me != null && Local is { } l && AIAgentEmotions.IsLose(me.Score, me.BallsCount, l.Score);

    /// <summary>
    /// Without both players the match counts as even. With 30 points to 20 and 3 balls to 2, the
    /// lead is 10 + 20 = 30, and 50 + 0.1 × 30 × √(10 − 2) gives about 58.5.
    /// </summary>
    public float winChance() => me != null && Local is { } l
        ? AIAgentEmotions.WinChanceLogged("AIAgentArcade", _uid, me.Score, me.BallsCount, l.Score, l.BallsCount)
        : 50f;

    public void aiAgentEventGameBegin() => Emotions.GameBegin(emojiSwitch, this, emojiDialog);

    public void aiAgentEventShootThrown(long uid)
    {
        if (uid != _uid)
            return;
        Log.Info("AIAgentArcarde.aiAgentEventShootThrown " + uid.ToString(CultureInfo.InvariantCulture));
        // An even match with the local player on 3 balls or fewer spares him at about 0.53; a
        // settled one gives a spare chance of 0. A picked item still has to pass the switches and
        // the itemPower roll in UseItem.
        int item = AIAgentEmotions.ItemAttempt(Rules?.vsItemIds ?? [], winChance(), Local?.BallsCount ?? 0);
        if (item != 0)
            UseItem(item, 0, false, true);
    }

    public void aiAgentEventShootResult(long uid, BallResultData r)
    {
        if (uid != _uid)
            return;
        Emotions.OwnResult(isWin(), r, emojiSwitch, this, emojiDialog);
    }

    public void aiAgentEventOpponentShootResult(long uid, BallResultData r)
    {
        if (uid == _uid)
            return;
        bool impressive = r.goal && Rules?.getPlayerCtrl(uid) is { } other && Impressive(other, r);
        Emotions.OtherResult(isLose(), impressive, emojiSwitch, this, emojiDialog);
    }

    /// <summary>
    /// The caller has checked that it was a goal. The limits are strict: a combo of 4 counts and 3
    /// does not, a lead of 101 counts and 100 does not.
    /// </summary>
    bool Impressive(ControllerVsArcadePlayer other, BallResultData r) =>
        r.clear || r.distance > AIAgentEmotions.FarGoal || other.ComboGoals > 3 || other.Score - (me?.Score ?? 0) > 100;

    /// <summary>Tries an item on <paramref name="target"/>; the player's own limits may refuse it, silently.</summary>
    public void UseItem(int itemId, long target, bool force, bool power)
    {
        // With force the switches and the roll are skipped; without power only the roll is.
        bool tries = force || (Emotions.serverItemSwitch() && itemSwitch && (!power || RandomUtil.randHit(itemPower)));
        if (tries)
            me?.UseItem(itemId, target);
    }
}
