using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.UIExtras;

/// <summary>
/// The testers' hidden gesture: seven taps alternating between the top corners open the debug panel (the scene
/// turns the debug tools on, as a tester's settings file would); the panel then reads and writes a preference,
/// and the S key saves a screenshot into the data folder.
/// </summary>
public static class DebugPanelScene
{
    public const string Name = "ui-debug-panel";
    public const string PrefKey = "coins";

    public static readonly Color Backdrop = Color.FromHex("#24304F");

    // Reference units from the screen's centre: the two corner areas and the panel's controls.
    public static readonly Vector2 LeftArea = new(-440f, 860f), RightArea = new(440f, 860f);
    public static readonly Vector2 KeyField = new(0f, 130f), ValueField = new(0f, -20f), SetButton = new(-190f, -220f);

    static Vector2 ToWindow(Vector2 reference) => PagedListScene.ToWindow(reference);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        var steps = new List<Step> { Steps.WaitFrames(3) };
        for (int i = 0; i < 7; i++)
            steps.Add(Steps.Tap(ToWindow(i % 2 == 0 ? LeftArea : RightArea)));
        steps.AddRange(
        [
            Steps.WaitUntil("the panel opened", () => SceneObject.FindFirst<PanelDebug>() is not null, 2f),
            Steps.Tap(ToWindow(KeyField)),
            Steps.Type(PrefKey),
            Steps.Key(Swish.Engine.Key.Enter),
            Steps.Assert("the value field shows the stored 7", () => SceneObject.FindFirst<PanelDebug>()!.inputVal!.Text == "7"),
            Steps.Tap(ToWindow(ValueField)),
            Steps.Key(Swish.Engine.Key.Backspace),
            Steps.Type("42"),
            Steps.Key(Swish.Engine.Key.Enter),
            Steps.WaitFrames(2),
            Steps.Screenshot(Name),
            Steps.Tap(ToWindow(SetButton)),
            Steps.Assert("the preference holds what the field showed", () => Prefs.GetInt(PrefKey) == 42),
            Steps.WaitReal(0.6f),
            Steps.Key(Swish.Engine.Key.S),
            Steps.WaitFrames(3),
        ]);
        yield return new TestScene
        {
            Name = Name,
            Description = "seven taps between the top corners open the debug panel; it shows and then writes the preference \"coins\"",
            Build = Build,
            Steps = steps,
        };
    }

    public static void Build()
    {
        CustomConfig.Use(debugTools: true);
        Prefs.SetInt(PrefKey, 7);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Backdrop;
        new SceneObject("services").AddComponent<UIController>().UseDefaultTemplates();
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Stretched("Backdrop", canvas.Transform).SceneObject.AddComponent<Image>().Color = Backdrop;
        var trigger = canvas.SceneObject.AddComponent<DebugTriggerButton>();
        new SceneObject("Screen Capture").AddComponent<ScreenCaptureTest>();
        foreach (var (name, at, left) in new[] { ("Left Area", LeftArea, true), ("Right Area", RightArea, false) })
        {
            var area = UIFactory.Image(name, canvas.Transform, at, new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0f));
            area.SceneObject.AddComponent<Button>().OnClick.AddListener(() => trigger.OnTouch(left));
        }
    }
}
