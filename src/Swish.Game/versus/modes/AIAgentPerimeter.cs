/*
 * Lets a simulated perimeter opponent react to the match: controller events arrive in handlers
 * that read both players' scores and balls and pass them to AIAgentEmotions, which decides by
 * chance whether an emoji appears. Awake must come first, because it creates the handlers that
 * OnEnable subscribes and replaces the emotions that InitWithData fills. Start then takes the uid
 * by which the handlers tell the opponent's own balls from other players' balls.
 */
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The simulated behaviour of a perimeter opponent beside its player component: emojis at the start, on its
/// own balls and on the other's fine goals, by the profile's strength. It weighs an item on its own throws as
/// the arcade opponent does, but this mode plays none.
/// </summary>
public sealed class AIAgentPerimeter : Component
{
    public ControllerVsPerimeterPlayer? me;
    /// <summary>
    /// Taken at OnEnable and kept after OnDisable, unlike heard; if no controller exists at that
    /// moment, no events arrive until the next enabling.
    /// </summary>
    public ControllerVsPerimeter? ctrl;
    public long _uid;
    public SceneObject? emojiDialog;

    [NonSerialized] AIAgentEmotions? core;
    [NonSerialized] ControllerVsPerimeter? heard;
    [NonSerialized] ControllerVsPerimeter.GameBeganAction? onBegan;
    [NonSerialized] ControllerVsPerimeter.ShootThrownAction? onThrown;
    [NonSerialized] ControllerVsPerimeter.ShootResultAction? onResult, onOtherResult;

    public AIAgentEmotions Emotions => core ??= new AIAgentEmotions();
    public float emojiPower { get => Emotions.emojiPower; set => Emotions.emojiPower = value; }
    public float itemPower { get => Emotions.itemPower; set => Emotions.itemPower = value; }
    public float noEmojiPoint { get => Emotions.noEmojiPoint; set => Emotions.noEmojiPoint = value; }

    public void InitWithData(VsPlayerData profile) => Emotions.InitWithData(profile);

    protected override void Awake()
    {
        core = new AIAgentEmotions();
        onBegan = aiAgentEventGameBegin;
        onThrown = aiAgentEventShootThrown;
        onResult = aiAgentEventShootResult;
        onOtherResult = aiAgentEventOpponentShootResult;
    }

    protected override void OnEnable()
    {
        ctrl = ControllerVsPerimeter.instance;
        heard = ctrl;
        if (heard == null)
            return;
        heard.OnGameBegan += onBegan;
        heard.OnShootThrown += onThrown;
        // Both handlers hear the same event and test the uid in opposite ways, so one ball is
        // answered by one of them.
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
        me = GetComponent<ControllerVsPerimeterPlayer>();
        if (me != null)
            _uid = me.uid;
    }

    ControllerVsPerimeterPlayer? Local => ctrl?.getPlayerCtrl(0);

    public void showEmoji(int emojiId, float delay) => Emotions.showEmoji(emojiId, delay, true, this, emojiDialog);


    public bool isWin() => me != null && Local is { } l && AIAgentEmotions.IsWin(me.Score, l.Score, l.BallsCount);
    public bool isLose() => me != null && Local is { } l && AIAgentEmotions.IsLose(me.Score, me.BallsCount, l.Score);

    /// <summary>
    /// With 2 points to 5 and 4 balls each, the lead is −3 and the trailing side's 4 balls give 50
    /// − 0.1 × 3 × √6, about 49.3. One ball more or less moves this far more than a point, as it is
    /// worth 20.
    /// </summary>
    public float winChance() => me != null && Local is { } l
        ? AIAgentEmotions.WinChanceLogged("AIAgentPerimeter", _uid, me.Score, me.BallsCount, l.Score, l.BallsCount)
        : 50f;

    public void aiAgentEventGameBegin() => Emotions.GameBegin(true, this, emojiDialog);

    public void aiAgentEventShootThrown(long uid)
    {
        if (uid != _uid)
            return;
        Log.Info("AIAgentPerimeter.aiAgentEventShootThrown " + uid.ToString(CultureInfo.InvariantCulture));
        // The item is still drawn and the chance logged, but UseItem is empty here, so the pick
        // does not touch the match.
        int item = AIAgentEmotions.ItemAttempt(ctrl?.vsItemIds ?? [], winChance(), Local?.BallsCount ?? 0);
        if (item != 0)
            UseItem(item, 0, true);
    }

    public void aiAgentEventShootResult(long uid, BallResultData r)
    {
        if (uid != _uid)
            return;
        // A clean goal that leaves him the winner gives two occasions, gloating and cheering, each
        // with its own draw.
        Emotions.OwnResult(isWin(), r, true, this, emojiDialog);
    }

    public void aiAgentEventOpponentShootResult(long uid, BallResultData r)
    {
        if (uid == _uid)
            return;
        bool impressive = r.goal && ctrl?.getPlayerCtrl(uid) is { } other && Impressive(other, r);
        Emotions.OtherResult(isLose(), impressive, true, this, emojiDialog);
    }

    /// <summary>A clean goal, a lead with the last spots near, or a lead of six goals.</summary>
    bool Impressive(ControllerVsPerimeterPlayer other, BallResultData r)
    {
        int own = me?.Score ?? 0;
        // With 10 balls in the sequence, a lead of one is enough once the other's index is 8 (10 −
        // 8 < 3), but not at 7; a lead of six counts at any index.
        return r.clear || (other.Score > own && (ctrl?.ballSeqNum ?? 0) - other.BallSeqIdx < 3) || other.Score - own >= 6;
    }

    /// <summary>This mode offers no items: nothing is played.</summary>
    public void UseItem(int itemId, long target, bool power)
    {
    }
}
