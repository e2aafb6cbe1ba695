using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The image of a won ball: put away when it lands and flown again by the next one, rather than made for every
/// clean goal.
/// </summary>
public sealed class FlyBallImage : Component
{
    static readonly List<FlyBallImage> pool = new();

    static FlyBallImage() => Host.OnReset(pool.Clear);

    [NonSerialized] Action? putAway;

    public Action PutAway => putAway ??= () => SceneObject.SetActive(false);

    /// <summary>One that is not flying, or a new one.</summary>
    public static FlyBallImage Take()
    {
        pool.RemoveAll(static f => f == null);
        foreach (var f in pool)
            if (!f.SceneObject.ActiveSelf)
                return f;
        var o = new SceneObject("FlyBall");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var image = o.AddComponent<Image>();
        image.Sprite = CommonUtil.LoadSprite("Sprites/ui/ballUI");
        image.RaycastTarget = false;
        var fly = o.AddComponent<FlyBallImage>();
        pool.Add(fly);
        return fly;
    }
}
