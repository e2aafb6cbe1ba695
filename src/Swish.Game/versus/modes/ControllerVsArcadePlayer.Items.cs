/*
 * Carries an item from its user to the target's hoop across a round change. UseItem checks the
 * limits, then queues the item's id on the target and in the user's own list for the round. When
 * the next round begins, the controller calls NewRoundResetItem on all players and then
 * NewRoundUseItem, which starts one PlayItem routine for each listed item. PlayItem has the target
 * prepare the effect, flies an icon to it and switches it on. An id of 0 means no item, and the
 * counts checked against the limits come from GameVsController.
 */
using System.Collections;
using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The items of a versus arcade player: using one against a target during a round (at most the level's limit a
/// match, one a target a round, the local player within his stock), and receiving one, which plays its flight and
/// then acts on his hoop for the whole next round: a moving hoop, a hidden hoop or an obstacle before the ring.
/// </summary>
public sealed partial class ControllerVsArcadePlayer
{
    public const string StarSound = "star1";

    /// <summary>Items used this round, by target, in the order of use.</summary>
    public readonly Dictionary<long, int> usedItemThisRound = new();
    /// <summary>
    /// Doubles as a lock: while it is 1 or more, UseItem refuses further items against this player,
    /// whoever uses them.
    /// </summary>
    public int beUsedItemNextRound;
    /// <summary>
    /// The last item taken over from the queue. It keeps its id after the effect is switched off,
    /// until the next item replaces it.
    /// </summary>
    public int beUsedItemThisRound;
    public SceneObject? poleHideEff;
    public SceneObject? itemObstacle;

    public int BeUsedItemNextRound => beUsedItemNextRound;
    public int BeUsedItemThisRound => beUsedItemThisRound;

    /// <summary>Items this player used in the match, every kind together, from the driver's ledger.</summary>
    public int NumItemUsed()
    {
        int n = 0;
        // Without a driver or a ledger entry the count is 0.
        if (GameVsController.instance?.GetUsedItems(uid) is { } items)
            foreach (var count in items.Values)
                n += count;
        return n;
    }

    /// <summary>
    /// Queues an item directly, without the limit, target and stock checks of UseItem and without
    /// an entry in any user's list.
    /// </summary>
    public void BeUsedItem(int itemId) => beUsedItemNextRound = itemId;

    /// <summary>
    /// All the checks come before the first change, so a refused use leaves no trace in the ledger,
    /// the target or the list.
    /// </summary>
    public bool UseItem(int itemId, long targetUid)
    {
        Log.Info("ControllerVsArcadePlayer.UseItem " + uid.ToString(CultureInfo.InvariantCulture) + " " + itemId.ToString(CultureInfo.InvariantCulture));
        var gc = GameVsController.instance;
        int limit = Rules?.itemNumLimit ?? 0;
        // With a limit of 2 the third use is refused. Without rules the limit is 0, and every use
        // is.
        if (NumItemUsed() >= limit)
            return Refuse("Can only use " + limit.ToString(CultureInfo.InvariantCulture) + " items");
        var target = Rules?.getPlayerCtrl(targetUid);
        if (target == null || target.beUsedItemNextRound >= 1)
            return Refuse("Aready used item this round");
        // Only the local player has a stock. His uses in this match are compared with the number
        // he owns: owning 1 and having used 1 refuses the next.
        if (isMe && (gc?.GetUsedItem(0, itemId) ?? 0) >= DataItems.getInstance().getNum(itemId))
            return Refuse("No Item Available");
        // Must precede the bar update below, where NumItemUsed is expected to include this use.
        gc?.UseItem(uid, itemId);
        target.beUsedItemNextRound = itemId;
        usedItemThisRound[targetUid] = itemId;
        if (infoUi != null)
        {
            infoUi.itemToUseNode?.SetActive(true);
            if (infoUi.itemToUseIcon != null)
                CommonUtil.ChangeImageSprite(infoUi.itemToUseIcon, CommonUtil.ItemSpritePath(itemId));
        }
        if (itemsNode?.GetComponent<VsItemsNode>() is { } bar)
        {
            bar.SetNum(NumItemUsed(), limit);
            bar.UseItem(itemId);
        }
        return true;
    }

    /// <summary>
    /// Returns false so that a check can refuse in one statement; only the local player sees the
    /// reason.
    /// </summary>
    bool Refuse(string message)
    {
        if (isMe)
            UIController.instance?.ShowMsgDialog(message, 0);
        return false;
    }

    // ---- the round change ----

    public void NewRoundResetItem()
    {
        // When the same item is queued again its effect is left as it is, and the coming PlayItem
        // sets it up afresh.
        if (beUsedItemThisRound == beUsedItemNextRound)
            return;
        Log.Info("ControllerVsArcadePlayer.NewRoundResetItem " + beUsedItemThisRound.ToString(CultureInfo.InvariantCulture));
        switch (beUsedItemThisRound)
        {
            case Const.ITEM_ID_VS_OBSTACLE:
                itemObstacle?.SetActive(false);
                break;
            case Const.ITEM_ID_VS_POLE_HIDE:
                poleHideEff?.SetActive(false);
                break;
            case Const.ITEM_ID_VS_BOARD_MOVE:
                Pole?.StopMove();
                break;
        }
    }

    /// <summary>Plays this player's items of the round that ended one after another; the time they take.</summary>
    public float NewRoundUseItem(int roundIdx, float delay)
    {
        infoUi?.itemToUseNode?.SetActive(false);
        int k = 0;
        // The first item starts at the given delay and each further one an animation length later.
        // The routines receive their values as arguments, so the list can be emptied at once for
        // the new round.
        foreach (var (target, item) in usedItemThisRound)
            StartRoutine(PlayItem(roundIdx, delay + VsArcadeRules.ItemAnimSeconds * k++, target, item));
        usedItemThisRound.Clear();
        return VsArcadeRules.ItemAnimSeconds * k;
    }

    /// <summary>
    /// Looked up on each use, so a move is started or stopped on whichever pole the driver holds at
    /// that moment.
    /// </summary>
    BasketballPole? Pole => GameVsController.instance?.getPole(uid)?.GetComponent<BasketballPole>();

    IEnumerator PlayItem(int roundIdx, float startDelay, long targetUid, int itemId)
    {
        if (startDelay > 0f)
            yield return Wait.ForSeconds(startDelay);
        var icon = MakeFlyingIcon(itemId);
        var target = Rules?.getPlayerCtrl(targetUid);
        // Read before the preparing call, which sets the queue to 0; read after it,
        // NewRoundBeUsedItem would get 0 and switch nothing on.
        int queued = target?.beUsedItemNextRound ?? 0;
        var hit = target?.NewRoundBeUsedItemPre(roundIdx);
        if (hit == null || target == null)
        {
            // An item that prepares nothing has nowhere to fly.
            if (icon != null)
                Destroy(icon);
            yield break;
        }
        var objPos = hit.Transform.Position - new Vector3(0.3f, 0f, 0f);
        if (icon != null)
            FlyIcon(icon, CommonUtil.WorldToScreenPoint(objPos), objPos);
        // Waits the full animation length even without an icon. The last item's wait therefore
        // ends along with the delay after which NextRoundLater places the balls.
        yield return Wait.ForSeconds(VsArcadeRules.ItemAnimSeconds);
        target.NewRoundBeUsedItem(queued);
    }

    SceneObject? MakeFlyingIcon(int itemId)
    {
        var template = UIController.instance?.vsItemToUsePrefab;
        var gc = GameVsController.instance;
        // Without the template there is just no icon; PlayItem carries on and the item still takes
        // effect.
        if (template == null)
            return null;
        var icon = Instantiate(template, gc?.canvasNoBlock?.Transform);
        icon.SetActive(true);
        icon.GetComponent<VsItemToUse>()?.SetItem(itemId);
        if (infoUi?.itemToUseIcon is { } from)
            icon.Transform.Position = from.Transform.Position;
        return icon;
    }

    /// <summary>
    /// Two sequences run side by side, and the scaling one decides when the icon ends: after 0.8 +
    /// 0.3 = 1.1 seconds its callback plays the sound, places the hit effect and destroys the icon.
    /// The icon moves in screen coordinates while the hit effect stands in the world, hence the two
    /// positions.
    /// </summary>
    static void FlyIcon(SceneObject icon, Vector3 hitScreen, Vector3 objPos)
    {
        var t = icon.Transform;
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        Tween.Sequence().Append(t.TweenMove(centre, 0.8f)).Append(t.TweenMove(hitScreen, 0.7f));
        Tween.Sequence().Append(t.TweenScale(3f, 0.8f)).Append(t.TweenScale(0.5f, 0.3f)).AppendCallback(() =>
        {
            SoundController.instance?.PlaySoundByName(StarSound, 1f);
            if (EffectController.instance?.vsItemHit is { } hitFx)
                Instantiate(hitFx).Transform.Position = objPos;
            if (icon != null)
                Destroy(icon);
        });
    }

    /// <summary>Takes the queued item into this round and sets its effect up; the object the icon flies to, or none.</summary>
    public SceneObject? NewRoundBeUsedItemPre(int roundIdx)
    {
        Log.Info("ControllerVsArcadePlayer.NewRoundBeUsedItemPre item " + beUsedItemNextRound.ToString(CultureInfo.InvariantCulture));
        // Moving the id out of the queue also opens this player to new items during the round that
        // is starting.
        beUsedItemThisRound = beUsedItemNextRound;
        beUsedItemNextRound = 0;
        var gc = GameVsController.instance;
        var pole = gc?.getPole(uid);
        switch (beUsedItemThisRound)
        {
            case Const.ITEM_ID_VS_OBSTACLE:
                // The obstacle is created on first use and kept for later ones. If it cannot be
                // created, null is returned and PlayItem drops the item.
                if (itemObstacle == null && EffectController.instance?.vsItemObstacle is { } obstacle)
                    itemObstacle = Instantiate(obstacle);
                if (itemObstacle == null)
                    return null;
                var ring = shooter?.ring?.Transform.Position ?? Vector3.Zero;
                var reference = Rules?.getBallSeqPos(roundIdx) ?? Vector3.Zero;
                Log.Info("NewRoundBeUsedItem obstacle ballPos " + reference);
                var (pos, rotY) = VsArcadeRules.ObstaclePlace(ring, reference);
                Log.Info("NewRoundBeUsedItem obstacle pos " + new Vector3(pos.X, ring.Y, pos.Z));
                itemObstacle.Transform.Position = pos;
                if (gc?.sceneObj != null)
                    itemObstacle.Transform.SetParent(gc.sceneObj.Transform, true);
                // Stays hidden while the icon flies; NewRoundBeUsedItem shows it.
                itemObstacle.SetActive(false);
                if (itemObstacle.GetComponent<ObstacleItem>() is { } item)
                {
                    item.cfgSpeed = 1f;
                    item.setRotationY(rotY);
                    item.Reset();
                }
                return itemObstacle;
            case Const.ITEM_ID_VS_POLE_HIDE:
                if (poleHideEff == null && EffectController.instance?.vsItemHidePole is { } hide)
                    poleHideEff = Instantiate(hide);
                // Placed again on each use, because the effect object is kept between rounds while
                // the pole may stand elsewhere.
                if (poleHideEff != null && pole != null)
                    poleHideEff.Transform.Position = pole.Transform.Position;
                // Without a pole there is no ring to return, so the prepared effect is never
                // switched on.
                return pole?.GetComponent<BasketballPole>()?.getRing();
            case Const.ITEM_ID_VS_BOARD_MOVE:
                return pole?.GetComponent<BasketballPole>()?.getRing();
            default:
                return null;
        }
    }

    /// <summary>
    /// The id comes as an argument, since the queue is already empty by now. A new kind of item
    /// needs a case here, in NewRoundBeUsedItemPre and in NewRoundResetItem; without the last its
    /// effect would stay on.
    /// </summary>
    public void NewRoundBeUsedItem(int itemId)
    {
        Log.Info("ControllerVsArcadePlayer.NewRoundBeUsedItem item " + itemId.ToString(CultureInfo.InvariantCulture));
        switch (itemId)
        {
            case Const.ITEM_ID_VS_OBSTACLE:
                itemObstacle?.SetActive(true);
                break;
            case Const.ITEM_ID_VS_POLE_HIDE:
                poleHideEff?.SetActive(true);
                break;
            case Const.ITEM_ID_VS_BOARD_MOVE:
                Pole?.StartMove(BasketballPole.MoveDirection.UPDOWN);
                break;
        }
    }
}
