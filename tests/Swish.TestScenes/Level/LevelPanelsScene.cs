/*
 * Drives the level panels by script on a bare canvas with one camera, without running a level.
 * Build prepares the services, camera and canvas; the first step, Open, then sets the wallet and
 * creates the panels, which the static properties hold for the later steps. The steps form one
 * chain: the purchase needs the empty stock set in Open, and the win, revive and fail panels are
 * shown in turn by hiding the one before. Taps go to window pixels computed from the canvas
 * layout, so moving a button in a panel means changing BoosterAt or BuyAt too.
 */
using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Level;

/// <summary>
/// The level panels one after another for level 10: the start panel with its goal and boosters
/// (two extra times held, no aim dots), a tick on the extra time, the get-booster dialog for the aim dots and a pack of
/// three bought through the confirmation, then the win panel of a first pass with three stars and the gift of
/// level 10, the revive offer and the fail panel.
/// </summary>
public static class LevelPanelsScene
{
    public const string Name = "level-panels";
    /// <summary>
    /// Selects the config row for the start panel and is also passed to the win panel. The expected
    /// goal text, booster ids and two gifts in the steps belong to this level, so another number
    /// needs new expectations.
    /// </summary>
    public const int Level = 10;
    /// <summary>
    /// Open brings the wallet to this amount, so the 105 gem purchase must leave 395.
    /// </summary>
    public const int Gems = 500;

    /// <summary>
    /// Null until Open has run. The steps read it inside lambdas, which look it up when the step
    /// runs, not when the list is built.
    /// </summary>
    public static PanelLevelStart? Start { get; private set; }
    public static PanelGetBooster? Dialog { get; private set; }
    public static PanelLevelComplete? Win { get; private set; }
    public static LevelFailPanel? Fail { get; private set; }
    public static RevivePanelSingle? Revive { get; private set; }
    /// <summary>
    /// The countdown node handed out by CreateRevivePanel. It is switched on separately from the
    /// revive panel, and its text is compared with ReviveTimeText.
    /// </summary>
    static SceneObject? reviveTime;

    /// <summary>
    /// Registered once, when the class is first used, so a host reset drops references to panels of
    /// the previous run.
    /// </summary>
    static LevelPanelsScene() => Host.OnReset(() =>
    {
        Start = null;
        Dialog = null;
        Win = null;
        Fail = null;
        Revive = null;
        reviveTime = null;
    });

    /// <summary>Canvas reference units (1080 x 1920, from the centre) as window pixels.</summary>
    public static Vector2 ToWindow(Vector2 reference) => new(270f + reference.X * 0.5f, 480f + reference.Y * 0.5f);

    /// <summary>The k-th booster button of the start panel, in window pixels.</summary>
    public static Vector2 BoosterAt(int k) => ToWindow(new Vector2(
        -(2f * PanelLevelStart.BoosterX + PanelLevelStart.BoosterStep) + 2f * (PanelLevelStart.BoosterX + PanelLevelStart.BoosterStep * k), -220f));

    /// <summary>The buy button of the dialog's offer row <paramref name="row"/>, in window pixels.</summary>
    public static Vector2 BuyAt(int row) => ToWindow(new Vector2(170f, 40f + 200f - 150f * row));

    /// <summary>
    /// Reads the store at the moment of the call, so the check after the purchase sees the new
    /// count.
    /// </summary>
    static int Held(int id) => DataItems.getInstance().getNum(id);

