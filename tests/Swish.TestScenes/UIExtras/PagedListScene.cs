using MyUI.Extension;
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.UIExtras;

/// <summary>
/// A paged list of 25 levels (10 a page, so three pages) under a title coloured with a three-colour gradient,
/// with a row of page dots. Scripted drags snap forward a page, back to it, and forward again.
/// </summary>
public static class PagedListScene
{
    public const string Name = "ui-paged-list";

    public static readonly Color Backdrop = Color.FromHex("#1B2440");
    public static readonly Color Frame = Color.FromHex("#2E3B63");
    public static readonly Color[] PageColors = [Color.FromHex("#2E86DE"), Color.FromHex("#3DBB5C"), Color.FromHex("#F29A2E")];
    public static readonly Color DotOff = Color.FromHex("#5A6690");
    public static readonly Color DotOn = Color.FromHex("#FFFFFF");
    public static readonly Color GradientTop = Color.FromHex("#FFE14D");
    public static readonly Color GradientCenter = Color.FromHex("#FF8A1E");
    public static readonly Color GradientBottom = Color.FromHex("#D7263D");

    // Reference units (1080 x 1920) from the screen's centre.
    public static readonly Vector2 TitlePosition = new(0f, 700f);
    public static readonly Vector2 BallPosition = new(0f, 875f);
    public static readonly Color BallColor = Color.FromHex("#F07A1A");
    public static readonly Vector2 TitleSize = new(1000f, 220f);
    public static readonly Vector2 PagerPosition = new(0f, 0f);
    public const float PageSize = 900f;
    public static readonly Vector2 DotsPosition = new(0f, -560f);
    public const float DotSpacing = 90f;
    public const int Items = 25, ItemsPerPage = 10;

    public static PageView? View { get; private set; }
    public static PageViewMark? Marks { get; private set; }
    public static TextVerticalGradient3? Gradient { get; private set; }

    /// <summary>A reference point in window pixels (540 x 960, width-matched).</summary>
    public static Vector2 ToWindow(Vector2 reference) => new(270f + reference.X * 0.5f, 480f + reference.Y * 0.5f);

    /// <summary>The centre of dot <paramref name="i"/> of three, in reference units.</summary>
    public static Vector2 DotCentre(int i) => DotsPosition + new Vector2((i - 1) * DotSpacing, 0f);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        var centre = ToWindow(PagerPosition);
        yield return new TestScene
        {
            Name = Name,
            Description = "a paged list of 25 levels under a gradient title: drags snap to the next page, back, and on to the last",
            Build = Build,
            Steps =
            [
                Steps.Wait(0.7f),
                Steps.Assert("three pages, the first current", () => View!.pageList.Count == 3 && View.getCurrentPageIndex() == 0),
                Steps.Screenshot(Name + "-page0"),
                // 270 window pixels are 540 units: 0.3 of the 1800 units the content can move.
                Steps.Drag(centre + new Vector2(150f, 0f), centre + new Vector2(-120f, 0f), 14),
                Steps.Wait(1.5f),
                Steps.Assert("the release at 0.3 went on to page 1", () => View!.getCurrentPageIndex() == 1 && MathF.Abs(HorizontalPosition - 0.5f) < 0.01f),
                Steps.Assert("the second dot is on", () => Marks!.toggleList[1].IsOn && !Marks.toggleList[0].IsOn),
                Steps.Screenshot(Name + "-page1"),
                // A short pull (300 units, to 0.67) is nearer page 1 than page 2: back it goes.
                Steps.Drag(centre + new Vector2(100f, 0f), centre + new Vector2(-50f, 0f), 10),
                Steps.Wait(1.5f),
                Steps.Assert("the short pull snapped back to page 1", () => View!.getCurrentPageIndex() == 1 && MathF.Abs(HorizontalPosition - 0.5f) < 0.01f),
                Steps.Drag(centre + new Vector2(200f, 0f), centre + new Vector2(-150f, 0f), 14),
                Steps.Wait(1.5f),
                Steps.Assert("the long pull reached the last page", () => View!.getCurrentPageIndex() == 2 && MathF.Abs(HorizontalPosition - 1f) < 0.01f),
                Steps.Assert("the third dot is on", () => Marks!.toggleList[2].IsOn && !Marks.toggleList[1].IsOn),
                Steps.Screenshot(Name + "-page2"),
            ],
        };
    }

    static float HorizontalPosition => View!.rect!.HorizontalNormalizedPosition;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Backdrop;
        var canvas = UIFactory.Canvas("Canvas");
        var root = canvas.Transform;
        UIFactory.Stretched("Backdrop", root).SceneObject.AddComponent<Image>().Color = Backdrop;

        var titleBox = UIFactory.Rect("Title", root, TitlePosition, TitleSize);
        var title = titleBox.SceneObject.AddComponent<Text>();
        title.Value = "LEVELS";
        title.FontSize = 190;
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleCenter;
        Gradient = title.SceneObject.AddComponent<TextVerticalGradient3>();
        Gradient.colorTop = GradientTop;
        Gradient.colorCenter = GradientCenter;
        Gradient.colorBottom = GradientBottom;

        // A ball model drawn inside the canvas from its mesh renderer (which itself draws nothing in the world).
        var models = UIFactory.Stretched("Models", root).SceneObject;
        models.SetActive(false);
        var ball = new SceneObject("Ball Icon", models.Transform);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = MeshFactory.Sphere(0.5f);
        ballRenderer.SharedMaterials = [new Material(BallColor), new Material(Color.Black)];
        ballRenderer.Enabled = false;
        ball.AddComponent<CanvasRenderer>().RectTransform.AnchoredPosition = BallPosition;
        ball.Transform.LocalScale = new Vector3(90f, 90f, 90f);
        models.AddComponent<UI3DMesh>().meshFilters = [ballRenderer];
        models.SetActive(true);

        // The pager: a masked viewport over a row of pages, each a grid of 2 x 5 levels.
        var view = PagedViews.Pager("Pager", root, PagerPosition, new Vector2(PageSize, PageSize), Frame);

        var page = PagedViews.GridPage(new Vector2(PageSize, PageSize), new Vector2(380f, 140f), new Vector2(40f, 30f), 2,
            new RectOffset(50f, 50f, 50f, 50f));

        view.InitGridPage(page, ItemsPerPage);
        for (int i = 0; i < Items; i++)
        {
            var item = UIFactory.Image($"Level {i + 1}", root, Vector2.Zero, new Vector2(380f, 140f), PageColors[i / ItemsPerPage], UISprites.RoundedRect);
            UIFactory.Text("Label", item.Transform, $"Level {i + 1}", 56, Color.White);
            view.AddGrid(item.SceneObject);
        }
        View = view;

        // The dots: a row of toggles in one group.
        var marks = PagedViews.Dots("Page Marks", root, DotsPosition, new Vector2(3 * DotSpacing, 60f), DotSpacing, 44f, DotOff, DotOn, view);
        marks.SetCount(view.pageList.Count);
        Marks = marks;
    }
}
