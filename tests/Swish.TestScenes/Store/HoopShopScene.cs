using Swish.Engine;
using Swish.Game;
using Swish.Game.Art;
using Swish.TestScenes.UI;

namespace Swish.TestScenes.Store;

/// <summary>
/// The store's hoop page on the home screen's code: the turned hoop with its arrows, colours, decals and the row
/// of hoop cells. Buys a colour of the hoop in use, then unlocks a hoop by the stand-in's shop advert.
/// </summary>
public static class HoopShopScene
{
    public const string Name = "store-hoops";
    public const string Court = "store-hoops-court";

    /// <summary>The hoop the court takes from the page: green, unlike anything of the gym.</summary>
    public const int CourtHoop = 3;
    public const int StartGems = 300;

    public static ShopPoles? Page { get; private set; }

    static AdvertStandIn StandIn => AdvertStandIn.instance ?? throw new InvalidOperationException("no advert stand-in");

    public static void Build()
    {
        ArtKit.Register();
        ScoreScene.EnsureServices();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Night;
        var canvas = UIFactory.Canvas("Canvas", 10);
        Page = PoleShopPage.Create(canvas.Transform, 0);
    }

    /// <summary>A press and release at the centre of an object of the interface, found when the step runs.</summary>
    public static IEnumerable<Step> TapOn(string what, Func<SceneObject?> find)
    {
        Vector2 at = default;
        yield return Steps.Do("press " + what, () =>
        {
            var rt = find()?.GetComponent<RectTransform>() ?? throw new InvalidOperationException(what + " is not there");
            at = RectTransformUtility.ScreenRect(rt).Center;
            Input.Inject(InputEvent.Press(at));
        });
        yield return Steps.WaitFrames(2);
        yield return Steps.Do("release " + what, () => Input.Inject(InputEvent.Release(at)));
        yield return Steps.WaitFrames(2);
    }

    static SceneObject? Child(SceneObject? root, string name) => CommonUtil.getChildByName(root, name, true);

    static PaintItem? Colour(int id) => SceneObject.FindAll<PaintItem>().FirstOrDefault(p => p.colorId == id && p.SceneObject.ActiveInHierarchy);

    static DecalItem? Decal(PoleDecalPosType pos, int decalId) =>
        SceneObject.FindAll<DecalItem>().FirstOrDefault(d => d.decalType == pos && d.decalId == decalId && d.SceneObject.ActiveInHierarchy);

    static PoleGridItem? Cell(int poleId) => SceneObject.FindAll<PoleGridItem>().FirstOrDefault(c => c.levelPoleCfg?.id == poleId);

