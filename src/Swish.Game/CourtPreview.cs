using Swish.Engine;

namespace Swish.Game;

/// <summary>A lit court with a hoop and a ball (in feet, as every court): the opening view until the menus stand.</summary>
public static class CourtPreview
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#2E4A7A");
        cam.Transform.Position = new Vector3(0f, 7.2f, -14.8f);
        cam.Transform.LookAt(new Vector3(0f, 7.2f, 8.2f));

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var floor = new SceneObject("Floor") { Tag = "floor" };
        floor.AddComponent<MeshRenderer>().With(MeshFactory.Plane(46f, 66f), new Material(Color.FromHex("#C8874A")));
        floor.Transform.Position = new Vector3(0f, 0f, 10f);

        var hoop = new SceneObject("Hoop");
        hoop.Transform.Position = new Vector3(0f, 0f, 10.5f);
        var pole = new SceneObject("Pole", hoop.Transform) { Tag = "pole" };
        pole.AddComponent<MeshRenderer>().With(MeshFactory.Cylinder(0.26f, 11.2f), new Material(Color.FromHex("#3A3F4B")));
        pole.Transform.LocalPosition = new Vector3(0f, 5.6f, 3f);
        var board = new SceneObject("Board", hoop.Transform) { Tag = "board" };
        board.AddComponent<MeshRenderer>().With(MeshFactory.Box(new Vector3(6f, 3.5f, 0.16f)), new Material(Color.FromHex("#F4F6FA")));
        board.Transform.LocalPosition = new Vector3(0f, 11.25f, 2f);
        var ring = new SceneObject("Ring", hoop.Transform) { Tag = "ring" };
        ring.AddComponent<MeshRenderer>().With(MeshFactory.Torus(0.79f, 0.06f), new Material(Color.FromHex("#E8552D")));
        ring.Transform.LocalPosition = new Vector3(0f, 10f, 0.75f);

        var ball = new SceneObject("Ball") { Tag = "ball" };
        ball.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.39f), new Material(Color.FromHex("#EE7A22")));
        ball.Transform.Position = new Vector3(0f, 5.2f, -7.2f);
        ball.AddComponent<Spin>();

        var title = new SceneObject("Title");
        var text = title.AddComponent<TextMesh>();
        text.Text = "Swish";
        text.CharacterSize = 1.6f;
        title.Transform.Position = new Vector3(0f, 14.1f, 10.5f);
    }

    /// <summary>Turns the ball slowly so the light plays on it.</summary>
    sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0f, 40f * Time.DeltaTime, 0f));
    }
}
