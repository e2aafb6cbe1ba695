using BenchmarkDotNet.Attributes;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// A confirmed ball purchase (the payment, its journal row and the ball's unlock in one transaction, then the
/// events) against one bare parameterised insert on the same database file, in the same run.
/// </summary>
[MemoryDiagnoser]
public class BallPurchaseBench
{
    const int BallId = 3;

    BenchDatabase db = null!;
    StoreLayerManager store = null!;
    List<int> owned = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        db = new BenchDatabase("ball", go =>
        {
            go.AddComponent<BSKGameConfig>();
            store = go.AddComponent<StoreLayerManager>();
        });
        if (!BSKGameConfig.instance!.EnsureLoaded())
            throw new InvalidOperationException("the tables did not load");
        owned = DataDress.getInstance().getDresses()[DressType.BALL].ids;
        store.buyItemId = BallId;
    }

    [GlobalCleanup]
    public void Cleanup() => db.Dispose();

    [Benchmark(Baseline = true)]
    public int BareInsert() => db.InsertBare(++n & 7);

    [Benchmark]
    public void BuyBall()
    {
        // Forgotten in memory only, so that every call buys it again; the gems never run out.
        owned.Remove(BallId);
        DataPlayer.getInstance().numGem = 1_000_000;
        store.ConfirmBuyItem();
    }
}
