using Swish.Engine;

namespace Swish.Game;

/// <summary>A lit court with a hoop and a ball: the opening view until the menus stand.</summary>
public static class CourtPreview
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#2E4A7A");
        cam.Transform.Position = new Vector3(0f, 2.2f, -4.5f);
        cam.Transform.LookAt(new Vector3(0f, 2.2f, 2.5f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var floor = new SceneObject("Floor") { Tag = "floor" };
        floor.AddComponent<MeshRenderer>().With(MeshFactory.Plane(14f, 20f), new Material(Color.FromHex("#C8874A")));
        floor.Transform.Position = new Vector3(0f, 0f, 3f);

        var hoop = new SceneObject("Hoop");
        hoop.Transform.Position = new Vector3(0f, 0f, 3.2f);
        var pole = new SceneObject("Pole", hoop.Transform) { Tag = "pole" };
        pole.AddComponent<MeshRenderer>().With(MeshFactory.Cylinder(0.08f, 3.4f), new Material(Color.FromHex("#3A3F4B")));
        pole.Transform.LocalPosition = new Vector3(0f, 1.7f, 0.9f);
        var board = new SceneObject("Board", hoop.Transform) { Tag = "board" };
        board.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(1.8f, 1.05f, 0.05f)), new Material(Color.FromHex("#F4F6FA")));
        board.Transform.LocalPosition = new Vector3(0f, 3.35f, 0.6f);
        var ring = new SceneObject("Ring", hoop.Transform) { Tag = "ring" };
        ring.AddComponent<MeshRenderer>().With(MeshFactory.Torus(0.235f, 0.02f), new Material(Color.FromHex("#E8552D")));
        ring.Transform.LocalPosition = new Vector3(0f, 3.05f, 0.3f);

        var ball = new SceneObject("Ball") { Tag = "ball" };
        ball.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.12f), new Material(Color.FromHex("#EE7A22")));
        ball.Transform.Position = new Vector3(0f, 1.6f, -2.2f);
        ball.AddComponent<Spin>();

        var title = new SceneObject("Title");
        var text = title.AddComponent<TextMesh>();
        text.Text = "Swish";
        text.CharacterSize = 0.5f;
        title.Transform.Position = new Vector3(0f, 4.3f, 3.2f);
    }

    /// <summary>Turns the ball slowly so the light plays on it.</summary>
    sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0f, 40f * Time.DeltaTime, 0f));
    }
}
