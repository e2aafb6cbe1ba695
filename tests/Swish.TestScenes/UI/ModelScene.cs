using Swish.Engine;

namespace Swish.TestScenes.UI;

/// <summary>
/// 3D inside the interface: a camera's render texture in a raw image, meshes drawn by canvas renderers,
/// a world-space canvas standing in the scene, and an input field being typed into.
/// </summary>
public static class ModelScene
{
    public const string Name = "ui-models";
    public const int ModelLayer = 8;

    // Places in the panel, which stands 100 reference units above the screen's centre.
    public static readonly Vector2 PanelPosition = new(0f, 100f);
    public static readonly Vector2 RawPosition = new(-210f, 130f);
    public static readonly Vector2 MeshPosition = new(210f, 130f);
    public static readonly Vector2 FieldPosition = new(0f, -220f);
    public static readonly Color Ball = Color.FromHex("#E8702A");
    public static readonly Color Studio = Color.FromHex("#6FA8DC");

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "a ball seen by a second camera in a panel, a mesh ball and box on the canvas, a sign in the world, a typed name",
            Build = Build,
            Steps =
            [
                Steps.WaitFrames(3),
                Steps.Tap(UIScenes.ToWindow(PanelPosition + FieldPosition)),
                Steps.Type("Rookie \U0001F3C0"),
                Steps.WaitFrames(2),
                Steps.Assert("the field took the text", () => SceneObject.FindFirst<InputField>()!.Text == "Rookie \U0001F3C0"),
                Steps.Screenshot(Name),
            ],
        };
    }

    public static void Build()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var main = camObject.AddComponent<Camera>();
        main.BackgroundColor = UIScenes.Backdrop;
        main.CullingMask = ~(1 << ModelLayer);
        camObject.Transform.Position = new Vector3(0f, 1.5f, -6f);
        camObject.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40f, 30f, 0f);

        // A little studio far away that only the model camera sees.
        var studio = new Vector3(100f, 0f, 0f);
        var ball = new SceneObject("Studio Ball") { Layer = ModelLayer };
        ball.AddComponent<MeshRenderer>().With(MeshFactory.Sphere(0.8f), new Material(Ball));
        ball.Transform.Position = studio;
        var modelCam = new SceneObject("Model Camera");
        var cam = modelCam.AddComponent<Camera>();
        cam.CullingMask = 1 << ModelLayer;
        cam.BackgroundColor = Studio;
        cam.TargetTexture = new RenderTexture(256, 256, "model view");
        modelCam.Transform.Position = studio + new Vector3(0f, 0.6f, -3f);
        modelCam.Transform.LookAt(studio);

        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Image("Panel", canvas.Transform, PanelPosition, new Vector2(900f, 760f), UIScenes.PanelColor, UISprites.RoundedRect);
        panel.PixelsPerUnitMultiplier = 0.5f;

        var raw = UIFactory.Rect("Model View", panel.Transform, RawPosition, new Vector2(340f, 340f)).SceneObject.AddComponent<RawImage>();
        raw.RenderTexture = cam.TargetTexture;

        var meshBox = UIFactory.Rect("Mesh Models", panel.Transform, MeshPosition, new Vector2(340f, 340f));
        var sphere = new SceneObject("Mesh Ball", meshBox.Transform).AddComponent<CanvasRenderer>();
        sphere.SetMesh(MeshFactory.Sphere(0.5f));
        sphere.MaterialCount = 1;
        sphere.SetMaterial(new Material(Ball), 0);
        sphere.Transform.LocalScale = new Vector3(150f, 150f, 150f);
        sphere.RectTransform.AnchoredPosition = new Vector2(-60f, 40f);
        var box = new SceneObject("Mesh Box", meshBox.Transform).AddComponent<CanvasRenderer>();
        box.SetMesh(MeshFactory.Box(Vector3.One));
        box.MaterialCount = 1;
        box.SetMaterial(new Material(UIScenes.Play), 0);
        box.Transform.LocalScale = new Vector3(90f, 90f, 90f);
        box.Transform.LocalEulerAngles = new Vector3(25f, 35f, 0f);
        box.RectTransform.AnchoredPosition = new Vector2(80f, -70f);

        var fieldBack = UIFactory.Image("Name Field", panel.Transform, FieldPosition, new Vector2(700f, 120f), Color.White, UISprites.RoundedRect);
        var field = fieldBack.SceneObject.AddComponent<InputField>();
        var text = UIFactory.Text("Text", fieldBack.Transform, "", 56, UIScenes.Title, TextAnchor.MiddleLeft);
        text.RectTransform.SizeDelta = new Vector2(-60f, 0f);
        var hint = UIFactory.Text("Hint", fieldBack.Transform, "Your name", 56, UIScenes.Track, TextAnchor.MiddleLeft);
        hint.RectTransform.SizeDelta = new Vector2(-60f, 0f);
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 16;

        // A sign in the world, 1.5 units wide, seen by the main camera below the panel.
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(0f, 0.2f, 0f);
        sign.Transform.LocalScale = new Vector3(0.005f, 0.005f, 0.005f);
        var worldCanvas = sign.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        worldCanvas.RectTransform.SizeDelta = new Vector2(300f, 90f);
        var board = UIFactory.Image("Board", sign.Transform, Vector2.Zero, new Vector2(300f, 90f), UIScenes.Fill, UISprites.RoundedRect);
        UIFactory.Text("Label", board.Transform, "GOAL!", 60, Color.White);
    }
}
