using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Level;

/// <summary>
/// The level select over a player who has passed levels 1 to 12 (level 2 with two stars, level 5 with one) and last
/// looked at the second page: twelve pages of ten, the stored page shown at once, a locked cell that only shakes,
/// and an open cell that starts its level.
/// </summary>
public static class LevelSelectScene
{
    public const string Name = "level-select";
    public const int Passed = 12;
    public const int StoredPage = 1;

    public static readonly List<int> Chosen = new();
    public static LevelsLayerManager? Layer { get; private set; }

    static LevelSelectScene() => Host.OnReset(() =>
    {
        Chosen.Clear();
        Layer = null;
        canvas = null;
    });

    /// <summary>The centre of the cell at <paramref name="index"/> (0 to 9) of the page in view, in window pixels.</summary>
    public static Vector2 CellAt(int index)
    {
        var page = LevelsLayerManager.PageSize;
        var cell = LevelsLayerManager.CellSize;
        float x = -page.X / 2f + 30f + cell.X / 2f + (index % 2) * (cell.X + 40f);
        float y = LevelsLayerManager.PagerPosition.Y + page.Y / 2f - 35f - cell.Y / 2f - (index / 2) * (cell.Y + 20f);
        return new Vector2(270f + x * 0.5f, 480f + y * 0.5f);
    }

    public static int Stars(int level) => level switch { 2 => 2, 5 => 1, _ => 3 };

    static LevelGridItem Cell(int level) => Layer!.pageManager!.levelList[level - 1];

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the level select: 12 pages, the stored page, a locked cell, an open cell starting its level",
            Build = Build,
            Steps =
            [
                Steps.Do("open the level select over the progress", Open),
                Steps.WaitFrames(3),
                Steps.Assert("twelve pages of ten and a dot a page", () =>
                    Layer!.pageManager!.pageView!.pageList.Count == 12 && Layer.pageMark!.toggleList.Count == 12
                    && Layer.pageManager.levelList.Count == 120),
                Steps.Assert("the stored page is shown at once", () =>
                    Layer!.pageManager!.pageView is { } v && v.getCurrentPageIndex() == StoredPage
                    && MathF.Abs(v.rect!.HorizontalNormalizedPosition - v.posList[StoredPage]) < 0.001f),
                Steps.Assert("passed, next and locked cells", () =>
                    Cell(12)._enabled && Cell(13)._enabled && !Cell(14)._enabled
                    && Cell(13).starImages.All(s => s.SceneObject.ActiveSelf && s.Color == LevelGridItem.StarOff)
                    && Cell(14).lockImage!.SceneObject.ActiveSelf && !Cell(14).levelText!.Enabled),
                Steps.Screenshot(Name + "-page2"),
                Steps.Tap(CellAt(3)),
                Steps.WaitFrames(2),
                Steps.Assert("the locked cell starts nothing", () => Chosen.Count == 0 && ProfileController.instance!.lastPlayedLevel == 1),
                // The steps go on in the level scene, should it open.
                Steps.Do("keep the steps across the load", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject)),
                Steps.Tap(CellAt(2)),
                Steps.WaitFrames(3),
                Steps.Assert("the open cell chose level 13", () => Chosen.SequenceEqual([13]) && ProfileController.instance!.lastPlayedLevel == 13),
                Steps.Assert("the level scene was asked for (this build may have none: then the load is refused)", () =>
                    SceneManager.ActiveSceneName == Const.SCENE_LEVEL || !Host.Current!.Scenes.IsRegistered(Const.SCENE_LEVEL)),
            ],
        };
    }

    static Transform? canvas;

    static void Build()
    {
        Chosen.Clear();
        GameScenes.RegisterAll(Host.Current!.Scenes);
        ScoreScene.EnsureServices();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#141C38");
        canvas = UIFactory.Canvas("Canvas").Transform;
    }

    /// <summary>The grid is built from the progress when it opens: the store is up from the scene's first frame.</summary>
    static void Open()
    {
        var levels = DataLevels.getInstance();
        for (int level = 1; level <= Passed; level++)
            if (levels.getItem(level) == null)
                levels.Pass(level, 100 * level, Stars(level));
        if (ProfileController.instance is { } profile)
            profile.lastPlayedLevel = 1;
        Prefs.SetInt(LevelsPageManager.PageKey, StoredPage);
        NotificationCenter.getInstance().Register(LevelGridItem.ChooseStage, bag => Chosen.Add(bag.GetValueInt("stage")));
        Layer = LevelsLayerManager.Create(canvas!);
    }
}
