using Swish.Engine;
using Swish.Game.Art;

namespace Swish.TestScenes.Art;

/// <summary>The art kit on show: icons and panels, the textured ball, floor and backboard, particles and tweens.</summary>
public static class ArtScenes
{
    public const string Kit = "art-kit";

    public static readonly string[][] IconRows =
    [
        ["gem_icon", "coin_icon", "star", "lock", "icon_gift"],
        ["item_1", "item_2", "item_3", "item_4", "ballUI"],
        ["item_100", "item_101", "item_102", "item_103"],
    ];

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Kit,
            Description = "rows of icons and panels on a wall, a lit seamed ball on the court floor, a backboard, sparks and a bobbing coin",
            Build = BuildKit,
            Steps =
            [
                Steps.WaitFrames(2),
                Steps.Assert("every icon of the wall has its sprite", () =>
                    SceneObject.FindAll<SpriteRenderer>().All(s => s.Sprite is not null)),
                Steps.Wait(0.6f),
                Steps.Assert("the sparks are flying", () => SceneObject.FindFirst<ParticleSystem>()!.ParticleCount > 10),
                Steps.Assert("the coin is tweening", () => Tween.PlayingCount >= 2),
                Steps.Screenshot(Kit),
            ],
        };
    }

    public static void BuildKit()
    {
        ArtKit.Register();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Palette.Night;
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0f, 2.6f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.8f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -25f, 0f);
        RenderWorld.Get().Ambient = new Color(0.5f, 0.5f, 0.58f);

        // The floor: the baseline at z = 5, under the backboard.
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshRenderer>().With(MeshFactory.Plane(SurfaceTextures.CourtFeet, SurfaceTextures.CourtFeet),
            new Material(Color.White, Resources.Load<Texture2D>("Textures/court")) { Specular = 0.35f });
        floor.Transform.Position = new Vector3(0f, 0f, 5f - SurfaceTextures.CourtFeet / 2f);

        var board = new SceneObject("Board");
        board.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(1.8f, 1.05f, 0.05f)),
            new Material(Color.White, Resources.Load<Texture2D>("Textures/board")) { Specular = 0.6f });
        board.Transform.Position = new Vector3(0f, 4.3f, 5f);
        var rim = new SceneObject("Rim");
        rim.AddComponent<MeshRenderer>().With(MeshFactory.Torus(0.235f, 0.02f),
            new Material(Color.White, Resources.Load<Texture2D>("Textures/rim")) { Specular = 0.8f });
        rim.Transform.Position = new Vector3(0f, 3.85f, 4.7f);

        const float spacing = 0.64f, iconScale = 0.54f;
        for (int row = 0; row < IconRows.Length; row++)
        {
            var names = IconRows[row];
            for (int i = 0; i < names.Length; i++)
            {
                var o = new SceneObject(names[i]);
                o.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Sprites/ui/" + names[i]);
                o.Transform.Position = new Vector3((i - (names.Length - 1) / 2f) * spacing, 2.55f - row * 0.62f, -0.5f);
                o.Transform.LocalScale = new Vector3(iconScale);
            }
        }
        string[] panels = ["panel", "panel_dark", "btn_green", "btn_orange", "btn_blue"];
        for (int i = 0; i < panels.Length; i++)
        {
            var o = new SceneObject(panels[i]);
            o.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Sprites/ui/" + panels[i]);
            o.Transform.Position = new Vector3((i - 2f) * spacing, 0.72f, -0.5f);
            o.Transform.LocalScale = new Vector3(0.44f);
        }

        var title = new SceneObject("Title");
        var text = title.AddComponent<TextMesh>();
        text.Text = "ART KIT";
        text.CharacterSize = 0.6f;
        text.Color = Palette.GoldLight;
        title.Transform.Position = new Vector3(0f, 6.3f, 5f);

        var ball = new SceneObject("Ball");
        ball.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.32f, 48, 32),
            new Material(Color.White, Resources.Load<Texture2D>("Textures/ball")) { Specular = 0.12f });
        ball.Transform.Position = new Vector3(-0.8f, 0.32f, -2.4f);
        ball.Transform.EulerAngles = new Vector3(20f, 30f, 0f);
        ball.Transform.TweenRotate(new Vector3(20f, 390f, 0f), 6f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1);

        var coin = new SceneObject("Coin");
        coin.AddComponent<SpriteRenderer>().Sprite = Resources.Load<Sprite>("Sprites/ui/coin_icon");
        coin.Transform.Position = new Vector3(0.85f, 0.45f, -2.4f);
        coin.Transform.LocalScale = new Vector3(0.4f);
        coin.Transform.TweenMoveY(0.7f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        coin.Transform.TweenScale(0.48f, 0.4f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(0.85f, 0.6f, -2.45f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.1f;
        ps.StartSpeed = new ValueRange(0.6f, 1.6f);
        ps.StartLifetime = new ValueRange(0.8f, 1.4f);
        ps.StartSize = new ValueRange(0.08f, 0.2f);
        ps.StartColor = Palette.GoldLight;
        ps.StartColorMax = Palette.Gold;
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(1f, 0.6f, 0.2f, 0f));
        ps.GravityModifier = 0.3f;
        ps.RateOverTime = 30f;
        ps.Bursts = [new ParticleBurst(0f, 40)];
        ps.Duration = 1.5f;
        ps.Additive = true;
    }
}
