using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes.Store;

/// <summary>
/// "--shop-loop FOLDER": the player store and the tables in FOLDER, buying for ever through the store's own
/// cells: each ball once with gems, then courts of ever new mode codes, by gems and by advert in turn, printing
/// how many purchases are done. The crash tests kill it at a random moment and read the file it leaves.
/// </summary>
public static class ShopLoop
{
    /// <summary>The mode codes of the loop's courts start here, clear of every real mode.</summary>
    public const int FirstCode = 100_000;

    public static int Run(string folder)
    {
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        StoreLayerManager store = null!;
        EnvGridItem cell = null!;
        host.LoadScene("shop-loop", () =>
        {
            var go = new SceneObject("Services");
            go.AddComponent<DBController>();
            go.AddComponent<BSKGameConfig>();
            store = new SceneObject("Store").AddComponent<StoreLayerManager>();
            cell = new SceneObject("Court").AddComponent<EnvGridItem>();
        });
        var cfg = BSKGameConfig.instance!;
        if (!cfg.EnsureLoaded())
        {
            Console.Error.WriteLine("the tables did not load: " + cfg.LoadError);
            return 1;
        }
        DataStartup.InitAfterConfigLoaded();
        var player = DataPlayer.getInstance();
        Console.WriteLine("start " + player.NumGem);
        int code = FirstCode + (int)(DBController.Db.Scalar("SELECT COUNT(*) FROM t_env") is long n ? n : 0L);
        for (long i = 1; ; i++)
        {
            if (player.NumGem < 400)
                player.AddGem(1000, BookingEventType.GAME_TASK, "loop");
            var nextBall = cfg.ballsConfig.FirstOrDefault(b => !DataDress.getInstance().HasBall(b.id));
            if (nextBall != null)
            {
                store.buyItemId = nextBall.id;
                store.ConfirmBuyItem();
            }
            else
            {
                cell.currentLevel = code++;
                cell.levelEnvCfg = new LevelEnvConfig(1 + (int)(i % 8), "loop", 0, 25);
                if (i % 2 == 0)
                    cell.Buy();
                else
                    cell.HandleRewardedAdWatchComplete();
            }
            if (i % 10 == 0)
                Console.WriteLine("bought " + i);
        }
    }
}
