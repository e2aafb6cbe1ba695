using Swish.Engine;
using Swish.Game;
using Swish.TestScenes.Menu;
using Swish.TestScenes.Score;

namespace Swish.TestScenes.Store;

/// <summary>
/// "store-tour": the store as a player meets it. From the home screen's SHOP: the ball page, a ball bought with
/// gems and put in use, the aim page; then an arcade game's shop button: the SCENE page, a court bought and put
/// in use, and the court changed behind the closed store.
/// </summary>
public static class StoreTourScene
{
    public const string Name = "store-tour";
    public const string BallShot = Name + "-balls";
    public const string BoughtShot = Name + "-bought";
    public const string DotShot = Name + "-dots";
    public const string EnvShot = Name + "-envs";
    public const string ArcadeShot = Name + "-arcade";
    public const string CourtShot = Name + "-court";

    /// <summary>The ball bought on the tour and the court put in use (the arcade's second, Night Court).</summary>
    public const int BallId = 4;
    public const int EnvIndex = 1;

    static MenuScene.Parts Home => MenuScene.Last!;

    static StoreLayerManager Store => StoreLayerManager.instance ?? throw new InvalidOperationException("no store panel");

    static bool OnHome() => SceneManager.ActiveSceneName == MenuController.SceneName && MenuScene.Last?.Menu is { IsAlive: true };

    public static BallGridItem? BallCell(int id) => SceneObject.FindAll<BallGridItem>().FirstOrDefault(c => c.itemData?.id == id);

    public static EnvGridItem? EnvCell(int index) => SceneObject.FindAll<EnvGridItem>().OrderByDescending(c => c.Transform.Position.Y).ElementAtOrDefault(index);

    static Component? ConfirmButton() =>
        SceneObject.FindFirst<PanelConfirm>() is { } p ? p.buttonConfirm?.GetComponent<Button>() : null;

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the store: the ball page, a ball bought and used, the aim page, a court bought and used in an arcade game",
            Build = StartScreen.Build,
            Steps = TourSteps().ToList(),
        };
    }

    static IEnumerable<Step> TourSteps()
    {
        yield return Steps.Do("keep the steps across scenes", () => SceneManager.KeepAcrossLoads(SceneObject.FindFirst<StepRunner>()!.SceneObject));
        yield return Steps.WaitUntil("the home screen opens", OnHome, 20f);
        yield return Steps.Do("a player with 500 gems on the ball tab", () =>
        {
            DataPlayer.getInstance().AddGem(500, BookingEventType.GAME_TASK, "tour");
            Prefs.SetInt(Const.PREF_MAIN_SHOP_TYPE, (int)DressType.BALL);
        });
        yield return Steps.Do("open the store", () => Home.Menu.touchShop());
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("the ball page shows its cells", () => Store.nodeShopBall!.ActiveSelf && BallCell(1) != null);
        yield return Steps.Screenshot(BallShot);

        foreach (var s in HomeScenes.TapOn("the ball's buy button", () => BallCell(BallId)?.btn))
            yield return s;
        yield return Steps.WaitFrames(10);
        foreach (var s in HomeScenes.TapOn("confirm", ConfirmButton))
            yield return s;
        yield return Steps.Assert("the ball is owned", () => DataDress.getInstance().HasBall(BallId));
        foreach (var s in HomeScenes.TapOn("the ball's use button", () => BallCell(BallId)?.btn))
            yield return s;
        yield return Steps.Assert("the ball is in use", () => DataDressUse.getInstance().getDress(DressType.BALL, 0) == BallId && BallCell(BallId)!.isInUsing);
        yield return Steps.WaitFrames(20);
        yield return Steps.Screenshot(BoughtShot);

        foreach (var s in HomeScenes.TapOn("the AIM tab", () => Store.tabs[DressType.DOT]))
            yield return s;
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("the aim page shows", () => Store.nodeShopDot!.ActiveSelf && SceneObject.FindFirst<DotsGridItem>() != null);
        yield return Steps.Screenshot(DotShot);
        yield return Steps.Do("close the store", () => Home.Menu.touchShop());
        yield return Steps.WaitFrames(3);

        foreach (var s in HomeScenes.TapOn("ARCADE", () => Home.Singles[0]))
            yield return s;
        yield return Steps.WaitUntil("the arcade opens", () => SceneManager.ActiveSceneName == ArcadeScenes.Arcade && ArcadeScenes.Last?.Mode is { IsAlive: true }, 20f);
        yield return Steps.WaitUntil("the start panel shows", () => ArcadeScenes.Last!.Value.Mode.startPanel!.ActiveSelf, 20f);
        yield return Steps.WaitFrames(3);
        foreach (var s in HomeScenes.TapOn("START", () => ArcadeScenes.Last!.Value.Parts.StartButton))
            yield return s;
        yield return Steps.WaitFrames(60);
        yield return Steps.Screenshot(ArcadeShot);
        yield return Steps.Do("a best score past the second court's limit", () =>
            DataBestScore.getInstance().Update((int)SingleMode.ARCADE, 100_000));
        foreach (var s in HomeScenes.TapOn("the shop button", () => CommonUtil.getChildByName(ArcadeScenes.Last!.Value.Parts.OpNode, "Shop", true)?.GetComponent<Button>()))
            yield return s;
        yield return Steps.WaitFrames(5);
        foreach (var s in HomeScenes.TapOn("the SCENE tab", () => Store.tabs[DressType.ENV]))
            yield return s;
        yield return Steps.WaitFrames(20);
        yield return Steps.Assert("the SCENE page lists the arcade's courts", () => Store.nodeShopEnv!.ActiveSelf && EnvCell(EnvIndex) != null);
        foreach (var s in HomeScenes.TapOn("the court's gem button", () => EnvCell(EnvIndex)?.gemButton?.GetComponent<Button>()))
            yield return s;
        yield return Steps.WaitFrames(10);
        foreach (var s in HomeScenes.TapOn("confirm", ConfirmButton))
            yield return s;
        yield return HomeScenes.CloseDialogs();
        yield return Steps.WaitFrames(5);
        foreach (var s in HomeScenes.TapOn("the court's use button", () => EnvCell(EnvIndex)?.useButton?.GetComponent<Button>()))
            yield return s;
        yield return Steps.WaitFrames(20);
        yield return Steps.Screenshot(EnvShot);
        foreach (var s in HomeScenes.TapOn("close the store", () => CommonUtil.getChildByName(Store.SceneObject, "Close", true)?.GetComponent<Button>()))
            yield return s;
        yield return Steps.WaitFrames(30);
        yield return Steps.Assert("the court changed", () =>
            SceneObject.FindAll<CourtWalls>().Any(w => w.SceneObject.Name == ChosenCourt()));
        yield return Steps.Screenshot(CourtShot);
        yield return Steps.Do("quit", Application.Quit);
    }

    /// <summary>The object name of the court put in use on the tour.</summary>
    public static string ChosenCourt()
    {
        var cfg = BSKGameConfig.instance!;
        var entry = cfg.GetLevelEnvsCfgByLevel((int)SingleMode.ARCADE)![EnvIndex];
        return cfg.GetEnvCfg(entry.id)!.prefab;
    }
}
