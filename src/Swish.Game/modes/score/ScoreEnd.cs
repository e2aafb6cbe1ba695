using Swish.Engine;

namespace Swish.Game;

/// <summary>The end of a score game: the give-up button, the driver's completion and the rating prompt.</summary>
public static class ScoreEnd
{
    /// <summary>
    /// The game is over (or there is no game): a ball that lands now, say after a quit with it in the air, must
    /// not score, nor offer a revive over the complete panel.
    /// </summary>
    public static bool GameEnded => GameController.instance is not { } gc || gc.gameState == GameController.State.Complete;

    /// <summary>The give-up button: the game ends with one star, then the game-over sound.</summary>
    public static void GiveUp(Action<int> gameEnd)
    {
        gameEnd(1);
        SoundController.instance?.playGameOver();
    }

    /// <summary>Hides the revive panel, books <paramref name="experience"/> and completes the game with <paramref name="star"/>.</summary>
    public static void Complete(GameController gc, int star, int experience, SceneObject? revivePanel)
    {
        revivePanel?.SetActive(false);
        gc.expAdd = experience;
        gc.Complete(star, 1f);
    }

    /// <summary>Offers the rating prompt when the game was good enough for it.</summary>
    public static void OfferRating(bool deserved)
    {
        if (deserved)
            CommonUtil.ShowRatePopup(RateCallback);
    }

    static void RateCallback(RateAction act, int stars) => EventController.instance?.RateUsCb(act, stars);
}
