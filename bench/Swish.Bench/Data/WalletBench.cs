using BenchmarkDotNet.Attributes;
using Swish.Game;

namespace Swish.Bench;

/// <summary>
/// One gem change (journal row with its checksum and the balance, in one transaction) against one bare
/// parameterised insert on the same database file, through the same library, in the same run.
/// </summary>
[MemoryDiagnoser]
public class WalletBench
{
    BenchDatabase db = null!;
    int n;

    [GlobalSetup]
    public void Setup() => db = new BenchDatabase("wallet");

    [GlobalCleanup]
    public void Cleanup() => db.Dispose();

    [Benchmark(Baseline = true)]
    public int BareInsert() => db.InsertBare((++n & 7) - 3);

    [Benchmark]
    public bool AddGem() => DataPlayer.getInstance().AddGem((++n & 7) - 3 + 4, BookingEventType.GAME_TASK, "bench");
}
