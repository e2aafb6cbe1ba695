using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The versus items' effects, made in code once a host: the obstacle that bobs before the ring, the cloud that
/// hides a hoop, the burst where an item lands, and the flying icon of an item on its way to its target.
/// </summary>
public static class VsItemEffects
{
    public const float HitSeconds = 0.8f;
    static readonly Vector3 ObstacleSize = new(0.4f, 2.4f, 2.4f);

    static SceneObject? obstacle, hidePole, hit, flyingIcon;

    static VsItemEffects() => Host.OnReset(() => obstacle = hidePole = hit = flyingIcon = null);

    /// <summary>Gives the effects and interface services the item templates they have not got.</summary>
    public static void Assign()
    {
        var effects = EffectController.instance ?? BSKGameConfig.instance?.GetComponent<EffectController>();
        if (effects != null)
        {
            effects.vsItemObstacle ??= obstacle ??= Obstacle();
            effects.vsItemHidePole ??= hidePole ??= HidePole();
            effects.vsItemHit ??= hit ??= Hit();
        }
        var ui = UIController.instance ?? BSKGameConfig.instance?.GetComponent<UIController>();
        if (ui != null)
            ui.vsItemToUsePrefab ??= flyingIcon ??= FlyingIcon();
    }

    static SceneObject Obstacle()
    {
        var o = SceneObject.CreateTemplate("vsItemObstacle");
        o.AddComponent<MeshRenderer>().With(MeshFactory.Box(ObstacleSize), new Material(new Color(0.9f, 0.25f, 0.3f, 1f), null, "vs_obstacle") { Specular = 0.3f });
        o.AddComponent<BoxCollider>().Size = ObstacleSize;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        o.AddComponent<ObstacleItem>();
        return o;
    }

    static SceneObject HidePole()
    {
        var o = SceneObject.CreateTemplate("vsItemHidePole");
        var cloud = new Material(new Color(0.55f, 0.6f, 0.7f, 0.9f), null, "vs_hide_pole") { Unlit = true, Transparent = true };
        foreach (var (at, r) in new[] { (new Vector3(0f, 10f, 0f), 3.2f), (new Vector3(1.8f, 11.5f, 1.5f), 2.4f), (new Vector3(-1.2f, 11f, -1.8f), 2.6f), (new Vector3(1f, 8.6f, -1f), 2.2f) })
        {
            var puff = new SceneObject("puff", o.Transform);
            puff.Transform.LocalPosition = at;
            puff.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(r, 16, 12), cloud);
        }
        return o;
    }

    static SceneObject Hit()
    {
        var o = SceneObject.CreateTemplate("vsItemHit");
        o.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.9f, 16, 12), new Material(new Color(1f, 0.85f, 0.3f, 0.7f), null, "vs_hit") { Unlit = true, Transparent = true });
        o.AddComponent<SelfDestruct>().seconds = HitSeconds;
        return o;
    }

    static SceneObject FlyingIcon()
    {
        var o = SceneObject.CreateTemplate("VsItemToUse");
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        var icon = UIFactory.Image("Icon", o.Transform, Vector2.Zero, new Vector2(90f, 90f), Color.White);
        o.AddComponent<VsItemToUse>().itemIcon = icon;
        return o;
    }
}

/// <summary>Removes its object a while after it appeared.</summary>
public sealed class SelfDestruct : Component
{
    public float seconds = 1f;

    protected override void Start() => Destroy(SceneObject, seconds);
}
