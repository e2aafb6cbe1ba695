using BenchmarkDotNet.Attributes;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A gem pack's grant and record (gems with their journal row, the purchase record and the granted transaction,
/// one transaction) against one bare parameterised insert on the same database file, in the same run.
/// </summary>
[MemoryDiagnoser]
public class PurchaseGrantBench
{
    BenchDatabase db = null!;
    IAPController iap = null!;
    readonly IAPConfig pack = new() { id = "gem_2", storeId = "swish.gem.medium", moneyType = MoneyType.GEM, num = 550 };
    // A receipt of the stand-in's size: its fields and a signature.
    readonly string receipt = "{\"Store\":\"GooglePlay\",\"ProductId\":\"gem_2\",\"StoreId\":\"swish.gem.medium\",\"TransactionID\":\"SI.000001.0A1B2C3D\",\"Signature\":\"" + new string('s', 44) + "\"}";
    int n;

    [GlobalSetup]
    public void Setup()
    {
        db = new BenchDatabase("purchase", go => iap = go.AddComponent<IAPController>());
        iap.configs.Add(pack);
    }

    [GlobalCleanup]
    public void Cleanup() => db.Dispose();

    [Benchmark(Baseline = true)]
    public int BareInsert() => db.InsertBare(++n & 7);

    [Benchmark]
    public void GrantAndRecord() =>
        IAPController.GrantAndRecord(pack.id, pack, receipt, "T" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture), iap.PurchaseHandler, null);
}
