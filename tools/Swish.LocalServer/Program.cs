using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Swish.Fakes;

namespace Swish.LocalServer;

/// <summary>
/// The web service and the game server on 127.0.0.1 for people: a test account with play times, the clock,
/// snapshots kept (and ranked), and the daily login reward. Prints the game's command and serves until Enter.
/// </summary>
public static class Program
{
    const long TestUid = 10_001;
    const long TestDid = 20_002;
    const int Reward = 300;

    static readonly ConcurrentDictionary<string, IReadOnlyList<KeyValuePair<string, string>>> snapshots = new();
    static long coins = 1_000;

    public static void Main()
    {
        using var server = new FakeGameServer();
        using var web = new FakeWebService();
        web.Handler = path => Answer(web, server, path);
        server.On("Login.LoginRewardQuery", _ => FakeGameServer.Answer.Reply(
            new Login.LoginRewardQueryResp { Ret = 0, Reward = Reward, Streak = 2 }.ToByteArray()));
        server.On("Login.LoginReward", request =>
        {
            long balance = Interlocked.Add(ref coins, Reward);
            // The balance follows the claim as the coin push, as the real server does.
            _ = Task.Delay(300).ContinueWith(_ => server.Push("Profile.CoinPush", new Profile.CoinPush { Coin = (ulong)balance }.ToByteArray()));
            return FakeGameServer.Answer.Reply(new Login.LoginRewardResp { Ret = 0, Reward = Reward, Streak = 3 }.ToByteArray());
        });

        Console.WriteLine($"web service on {web.BaseUrl}, game server on 127.0.0.1:{server.Port}");
        Console.WriteLine("run the game against them with:");
        Console.WriteLine($"    SWISH_HOME_URL={web.BaseUrl} dotnet run --project src/Swish -- --scene Loading");
        Console.WriteLine("press Enter to stop");
        Console.ReadLine();
    }

    static (int, string) Answer(FakeWebService web, FakeGameServer server, string path)
    {
        var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (path.StartsWith("/serverlist?", StringComparison.Ordinal))
            return (200, $"{{\"ret\":0,\"host\":\"127.0.0.1\",\"port\":{server.Port},\"switch\":1,\"ver\":\"0.0.1\"}}");
        if (path.StartsWith("/login?", StringComparison.Ordinal))
            return (200, $"{{\"ret\":0,\"uid\":{TestUid},\"did\":{TestDid},\"lver\":\"0.1.0\",\"fu\":0,\"showrank\":1,\"pushls\":0,\"promrate\":0,\"openfuncs\":[\"vs\",\"mini\"]}}");
        if (path.StartsWith("/queryuser?", StringComparison.Ordinal))
            return (200, FakeWebService.UserReply(
                new Dictionary<string, string> { ["lucky"] = DateTime.Now.AddHours(-3).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) },
                wins: new Dictionary<string, int> { ["lucky"] = 1 }, failDays: new Dictionary<string, int> { ["long"] = 2 }));
        if (path.StartsWith("/time?", StringComparison.Ordinal) || path.StartsWith("/serveropentime?", StringComparison.Ordinal))
            return (200, JsonSerializer.Serialize(new { time = now }));
        if (path.StartsWith("/snapshot?", StringComparison.Ordinal))
        {
            var last = web.Requests.LastOrDefault(r => r.PathAndQuery == path);
            if (last?.Form is { } form)
                snapshots[path] = form;
            return (200, "ok");
        }
        if (path.StartsWith("/queryrank?", StringComparison.Ordinal) || path.StartsWith("/query_level_rank?", StringComparison.Ordinal))
            return (200, JsonSerializer.Serialize(new { ranks = Ranked(now) }));
        if (path.StartsWith("/query_rank_stage?", StringComparison.Ordinal))
            return (200, JsonSerializer.Serialize(new { ranks = Ranked(now).Select(r => new { r.uid, r.uname, r.avatar, stage = r.score / 100, star = 3, r.time }) }));
        return (404, "");
    }

    sealed record Row(long uid, string uname, int avatar, int score, string time);

    /// <summary>Every snapshot received, ranked by its experience, over two standing players.</summary>
    static List<Row> Ranked(string now)
    {
        var rows = new List<Row> { new(1, "Ada", 3, 5_000, now), new(2, "Bo", 4, 1_200, now) };
        foreach (var (path, form) in snapshots)
        {
            string Field(string k) => form.FirstOrDefault(f => f.Key == k).Value ?? "";
            long uid = long.TryParse(path[(path.IndexOf('=') + 1)..], out var u) ? u : 0;
            int.TryParse(Field("exp"), out int exp);
            int.TryParse(Field("avatar"), out int avatar);
            rows.Add(new Row(uid, Field("uname"), avatar, exp, now));
        }
        return rows.OrderByDescending(r => r.score).ToList();
    }
}
