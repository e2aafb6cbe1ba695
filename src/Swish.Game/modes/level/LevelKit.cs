using System.Globalization;
using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The level mode's templates made in code: the collectables "collect_" + id (51 the gem, 52 the star, 53 the
/// coin), each a small spinning shape with a trigger a ball passes through, and the obstacles by name, solid
/// blocks that stand below the flight and fall when a ball knocks them.
/// </summary>
public static class LevelKit
{
    public const int Gem = 51, Star = 52, Coin = 53;
    public static readonly int[] CollectIds = [Gem, Star, Coin];
    public static readonly string[] ObstacleNames = ["obstacle_block", "obstacle_bar", "obstacle_wall"];

    /// <summary>The trigger's radius: a ball's centre within it, or a little beyond, touches the item.</summary>
    public const float CollectRadius = 0.9f;

    /// <summary>Hands the templates to the configuration, once per host.</summary>
    public static void Ensure(BSKGameConfig cfg)
    {
        if (cfg.levelCollectPrefabs.Length == 0)
            cfg.levelCollectPrefabs = CollectIds.Select(Collectable).ToArray();
        if (cfg.obstaclePrefabs.Length == 0)
            cfg.obstaclePrefabs = [Obstacle(ObstacleNames[0], new Vector3(1.4f, 1.4f, 1.4f)),
                Obstacle(ObstacleNames[1], new Vector3(0.4f, 0.4f, 4f)), Obstacle(ObstacleNames[2], new Vector3(0.4f, 2.4f, 3.2f))];
    }

    static SceneObject Collectable(int id)
    {
        var o = SceneObject.CreateTemplate("collect_" + id.ToString(CultureInfo.InvariantCulture));
        var (mesh, color, score) = id switch
        {
            Gem => (MeshFactory.Sphere(0.55f, 6, 4), new Color(0.35f, 0.75f, 1f, 1f), 5),
            Star => (MeshFactory.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Color(1f, 0.85f, 0.3f, 1f), 3),
            _ => (MeshFactory.Cylinder(0.5f, 0.16f, 20), new Color(1f, 0.75f, 0.2f, 1f), 2),
        };
        var shape = new SceneObject("shape", o.Transform);
        shape.AddComponent<MeshRenderer>().With(mesh, new Material(color, null, o.Name) { Specular = 0.6f });
        if (id == Coin)
            shape.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = CollectRadius;
        trigger.IsTrigger = true;
        var item = o.AddComponent<CollectItem>();
        item.score = score;
        item.rotationAngle = new Vector3(0f, 120f, 0f);
        return o;
    }

    static SceneObject Obstacle(string name, Vector3 size)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<MeshRenderer>().With(MeshFactory.Box(size), new Material(new Color(0.85f, 0.3f, 0.35f, 1f), null, name) { Specular = 0.3f });
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        o.AddComponent<ObstacleItem>();
        return o;
    }

    /// <summary>Gives the sound service the level's clips where it has none: the star, the clock's tick, the bonus and the start.</summary>
    public static void WireSounds(SoundController sc)
    {
        sc.star ??= Resources.Load<AudioClip>("Sounds/star");
        sc.tictac ??= Resources.Load<AudioClip>("Sounds/count");
        sc.bonusTime ??= Resources.Load<AudioClip>("Sounds/star3");
        sc.levelStart ??= Resources.Load<AudioClip>("Sounds/cheer");
    }

    /// <summary>The level mode's pictures and sounds, for the art kit to make with the rest.</summary>
    public static IEnumerable<(string path, Func<object> make)> ArtJobs()
    {
        yield return (CollectItem.SpritePath + Gem, () => Icon(Icons.Gem()));
        yield return (CollectItem.SpritePath + Star, () => Icon(Icons.StarIcon()));
        yield return (CollectItem.SpritePath + Coin, () => Icon(Icons.Coin()));
        for (int id = 1; id <= 16; id++)
        {
            string n = id.ToString(CultureInfo.InvariantCulture);
            yield return ("ball/" + n, () => Icon(Icons.Ball("ball_" + n)));
        }
        // The win panel's clips (stars, praise, the gift chime) are the panel's own: LevelPanelSounds.
    }

    static Sprite Icon(Texture2D t) => new(t, t.Name, Icons.Size);
}