    /// <summary>
    /// The tap positions are computed while this list is built, before a panel exists; that works
    /// because they rest on constants and static members of the panel classes, not on instances.
    /// </summary>
    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "level start panel, boosters and the get-booster dialog with a purchase, the win panel with the gift, the fail panel",
            Build = Build,
            Steps =
            [
                Steps.Do("fill the wallet and open the start panel", Open),
                Steps.WaitFrames(3),
                Steps.Assert("a time level offers extra time and aim dots", () => Start!._boosterItems.Select(b => b.ItemId).SequenceEqual([2, 3])),
                Steps.Assert("the goal reads in words", () => Start!.targets!.item!.textContent!.Value == "Goal 5 balls within 73 seconds"),
                Steps.Screenshot(Name + "-start"),
                Steps.Tap(BoosterAt(0)),
                Steps.WaitFrames(2),
                Steps.Assert("the held booster is ticked", () => Start!._boosterItems[0] is { IsUse: true, iconCheck.ActiveSelf: true }),
                Steps.Screenshot(Name + "-ticked"),
                Steps.Tap(BoosterAt(1)),
                Steps.WaitFrames(20),
                Steps.Assert("no aim dots held: the dialog opens for them", () => Dialog!.SceneObject.ActiveSelf && Dialog._itemId == 3 && Dialog.rows.Count == 3),
                Steps.Screenshot(Name + "-get-booster"),
                Steps.Tap(BuyAt(1)),
                Steps.WaitFrames(20),
                Steps.Assert("the purchase asks first", () => SceneObject.FindFirst<PanelConfirm>()?.content?.Value == "Spend 105 gems to buy?"),
                Steps.Do("confirm", () => SceneObject.FindFirst<PanelConfirm>()!.OnConfirm()),
                Steps.WaitFrames(20),
                Steps.Assert("three bought for 105 gems", () => Held(3) == 3 && DataPlayer.getInstance().NumGem == Gems - 105),
                Steps.Assert("the button shows three", () => Start!._boosterItems[1].textNum!.Value == "3"),
                Steps.Screenshot(Name + "-bought"),
                Steps.Do("close the dialogs and win the level", () =>
                {
                    // The confirmation is reached by type, as no property holds it; dialogs left
                    // from the purchase are closed before the win panel comes up.
                    foreach (var d in SceneObject.FindAll<MessageDialog>())
                        d.Close();
                    Dialog!.Close();
                    Start!.SceneObject.SetActive(false);
                    Win!.SceneObject.SetActive(true);
                    // The waits that follow are tuned to this call's animation: after 3.2 seconds
                    // the three stars are out but giftIds is still empty, and after 2.3 more, 5.5
                    // in total, the gems read x5, the gift 5/5 and two gift ids are present.
                    Win.Show(400, 3, Level, firstPass: true, gemReward: 5);
                }),
                Steps.Wait(3.2f),
                Steps.Assert("the stars are out and the gift bar is filling", () =>
                    Win!.stars.All(s => s.ActiveSelf) && Win.giftNode!.ActiveSelf && Win.giftIds.Count == 0),
                Steps.Screenshot(Name + "-win"),
                Steps.Wait(2.3f),
                Steps.Assert("three stars, five gems, the gift reached", () =>
                    Win!.stars.All(s => s.ActiveSelf) && Win.gemText!.Value == "x5" && Win.giftText!.Value == "5/5"
                    && Win.giftCheck!.ActiveSelf && Win.giftIds.Count == 2),
                Steps.Screenshot(Name + "-gift"),
                Steps.Do("miss instead: a revive is offered", () =>
                {
                    // The gift panel is not kept in a property, so it is found by type and removed
                    // before the revive offer is pictured.
                    foreach (var g in SceneObject.FindAll<PanelGift>())
                        EngineObject.Destroy(g.SceneObject);
                    Win!.SceneObject.SetActive(false);
                    Revive!.SceneObject.SetActive(true);
                    // Gives the text "2 chances left" that the next check expects.
                    Revive.SetNumLeft(2);
                    reviveTime!.SetActive(true);
                }),
                Steps.WaitFrames(5),
                Steps.Assert("two chances left, fourteen seconds a revive", () =>
                    Revive!.textNumLeft!.Value == "2 chances left" && reviveTime!.GetComponent<Text>()!.Value == LevelFailPanel.ReviveTimeText),
                Steps.Screenshot(Name + "-revive"),
                Steps.Do("give up", () =>
                {
                    Revive!.SceneObject.SetActive(false);
                    Fail!.SceneObject.SetActive(true);
                }),
                Steps.WaitFrames(5),
                Steps.Screenshot(Name + "-fail"),
            ],
        };
    }

    /// <summary>
    /// Set by Build and used by Open as the parent of the panels.
    /// </summary>
    static Transform? canvas;

    static void Build()
    {
        // Comes first because Open later relies on the player data and the level config being
        // available.
        ScoreScene.EnsureServices();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromHex("#1A2238");
        canvas = UIFactory.Canvas("Canvas").Transform;
    }

    /// <summary>The panels are made once the store is up (from the scene's first frame).</summary>
    static void Open()
    {
        var player = DataPlayer.getInstance();
        // Adds the difference to the target, so the result does not depend on what the wallet
        // held: with 120 gems it adds 380.
        player.AddGem(Gems - (int)player.NumGem, BookingEventType.IAP);
        // Item 2 is in stock, so tapping its button ticks it; item 3 below has none, so its tap
        // opens the dialog, and a pack of three brings the count to exactly 3.
        DataItems.getInstance().SetNum(2, 2, true);
        DataItems.getInstance().SetNum(3, 0, true);
        // Clears the stored tick, so the tap on the first booster turns it on whatever an earlier
        // run left behind.
        Prefs.SetInt(LevelBooster.CheckKey(2), 0);
        var cfg = BSKGameConfig.instance!.GetLevelConfig(Level)!;
        Start = PanelLevelStart.Create(canvas!);
        Win = PanelLevelComplete.Create(canvas!);
        Fail = LevelFailPanel.Create(canvas!);
        Revive = LevelFailPanel.CreateRevivePanel(canvas!, out _, out reviveTime);
        Dialog = PanelGetBooster.Create(canvas!);
        // Links the start panel to the same dialog instance the steps inspect and tap.
        Start.panelGetBooster = Dialog;
        Start.levelText!.Value = "Level " + Level;
        Start.InitWithLevelCfg(cfg, dunkLevel: false);
        // The targets block takes the config through its own call; the goal sentence is read from
        // it.
        Start.targets!.InitWithLevelCfg(cfg);
        // Shown last, once its texts, boosters and dialog link are in place.
        Start.SceneObject.SetActive(true);
    }
}
