using Swish.Engine;

namespace Swish.Game;

/// <summary>The player's answer to the store-rating prompt.</summary>
public enum RateAction { rate = 0, later = 1, never = 2 }

/// <summary>The platform's store-rating prompt: shown, it answers once with the action and the stars given.</summary>
public interface IRatePrompt
{
    void Show(Action<RateAction, int> cb);
}

/// <summary>
/// The desktop stand-in for the store-rating prompt. It waits for an answer (<see cref="Answer"/>, given by the
/// prompt's dialog once the interface has one); a rating of four stars or more opens the store page when set.
/// </summary>
public sealed class StoreRatePrompt : IRatePrompt
{
    Action<RateAction, int>? pending;

    public bool IsShowing => pending is not null;

    public void Show(Action<RateAction, int> cb)
    {
        Log.Info("store rating prompt shown");
        pending = cb;
    }

    public void Answer(RateAction action, int stars)
    {
        var cb = pending;
        pending = null;
        if (cb is null)
            return;
        if (action == RateAction.rate && stars >= 4 && CustomConfig.storeUrl.Length > 0)
            Application.OpenUrl(CustomConfig.storeUrl);
        cb(action, stars);
    }
}
