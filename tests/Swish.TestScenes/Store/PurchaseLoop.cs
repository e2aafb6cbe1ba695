using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Store;

/// <summary>
/// "--purchase-loop FOLDER": the player store, the shipped product table and the purchase manager over the
/// store stand-in (every purchase paid at once) in FOLDER, buying gem packs one a frame for ever and printing
/// how many were granted. The crash tests kill it at a random moment and restart the game on what it leaves.
/// </summary>
public static class PurchaseLoop
{
    public static int Run(string folder)
    {
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        IAPController iap = null!;
        host.LoadScene("purchase-loop", () =>
        {
            var go = new SceneObject("Services");
            go.AddComponent<DBController>();
            go.AddComponent<BSKGameConfig>();
            iap = go.AddComponent<IAPController>();
            iap.service = PurchaseStandIn.Create(go, PurchaseStandInOptions.Scripted());
        });
        DataStartup.InitAfterConfigLoaded();
        if (!host.RunUntil(iap.IsInited, 6000))
        {
            Console.Error.WriteLine("the purchase manager did not initialise");
            return 1;
        }
        Console.WriteLine("start " + DataPlayer.getInstance().NumGem);
        var packs = BSKGameConfig.instance!.iapsConfig.Where(c => c.moneyType == MoneyType.GEM).ToArray();
        for (long i = 0; ; i++)
        {
            iap.ClickPurchase(packs[i % packs.Length].storeId, iap.PurchaseHandler);
            host.Step(1);
            if (i % 5 == 0)
                Console.WriteLine("granted " + DataIapRec.getInstance().GrantedCount());
        }
    }
}
