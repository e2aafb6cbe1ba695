using Swish.Engine;

namespace Swish.TestScenes.UI;

/// <summary>A screen of 200 controls (buttons in a scroll list, sliders, toggles, input fields, filled images).</summary>
public static class ManyControlsScene
{
    public const string Name = "ui-many-controls";
    public const int ControlCount = 200;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "200 controls on one screen: a scroll list of 100 buttons, 40 sliders, 30 toggles, 20 input fields, 10 images",
            Build = () => Build(),
            Steps =
            [
                Steps.WaitFrames(3),
                Steps.Drag(UIScenes.ToWindow(new Vector2(-270f, -200f)), UIScenes.ToWindow(new Vector2(-270f, 300f)), 8),
                Steps.WaitFrames(20),
                Steps.Screenshot(Name),
            ],
        };
    }

    /// <summary>Builds the screen; answers the controls made, in order.</summary>
    public static List<Component> Build()
    {
        var controls = new List<Component>();
        if (Camera.Main is null)
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = UIScenes.Backdrop;
        var canvas = UIFactory.Canvas("Canvas");
        var root = canvas.Transform;

        var list = UIFactory.ScrollList("List", root, new Vector2(-270f, -300f), new Vector2(500f, 1200f), UIScenes.Track, spacing: 8f);
        for (int i = 0; i < 100; i++)
        {
            var b = UIFactory.Button($"Button {i}", list.Content!.Transform, Vector2.Zero, new Vector2(100f, 90f), i % 2 == 0 ? UIScenes.Play : UIScenes.Fill, $"Item {i}", 40);
            controls.Add(b);
        }

        var side = UIFactory.Rect("Side", root, new Vector2(270f, -250f), new Vector2(500f, 1300f));
        var grid = side.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(116f, 44f);
        grid.Spacing = new Vector2(8f, 8f);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 4;
        for (int i = 0; i < 40; i++)
        {
            var s = UIFactory.Slider($"Slider {i}", side.Transform, Vector2.Zero, new Vector2(116f, 44f), UIScenes.Track, UIScenes.Fill, Color.White);
            s.Value = i / 40f;
            controls.Add(s);
        }
        var group = side.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        for (int i = 0; i < 30; i++)
        {
            var box = UIFactory.Image($"Toggle {i}", side.Transform, Vector2.Zero, new Vector2(60f, 60f), Color.White, UISprites.RoundedRect);
            var check = UIFactory.Image("Check", box.Transform, Vector2.Zero, new Vector2(40f, 40f), UIScenes.Play, UISprites.RoundedRect);
            var t = box.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = i % 3 == 0 ? group : null;
            t.IsOn = i % 2 == 0;
            controls.Add(t);
        }
        for (int i = 0; i < 20; i++)
        {
            var box = UIFactory.Image($"Field {i}", side.Transform, Vector2.Zero, new Vector2(60f, 60f), Color.White, UISprites.RoundedRect);
            var field = box.SceneObject.AddComponent<InputField>();
            field.TextComponent = UIFactory.Text("Text", box.Transform, "", 32, UIScenes.Title, TextAnchor.MiddleLeft);
            field.Placeholder = UIFactory.Text("Hint", box.Transform, "Name", 32, Color.Gray, TextAnchor.MiddleLeft);
            field.CharacterLimit = 12;
            controls.Add(field);
        }
        for (int i = 0; i < 10; i++)
        {
            var image = UIFactory.Image($"Image {i}", side.Transform, Vector2.Zero, new Vector2(60f, 60f), UIScenes.Fill, UISprites.Disc);
            image.Type = Image.ImageType.Filled;
            image.FillAmount = (i + 1) / 10f;
            controls.Add(image);
        }
        return controls;
    }
}
