using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A practice leaderboard refilled from a 200-row reply with 20 of the player's rows (parse, rows, the merge of a
/// fresh local best) against a bare parse of the same text reading the same fields, in the same run.
/// </summary>
[MemoryDiagnoser]
public class RankRefillBench
{
    HeadlessHost host = null!;
    RankController rank = null!;
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        host = new HeadlessHost(new HostOptions { PersistentDataPath = Path.GetTempPath(), LogToFile = false });
        host.LoadScene("bench", () => rank = new SceneObject("Rank").AddComponent<RankController>());
        DataPlayer.getInstance().uid = 7;
        text = Reply();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    static string Reply()
    {
        var b = new StringBuilder("{\"ret\":0,\"ranks\":[");
        for (int i = 0; i < 200; i++)
            b.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"uid\":{1000 + i},\"uname\":\"player {i}\",\"avatar\":{i % 9},\"score\":{100_000 - i * 37},\"time\":\"2024-03-0{1 + i % 9} 12:{i % 60:00}:07\"}}");
        b.Append("],\"ranks_me\":[");
        for (int i = 0; i < 20; i++)
            b.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"uid\":7,\"uname\":\"me\",\"avatar\":3,\"score\":{900 - i},\"rank\":{300 + i},\"time\":\"2024-03-02 08:00:00\"}}");
        return b.Append("]}").ToString();
    }

    [Benchmark(Baseline = true)]
    public long BareParse()
    {
        using var doc = JsonDocument.Parse(text);
        long sum = 0;
        foreach (var key in new[] { "ranks", "ranks_me" })
            foreach (var row in doc.RootElement.GetProperty(key).EnumerateArray())
            {
                sum += row.GetProperty("uid").GetInt64() + row.GetProperty("avatar").GetInt32() + row.GetProperty("score").GetInt32();
                sum += row.GetProperty("uname").GetString()!.Length;
                if (DateTime.TryParse(row.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                    sum += t.Ticks & 1;
            }
        return sum;
    }

    [Benchmark]
    public int Refill()
    {
        rank.SetLocalBest(9901, 50_000);
        using var doc = JsonDocument.Parse(text);
        rank.FillPractice(9901, 1, doc.RootElement);
        return rank.getRankPractice(9901, 1).Count;
    }
}
