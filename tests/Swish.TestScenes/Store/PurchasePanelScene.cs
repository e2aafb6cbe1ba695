using Swish.Engine;
using Swish.Game;
using Swish.Game.Art;
using Swish.TestScenes.UI;

namespace Swish.TestScenes.Store;

/// <summary>The purchase panel over the court with the store stand-in's dialog: every answer of the dialog, by taps.</summary>
public static class PurchasePanelScene
{
    public const string Name = "purchase-panel";

    static IAPLayerManager? panel;
    static long gemsAtStart;

    public static Vector2 ToWindow(Vector2 reference) => UIScenes.ToWindow(reference);

    static void Build()
    {
        ArtKit.Register();
        CourtPreview.Build();
        var services = CoreServices.Create();
        var data = new SceneObject("PlayerData");
        data.AddComponent<DBController>();
        data.AddComponent<AccountStartUp>();
        // The store answers through its dialog, at once, whatever the machine's setting says.
        var store = PurchaseStandIn.Create(services, new PurchaseStandInOptions { initDelayMs = 0 });
        services.GetComponent<IAPController>()!.service = store;
        var canvas = UIFactory.Canvas("Canvas", 10);
        panel = IAPLayerManager.Create(canvas.Transform);
    }

    static IAPController Iap => IAPController.instance!;

    static long Gems => DataPlayer.getInstance().NumGem;

    static bool MessageShows(string text) => SceneObject.FindAll<MessageDialog>().Any(d => d.message?.Value == text);

    static Step TapRow(int row) => Steps.Tap(ToWindow(IAPLayerManager.BuyButtonAt(row)));

    static IEnumerable<Step> Answer(int row, Vector2 button, string what)
    {
        yield return TapRow(row);
        yield return Steps.WaitUntil("the store's dialog is open", () => PurchaseStandInDialog.Current is not null, 3f);
        yield return Steps.WaitReal(0.3f);
        yield return Steps.Tap(ToWindow(button));
        yield return Steps.WaitFrames(3);
        yield return Steps.Assert(what + ": no grant, no result, no buyer left waiting",
            () => PurchaseStandInDialog.Current is null && Gems == gemsAtStart && !Iap.IsPending("gem_1") && SceneObject.FindFirst<MessageDialog>() is null);
    }

    [TestScenes]
    static IEnumerable<TestScene> All()
    {
        yield return new TestScene
        {
            Name = Name,
            Description = "the gem packs with the store's prices; BUY opens the store's dialog: Buy grants and says so, Cancel and Decline grant nothing",
            Build = Build,
            Steps =
            [
                Steps.WaitUntil("the store is ready", () => IAPController.instance?.IsInited() == true),
                Steps.Do("open the panel", () =>
                {
                    gemsAtStart = Gems;
                    panel!.SceneObject.SetActive(true);
                }),
                Steps.WaitReal(0.5f),
                Steps.Assert("every pack has its price, the no-ads pack its badge and the best value its ribbon", () =>
                {
                    var rows = panel!.Rows.OfType<IAPItem>().ToList();
                    return rows.Select(r => r.textPrice!.Value).SequenceEqual(["$0.99", "$4.99", "$9.99", "$19.99", "$5.99"])
                        && rows[4].nodeNoAds!.ActiveSelf && rows[3].bannerText!.Value == "BEST VALUE" && rows[1].bannerText!.Value == "HOT";
                }),
                Steps.Screenshot(Name + "-priced"),
                TapRow(1),
                Steps.WaitUntil("the store's dialog is open", () => PurchaseStandInDialog.Current is not null, 3f),
                Steps.WaitReal(0.4f),
                Steps.Screenshot(Name + "-store"),
                Steps.Tap(ToWindow(PurchaseStandInDialog.BuyPosition)),
                Steps.WaitUntil("the panel says what came", () => MessageShows("Received 550 gems"), 3f),
                Steps.Assert("550 gems were granted once", () => Gems == gemsAtStart + 550 && DataIapRec.getInstance().GrantedCount() >= 1),
                Steps.WaitReal(0.4f),
                Steps.Screenshot(Name + "-received"),
                Steps.Tap(ToWindow(MessageDialog.ButtonPosition)),
                Steps.WaitFrames(3),
                Steps.Do("count from here", () => gemsAtStart = Gems),
                .. Answer(0, PurchaseStandInDialog.CancelPosition, "cancelled"),
                .. Answer(0, PurchaseStandInDialog.DeclinePosition, "declined"),
                TapRow(4),
                Steps.WaitUntil("the store's dialog is open", () => PurchaseStandInDialog.Current is not null, 3f),
                Steps.WaitReal(0.3f),
                Steps.Tap(ToWindow(PurchaseStandInDialog.BuyPosition)),
                Steps.WaitUntil("the no-ads pack is reported", () => MessageShows("Received 3000 gems"), 3f),
                Steps.Assert("adverts are off and the pack's gems came", () => DataPlayer.getInstance().IsRmAd && Gems == gemsAtStart + 3000),
                Steps.Tap(ToWindow(MessageDialog.ButtonPosition)),
                Steps.WaitFrames(3),
                Steps.Tap(ToWindow(IAPLayerManager.ClosePosition)),
                Steps.WaitFrames(3),
                Steps.Assert("CLOSE hid the panel", () => !panel!.SceneObject.ActiveSelf),
            ],
        };
    }
}
