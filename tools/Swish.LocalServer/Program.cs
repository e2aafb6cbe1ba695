using System.Globalization;
using System.Text.Json;
using Swish.Fakes;

namespace Swish.LocalServer;

/// <summary>
/// The web service and the game server on 127.0.0.1 for people: a test account with play times, the clock, snapshots
/// kept (and ranked), the daily login reward, and the versus side (matches against a simulated opponent, verdicts,
/// records, daily versus tasks), and the online room's side (an account per device, the friends' battle reports, each
/// device's verdict pushed by score). Prints the game's commands and serves until Enter.
/// Options: --power N (the opponent's winning power, default 500), --emoji N and --item N (his emoji and item
/// strengths, default 100), --verdict push (the verdict by push, not by reply).
/// </summary>
public static class Program
{
    public const int WebPort = 18470;
    public const string WebPath = "/swish";

    public static int Main(string[] args)
    {
        int power = 500, emoji = VersusServer.DefaultStrength, item = VersusServer.DefaultStrength;
        bool byPush = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--power" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p))
                power = p;
            else if (args[i] == "--emoji" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int e))
                emoji = e;
            else if (args[i] == "--item" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int it))
                item = it;
            else if (args[i] == "--verdict" && i + 1 < args.Length && args[i + 1] == "push")
                byPush = true;
            else
                continue;
            i++;
        }

        using var server = new FakeGameServer();
        using var web = new FakeWebService(WebPort, WebPath);
        _ = new TestAccount(web, server);
        var account = web.Handler;
        web.Handler = path =>
        {
            if (path.StartsWith("/serverlist?", StringComparison.Ordinal))
                return (200, $"{{\"ret\":0,\"host\":\"127.0.0.1\",\"port\":{server.Port},\"switch\":1,\"ver\":\"0.0\"}}");
            if (path.StartsWith("/serveropentime?", StringComparison.Ordinal))
                return (200, JsonSerializer.Serialize(new { time = "2020-01-01 00:00:00" }));
            return account(path);
        };
        server.ServeLoginReward(reward: 300, streak: 2, balance: (long)VersusServer.StartCoins);
        _ = new VersusServer(server, VersusServer.LoadLevels(), power, byPush, emoji, item);
        _ = new FakeOnlineRoom(web, server);

        Console.WriteLine($"web service on {web.BaseUrl}, game server on 127.0.0.1:{server.Port}");
        Console.WriteLine($"versus, every mode: opponents of winning power {power}, emoji strength {emoji}, item strength {item}, verdicts by {(byPush ? "push" : "reply")}");
        Console.WriteLine("run the game against them with:");
        Console.WriteLine($"    SWISH_HOME_URL={web.BaseUrl} dotnet run --project src/Swish");
        Console.WriteLine("an online match between two windows on this machine (start the room service first:");
        Console.WriteLine("    dotnet run --project src/Swish.RoomService), each with a data folder of its own:");
        Console.WriteLine($"    SWISH_HOME_URL={web.BaseUrl} SWISH_ROOM_SERVICE=127.0.0.1 SWISH_DATA_DIR=/tmp/swish-a dotnet run --project src/Swish -- --lobby host:room1");
        Console.WriteLine($"    SWISH_HOME_URL={web.BaseUrl} SWISH_ROOM_SERVICE=127.0.0.1 SWISH_DATA_DIR=/tmp/swish-b dotnet run --project src/Swish -- --lobby join:room1");
        Console.WriteLine("press Enter to stop");
        Console.ReadLine();
        return 0;
    }
}