    static bool MessageShows(string text) => SceneObject.FindAll<MessageDialog>().Any(d => d.message?.Value == text && d.SceneObject.ActiveInHierarchy);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the hoop page: the hoop in use turned, its colours and cells; buy a colour with gems, unlock a hoop by the stand-in advert",
            Build = Build,
            Steps =
            [
                Steps.Do("the shop advert answers at once and counts down briefly; the player has 300 gems and level 2", () =>
                {
                    StandIn.Use("reward_shop: delay=0, watch=300");
                    var player = DataPlayer.getInstance();
                    player.AddGem(StartGems - (int)player.NumGem, BookingEventType.IAP);
                    // Two levels passed and the player at level 2: hoop 2 is offered, not locked.
                    DataLevels.getInstance().Pass(1, 100, 1);
                    DataLevels.getInstance().Pass(2, 100, 1);
                    player.AddExp(1000, "store-hoops");
                }),
                Steps.WaitFrames(4),
                Steps.Assert("the page shows hoop 1, in use for the home code, with six cells", () =>
                    Page!.selectedPoleId == 1 && Page.currentPole != null && SceneObject.FindAll<PoleGridItem>().Count() == 6),
                Steps.Screenshot(Name),
                .. TapOn("colour 2", () => Colour(2)?.SceneObject),
                Steps.WaitUntil("the decoration dialog is open", () => SceneObject.FindFirst<PanelBuyDecor>() is { } p && p.SceneObject.ActiveInHierarchy, 2f),
                Steps.WaitReal(0.4f),
                Steps.Screenshot(Name + "-colour"),
                .. TapOn("the dialog's buy button", () => Child(SceneObject.FindFirst<PanelBuyDecor>()?.SceneObject, "Buy")),
                Steps.WaitFrames(3),
                Steps.Assert("colour 2 is bought for 20 gems and in use", () =>
                    DataPoleDress.getInstance().HasColor(1, 2) && DataPoleDressUse.getInstance().getColor(1) == 2
                    && DataPlayer.getInstance().NumGem == StartGems - 20 && MessageShows("Unlocked")),
                Steps.Do("close the message", () => SceneObject.FindFirst<MessageDialog>()?.Close()),
                Steps.WaitReal(0.3f),
                .. TapOn("the DECAL tab", () => SceneObject.FindAll<PoleDecorTab>().FirstOrDefault(t => t.decorType == PoleDressType.DECAL)?.SceneObject),
                .. TapOn("the board's second decal", () => Decal(PoleDecalPosType.BOARD, 2)?.SceneObject),
                Steps.Assert("the decal shows on the model, selected but not owned", () =>
                    Decal(PoleDecalPosType.BOARD, 2) is { isSelected: true } d && d.lockNode!.ActiveSelf
                    && Child(Page!.currentPole, "decal_BOARD") is { ActiveSelf: true }),
                Steps.Screenshot(Name + "-decal"),
                .. TapOn("the COLOR tab", () => SceneObject.FindAll<PoleDecorTab>().FirstOrDefault(t => t.decorType == PoleDressType.COLOR)?.SceneObject),
                Steps.WaitUntil("the shop advert is loaded", () => AdController.instance?.isShopRewardedAdLoaded() == true, 5f),
                .. TapOn("hoop 2's advert button", () => Child(Cell(2)?.SceneObject, "Ad")),
                Steps.WaitUntil("the advert is on screen", () => StandIn.View.OverlayShown, 2f),
                Steps.WaitReal(0.5f),
                Steps.Tap(UIScenes.ToWindow(AdvertStandInView.ClosePosition)),
                Steps.WaitReal(0.3f),
                Steps.Assert("hoop 2 is unlocked for the home code and says so", () =>
                    DataDressLevel.getInstance().IsUnlocked(DressType.POLE, 0, 2) && MessageShows("Pole Unlocked")),
                Steps.Do("close the message", () => SceneObject.FindFirst<MessageDialog>()?.Close()),
                .. TapOn("hoop 2's cell", () => Cell(2)?.SceneObject),
                Steps.WaitFrames(3),
                Steps.Assert("the page shows hoop 2 with its use control", () => Page!.selectedPoleId == 2 && Page.useButton!.ActiveSelf),
                Steps.Screenshot(Name + "-unlocked"),
            ],
        };
        yield return new TestScene
        {
            Name = Court,
            Description = "the arcade court, then its hoop changed from the hoop page: the page's USE swaps the court's hoop at once",
            Build = () => ArcadeScenes.Build(9901),
            Steps =
            [
                Steps.WaitFrames(5),
                Steps.Screenshot(Court + "-before"),
                Steps.Do("hoop 3 is the player's for the arcade, at level 4; the page opens over the court", () =>
                {
                    DataDressLevel.getInstance().Unlock(DressType.POLE, 9901, CourtHoop);
                    DataPlayer.getInstance().AddExp(5000, Court);
                    Page = PoleShopPage.Create(UIFactory.Canvas("StoreCanvas", 20).Transform, 9901);
                }),
                Steps.WaitFrames(3),
                Steps.Do("show hoop 3", () => Page!.SelectPole(CourtHoop)),
                Steps.WaitFrames(2),
                .. TapOn("USE", () => Page!.useButton),
                Steps.Assert("the court stands hoop 3", () => GameController.instance?.pole?.Name == "pole_" + CourtHoop),
                Steps.Do("close the page", () => Page!.Transform.Parent!.SceneObject.SetActive(false)),
                Steps.WaitFrames(3),
                Steps.Screenshot(Court),
            ],
        };
    }
}
