using Swish.Engine;

namespace Swish.TestScenes.Engine;

/// <summary>Scenes that show the host itself: drawing, lighting and the camera.</summary>
public static class HostScenes
{
    public const string Basics = "host-basics";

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
