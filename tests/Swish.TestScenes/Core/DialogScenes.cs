using Swish.Engine;
using Swish.Game;
using Swish.Game.Art;
using Swish.TestScenes.UI;

namespace Swish.TestScenes.Core;

/// <summary>The shared dialogs over a court, opened by events of the bus and worked by taps.</summary>
public static class DialogScenes
{
    public const string Dialogs = "core-dialogs";
    public const string Rating = "core-rating";
    public const string Kinds = "core-dialog-kinds";

    /// <summary>Ball results of this scene: a miss offers a revive, a goal announces its reward.</summary>
    public const string Miss = "miss", Goal = "goal";

    public static int Revived { get; private set; }
    public static int RewardsClosed { get; private set; }
    public static List<(RateAction action, int stars)> Ratings { get; } = new();

    /// <summary>A reference point of the dialogs (1080 x 1920, from the screen's centre) in window pixels of a 540 x 960 window.</summary>
    public static Vector2 ToWindow(Vector2 reference) => UIScenes.ToWindow(reference);

    static void Post(string result)
    {
        var bag = new GenericDictionary();
        bag.Add("result", result);
        NotificationCenter.getInstance().Notify(NotificationCenter.BALL_RESULT, bag);
    }

    /// <summary>The court with the core services; the bus opens the dialogs.</summary>
    public static void BuildCourt()
    {
        Revived = RewardsClosed = 0;
        ArtKit.Register();
        CourtPreview.Build();
        CoreServices.Create();
        NotificationCenter.getInstance().Register(NotificationCenter.BALL_RESULT, bag =>
        {
            var ui = UIController.instance!;
            if (bag.GetValueStr("result") == Miss)
            {
                // The game stands still while the player decides.
                Time.TimeScale = 0f;
                ui.ShowConfirmDialog(null, "Revive", "Spend 10 gems to keep playing?", () =>
                {
                    Revived++;
                    Time.TimeScale = 1f;
                });
            }
            else
                ui.ShowMsgDialog("Received 10 Gems", 0).setCloseCallback(() => RewardsClosed++);
        });
    }

    static PanelConfirm? OpenConfirm() => SceneObject.FindAll<PanelConfirm>().FirstOrDefault(p => p.SceneObject.ActiveSelf);

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Dialogs,
            Description = "a miss posted on the bus opens the revive confirmation over the court; a goal opens a reward notice; taps close them",
            Build = BuildCourt,
            Steps =
            [
                Steps.WaitUntil("the configuration is loaded", () => BSKGameConfig.instance?.FinishedLoad == true),
                Steps.Do("post a miss", () => Post(Miss)),
                Steps.WaitReal(0.5f),
                Steps.Assert("the confirmation is open over a paused game", () => OpenConfirm() is not null && Time.TimeScale == 0f),
                Steps.Screenshot(Dialogs + "-confirm"),
                Steps.Tap(ToWindow(PanelConfirm.ConfirmPosition)),
                Steps.WaitFrames(2),
                Steps.Assert("the confirmation ran its action once and hid", () => Revived == 1 && OpenConfirm() is null),
                Steps.Do("post a goal", () => Post(Goal)),
                Steps.WaitReal(0.5f),
                Steps.Assert("the reward notice is open", () => SceneObject.FindFirst<MessageDialog>() is not null),
                Steps.Screenshot(Dialogs + "-message"),
                Steps.Tap(ToWindow(MessageDialog.ButtonPosition)),
                Steps.WaitFrames(2),
                Steps.Assert("the notice closed and ran its handler once", () => RewardsClosed == 1 && SceneObject.FindFirst<MessageDialog>() is null),
                Steps.Screenshot(Dialogs + "-closed"),
            ],
        };

        yield return new TestScene
        {
            Name = Rating,
            Description = "the store-rating dialog over the court with four stars chosen, and a lucky-shot reminder banner",
            Build = () =>
            {
                Ratings.Clear();
                BuildCourt();
            },
            Steps =
            [
                Steps.WaitUntil("the configuration is loaded", () => BSKGameConfig.instance?.FinishedLoad == true),
                Steps.Do("ask for a rating", () =>
                {
                    DataPlayer.getInstance().isPromRate = true;
                    CommonUtil.ShowRatePopup((a, s) => Ratings.Add((a, s)));
                }),
                Steps.WaitReal(0.4f),
                Steps.Tap(ToWindow(RateDialog.StarPosition(3))),
                Steps.Do("a reminder comes due", () => GameNotificationsManager.Platform.Schedule(new LocalNotification(
                    GameNotificationsManager.CHANNEL_ID, DeviceClock.Now, GameNotificationsManager.LuckyTitles[0], GameNotificationsManager.LuckyTexts[0]))),
                Steps.WaitReal(1.6f),
                Steps.Assert("the banner is showing", () => SceneObject.FindFirst<ReminderBanner>() is not null),
                Steps.Screenshot(Rating),
                Steps.Tap(ToWindow(RateDialog.RatePosition)),
                Steps.WaitFrames(2),
                Steps.Assert("the rating reported four stars once", () => Ratings.Count == 1 && Ratings[0] == (RateAction.rate, 4)),
            ],
        };

        SceneObject? update = null;
        yield return new TestScene
        {
            Name = Kinds,
            Description = "the other dialogs one after another: a passing notice, the advert offer, the opening countdown and the update prompt",
            Build = BuildCourt,
            Steps =
            [
                Steps.WaitUntil("the configuration is loaded", () => BSKGameConfig.instance?.FinishedLoad == true),
                Steps.Do("a passing notice", () => UIController.instance!.ShowMsgDialog("REVIVED", 2)),
                Steps.WaitReal(0.5f),
                Steps.Screenshot(Kinds + "-notice"),
                Steps.WaitReal(1.7f),
                Steps.Assert("the notice closed by itself", () => SceneObject.FindFirst<MessageDialog>() is null),
                Steps.Do("the advert offer", () => UIController.instance!.ShowAdConfirmDialog(null)),
                Steps.WaitReal(0.5f),
                Steps.Screenshot(Kinds + "-advert"),
                Steps.Tap(ToWindow(PanelConfirm.ClosePosition)),
                Steps.Do("the opening countdown", () => UIController.instance!.ShowOpenServerCdPanel(0)),
                Steps.WaitReal(0.5f),
                Steps.Screenshot(Kinds + "-countdown"),
                Steps.Tap(ToWindow(new Vector2(0f, -180f))),
                Steps.WaitFrames(2),
                Steps.Assert("the countdown closed", () => SceneObject.FindFirst<ServerOpenCdPanel>() is null),
                Steps.Do("the update prompt", () =>
                {
                    DataPlayer.getInstance().lastestVersion = "2.1.0";
                    update = EngineObject.Instantiate(PanelUpdate.CreateTemplate(), (Transform?)null);
                }),
                Steps.WaitReal(0.5f),
                Steps.Screenshot(Kinds + "-update"),
                Steps.Tap(ToWindow(PanelConfirm.ClosePosition)),
                Steps.WaitFrames(2),
                Steps.Assert("the update prompt is hidden", () => update is { ActiveSelf: false }),
            ],
        };
    }
}
