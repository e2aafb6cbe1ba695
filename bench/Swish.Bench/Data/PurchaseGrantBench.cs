using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Swish.Engine;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A gem pack's grant and record (gems with their journal row, the purchase record and the granted transaction,
/// one transaction) against one bare parameterised insert on the same database file, in the same run.
/// </summary>
[MemoryDiagnoser]
public class PurchaseGrantBench
{
    HeadlessHost host = null!;
    string folder = "";
    SqliteCommand bare = null!;
    IAPController iap = null!;
    readonly IAPConfig pack = new() { id = "gem_2", storeId = "swish.gem.medium", moneyType = MoneyType.GEM, num = 550 };
    string receipt = "";
    long n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "swish-bench-purchase", Guid.NewGuid().ToString("N"));
        Log.ConsoleLevel = LogLevel.Error;
        host = new HeadlessHost(new HostOptions { PersistentDataPath = folder, LogToFile = false });
        DataBridge.Notify = (_, _) => { };
        host.LoadScene("bench", () =>
        {
            var go = new SceneObject("Services");
            go.AddComponent<DBController>();
            iap = go.AddComponent<IAPController>();
        });
        DataStartup.InitAfterConfigLoaded();
        iap.configs.Add(pack);
        // A receipt of the stand-in's size: its fields and a signature.
        receipt = "{\"Store\":\"GooglePlay\",\"ProductId\":\"gem_2\",\"StoreId\":\"swish.gem.medium\",\"TransactionID\":\"SI.000001.0A1B2C3D\",\"Signature\":\"" + new string('s', 44) + "\"}";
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
        bare.Parameters[0].Value = ++n & 7;
        bare.Parameters[1].Value = "bench";
        return bare.ExecuteNonQuery();
    }

    [Benchmark]
    public void GrantAndRecord() =>
        IAPController.GrantAndRecord(pack.id, pack, receipt, "T" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture), iap.PurchaseHandler, null);
}
