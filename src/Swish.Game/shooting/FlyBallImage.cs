using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The image of a won ball: put away when it lands and flown again by the next one, rather than made for every
/// clean goal.
/// </summary>
public sealed class FlyBallImage : Component
{
    static readonly List<FlyBallImage> pool = new();

    // A flight is two sequences: five scale legs, and a wait then the move.
    const int TweensAFlight = 6, SequencesAFlight = 2;

    static FlyBallImage() => Host.OnReset(pool.Clear);

    [NonSerialized] Action putAway = null!;

    public Action PutAway => putAway;

    /// <summary>One that is not flying, or a new one.</summary>
    public static FlyBallImage Take()
    {
        pool.RemoveAll(static f => f == null);
        foreach (var f in pool)
            if (!f.SceneObject.ActiveSelf)
                return f;
        return Make();
    }

    /// <summary>
    /// Makes images ahead, hidden, until <paramref name="count"/> wait for a flight, and the tweens their flights
    /// take: a game makes none in play.
    /// </summary>
    public static void Prewarm(int count)
    {
        Host.Current?.GetSystem<TweenSystem>().Reserve(TweensAFlight * count, SequencesAFlight * count);
        pool.RemoveAll(static f => f == null);
        int idle = pool.Count(static f => !f.SceneObject.ActiveSelf);
        for (; idle < count; idle++)
            Make().SceneObject.SetActive(false);
    }

    static FlyBallImage Make()
    {
        var o = new SceneObject("FlyBall");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var image = o.AddComponent<Image>();
        image.Sprite = CommonUtil.LoadSprite("Sprites/ui/ballUI");
        image.RaycastTarget = false;
        var fly = o.AddComponent<FlyBallImage>();
        fly.putAway = () => o.SetActive(false);
        pool.Add(fly);
        return fly;
    }
}
