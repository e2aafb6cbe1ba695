using Swish.Fakes;

namespace Swish.LocalServer;

/// <summary>
/// The web service and the game server on 127.0.0.1 for people: a test account with play times, the clock,
/// snapshots kept (and ranked), and the daily login reward. Prints the game's command and serves until Enter.
/// </summary>
public static class Program
{
    public static void Main()
    {
        using var server = new FakeGameServer();
        using var web = new FakeWebService();
        _ = new TestAccount(web, server);
        server.ServeLoginReward(reward: 300, streak: 2, balance: 1_000);

        Console.WriteLine($"web service on {web.BaseUrl}, game server on 127.0.0.1:{server.Port}");
        Console.WriteLine("run the game against them with:");
        Console.WriteLine($"    SWISH_HOME_URL={web.BaseUrl} dotnet run --project src/Swish -- --scene Loading");
        Console.WriteLine("press Enter to stop");
        Console.ReadLine();
    }
}
