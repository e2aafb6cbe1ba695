using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// One gem change (journal row with its checksum and the balance, in one transaction) against one bare
/// parameterised insert on the same database file, through the same library, in the same run.
/// </summary>
[MemoryDiagnoser]
public class WalletBench
{
    HeadlessHost host = null!;
    string folder = "";
    SqliteCommand bare = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "swish-bench-wallet", Guid.NewGuid().ToString("N"));
        Log.ConsoleLevel = LogLevel.Error;
        host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        host.LoadScene("bench", () => new SceneObject("Services").AddComponent<DBController>());
        DataStartup.InitAfterConfigLoaded();
        var con = DBController.instance!.dbcon!;
        using (var create = con.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS t_bare (id INTEGER PRIMARY KEY AUTOINCREMENT, delta INT, note VARCHAR(128))";
            create.ExecuteNonQuery();
        }
        bare = con.CreateCommand();
        bare.CommandText = "INSERT INTO t_bare (delta, note) VALUES (@d, @n)";
        bare.Parameters.Add(new SqliteParameter("@d", 0));
        bare.Parameters.Add(new SqliteParameter("@n", ""));
        bare.Prepare();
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
    public int BareInsert()
    {
        bare.Parameters[0].Value = (++n & 7) - 3;
        bare.Parameters[1].Value = "bench";
        return bare.ExecuteNonQuery();
    }

    [Benchmark]
    public bool AddGem() => DataPlayer.getInstance().AddGem((++n & 7) - 3 + 4, BookingEventType.GAME_TASK, "bench");
}
