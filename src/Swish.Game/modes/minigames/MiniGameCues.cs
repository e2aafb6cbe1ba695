using Swish.Engine;

namespace Swish.Game;

/// <summary>What the one-ball mini-games show and play alike: the goal's sounds and the invalid-throw tip.</summary>
public static class MiniGameCues
{
    /// <summary>The special sound for a floored or special goal, then the clean or plain goal sound.</summary>
    public static void GoalSounds(BallResultData r)
    {
        if (SoundController.instance is not { } sound)
            return;
        if (r.special || r.floored)
            sound.playClearSpecialGoal();
        if (r.clear)
            sound.playClearGoal();
        else
            sound.playGoal();
    }

    /// <summary>The tip on an invalid throw, hidden again after 4 s of game time; counted under <paramref name="statKey"/>.</summary>
    public static void ShowCorrection(Component owner, SceneObject? panel, string statKey)
    {
        if (panel == null)
            return;
        panel.SetActive(true);
        owner.StartRoutine(HideAfter(panel, 4f));
        EventController.instance?.minigameCorrection(statKey);
    }

    static IEnumerator HideAfter(SceneObject panel, float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        panel.SetActive(false);
    }
}
