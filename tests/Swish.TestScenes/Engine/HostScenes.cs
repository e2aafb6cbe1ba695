using Swish.Engine;

namespace Swish.TestScenes.Engine;

/// <summary>Scenes that show the host itself: drawing, lighting and the camera.</summary>
public static class HostScenes
{
    public const string Basics = "host-basics";
    public const string Drawing = "host-drawing";
    public const int OverlayLayer = 5;

    public static readonly Color Sky = Color.FromHex("#203A66");
    public static readonly Vector3 SpherePosition = new(-1.1f, 1f, 0f);
    public static readonly Vector3 BoxPosition = new(1.2f, 0.6f, 0f);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Basics,
            Description = "a floor, a lit red sphere on the left, a blue box on the right",
            Build = BuildBasics,
            Steps =
            [
                Steps.WaitFrames(2),
                Steps.Assert("the camera sees the sphere left of the box", () =>
                {
                    var cam = Camera.Main!;
                    return cam.WorldToScreenPoint(SpherePosition).X < cam.WorldToScreenPoint(BoxPosition).X;
                }),
                Steps.Screenshot(Basics),
            ],
        };
        yield return new TestScene
        {
            Name = Drawing,
            Description = "sprites, a line, world text, and a second camera in a corner that sees only its own layer",
            Build = BuildDrawing,
            Steps = [Steps.WaitFrames(3), Steps.Screenshot(Drawing)],
        };
    }

    /// <summary>Where the drawing scene puts its line's middle and its sprite.</summary>
    public static readonly Vector3 SpriteCentre = new(-1f, 2.2f, 0f);
    public static readonly Vector3 LineMiddle = new(0.5f, 0.3f, 0f);

    public static void BuildDrawing()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.CullingMask = ~(1 << OverlayLayer);
        cam.Transform.Position = new Vector3(0f, 1.5f, -6f);

        var sprite = new SceneObject("Sprite");
        var tex = new Texture2D(64, 64, "checker") { Filter = FilterMode.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, (x / 16 + y / 16) % 2 == 0 ? Color.FromHex("#22CC55") : Color.FromHex("#11883A"));
        tex.Apply();
        sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, "checker", 64f);
        sprite.Transform.Position = SpriteCentre;

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1.5f, 0.3f, 0f), new Vector3(0.5f, 0.3f, 0f), new Vector3(2f, 1.5f, 0f)]);
        line.StartWidth = 0.25f;
        line.EndWidth = 0.05f;
        line.ColorGradient = new Gradient(Color.FromHex("#FF2020"), Color.FromHex("#FFE020"));

        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "42";
        label.CharacterSize = 0.6f;
        label.Transform.Position = new Vector3(1.2f, 2.6f, 0f);

        // A second camera drawing only its layer into the lower-right quarter, over the first.
        var corner = new SceneObject("Corner Camera");
        var cc = corner.AddComponent<Camera>();
        cc.Depth = 1f;
        cc.ClearFlags = CameraClear.SolidColor;
        cc.BackgroundColor = Color.FromHex("#101010");
        cc.CullingMask = 1 << OverlayLayer;
        cc.ViewportRect = new Rect(0.5f, 0f, 0.5f, 0.25f);
        cc.Orthographic = true;
        cc.OrthographicSize = 1f;
        corner.Transform.Position = new Vector3(50f, 0f, -5f);
        var only = new SceneObject("Corner Box") { Layer = OverlayLayer };
        only.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Material(Color.FromHex("#FFD000")) { Unlit = true });
        only.Transform.Position = new Vector3(50f, 0f, 0f);
        var hidden = new SceneObject("Hidden Box") { Layer = OverlayLayer };
        hidden.AddComponent<MeshRenderer>().With(MeshFactory.Box(Vector3.One), new Material(Color.Black) { Unlit = true });
        hidden.Transform.Position = new Vector3(0f, 1.5f, 0f); // in front of the main camera, which must not draw it
    }

    public static void BuildBasics()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
        cam.Transform.LookAt(new Vector3(0f, 0.9f, 0f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(45f, 20f, 0f);

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshRenderer>().With(MeshFactory.Plane(12f, 12f), new Material(Color.FromHex("#3C9A4A")));

        var sphere = new SceneObject("Sphere");
        sphere.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.7f), new Material(Color.FromHex("#D93A2F")));
        sphere.Transform.Position = SpherePosition;

        var box = new SceneObject("Box");
        box.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(1.1f, 1.2f, 1.1f)), new Material(Color.FromHex("#2F5BD9")));
        box.Transform.Position = BoxPosition;
        box.Transform.EulerAngles = new Vector3(0f, 25f, 0f);
    }
}
