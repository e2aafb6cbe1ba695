using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// The lucky shot's daily gate online (its newest-run query, the play day and the server's play time) against one
/// bare parameterised SELECT of the newest mini-game row on the same database file, in the same run.
/// </summary>
[MemoryDiagnoser]
public class GateBench
{
    HeadlessHost host = null!;
    string folder = "";
    SqliteCommand bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "swish-bench-gate", Guid.NewGuid().ToString("N"));
        Log.ConsoleLevel = LogLevel.Error;
        host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        var now = new DateTime(2024, 3, 1, 12, 0, 0);
        DataBridge.Notify = (_, _) => { };
        DataBridge.ServerNow = () => now.Date.AddDays(-1);
        host.LoadScene("bench", () =>
        {
            var o = new SceneObject("Services");
            o.AddComponent<DBController>();
            o.AddComponent<TimeManager>().SetWebTime(now);
            o.AddComponent<ProfileController>().userInited = true;
        });
        DataStartup.InitAfterConfigLoaded();
        for (int i = 0; i < 30; i++)
            DataMiniGame.getInstance().Add((int)MiniGameMode.LUCKY, 1);
        DataPlayer.getInstance().setMiniGamePlayTime(MiniGameMode.LUCKY, now.Date.AddDays(-1));
        bare = DBController.instance!.dbcon!.CreateCommand();
        bare.CommandText = "SELECT id, stage, shoot, score, remain, revive_num, start_time, note FROM t_mini_game WHERE level = @l ORDER BY id DESC LIMIT @n";
        bare.Parameters.Add(new SqliteParameter("@l", (int)MiniGameMode.LUCKY));
        bare.Parameters.Add(new SqliteParameter("@n", 1));
        bare.Prepare();
        if (ButtonMiniGame.checkCouldStatus(MiniGameMode.LUCKY, out _) != MiniGameCouldStatus.OK)
            throw new InvalidOperationException("the gate should answer OK for yesterday's runs");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public long BareSelect()
    {
        using var r = bare.ExecuteReader();
        return r.Read() ? r.GetInt64(0) : -1;
    }

    [Benchmark]
    public MiniGameCouldStatus LuckyShotGate() => ButtonMiniGame.checkCouldStatus(MiniGameMode.LUCKY, out _);
}
