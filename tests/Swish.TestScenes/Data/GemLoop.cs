using Swish.Engine;
using Swish.Game;

namespace Swish.TestScenes;

/// <summary>
/// "--gem-loop FOLDER": opens the database in FOLDER and changes gems for ever, printing a line every
/// 50 changes. The crash tests kill it at a random moment and check the file it leaves.
/// </summary>
public static class GemLoop
{
    public static int Run(string folder)
    {
        Log.ConsoleLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        host.LoadScene("gem-loop", () => new SceneObject("Services").AddComponent<DBController>());
        DataStartup.InitAfterConfigLoaded();
        var player = DataPlayer.getInstance();
        Console.WriteLine("start " + player.NumGem);
        var rng = new Random(Environment.ProcessId);
        for (long i = 1; ; i++)
        {
            player.AddGem(rng.Next(-5, 10), BookingEventType.GAME_TASK, "loop");
            if (i % 50 == 0)
                Console.WriteLine("changes " + i);
        }
    }
}
