using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Score;

/// <summary>
/// The score task's reward panel pops up over the court when the score passes a threshold; a scripted player
/// taps its OK as a person would before throwing on.
/// </summary>
public static class RewardPopups
{
    /// <summary>Frames between two taps, so one tap has closed the panel before the next is tried.</summary>
    const int TapEvery = 10;

    /// <summary>True while a reward panel is up (the player then leaves the ball alone); taps its OK now and then.</summary>
    public static bool Answer(Component player, ref int lastTap)
    {
        var gift = ShownGift();
        if (gift?.closeButton == null)
            return false;
        if (Time.FrameCount - lastTap >= TapEvery)
        {
            lastTap = Time.FrameCount;
            player.StartRoutine(Tap(gift.closeButton));
        }
        return true;
    }

    static PanelGift? ShownGift() =>
        GameTaskController.instance?.giftPanel is { ActiveInHierarchy: true } panel ? panel.GetComponent<PanelGift>() : null;

    static System.Collections.IEnumerator Tap(Component control)
    {
        var at = ArcadePlayer.CentreOf(control);
        Input.Inject(InputEvent.Press(at));
        yield return null;
        Input.Inject(InputEvent.Release(at));
    }
}
