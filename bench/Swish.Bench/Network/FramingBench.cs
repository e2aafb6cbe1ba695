using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using network;

namespace Swish.Bench.Network;

/// <summary>
/// Framing of a typical reply (a 20-row season leaderboard, about 500 bytes): encoding one frame,
/// and splitting a read of 100 such frames.
/// </summary>
[MemoryDiagnoser]
public class FramingBench
{
    MAIN.MsgHeader header = null!;
    byte[] body = null!;
    byte[] read = null!;
    readonly FrameReader reader = new();
    int frames;

    [GlobalSetup]
    public void Setup()
    {
        var resp = new VsMatch.RankResp { SeasonEndtime = 1_700_000_000, EnableReward = true };
        for (int i = 1; i <= 20; i++)
            resp.Items.Add(new VsMatch.RankResp.Types.RankItem { Rank = i, Uid = 100_000u + (ulong)i, Uname = $"player{i:000}", Avatar = 3, Exp = 12_345, Win = 40u - (uint)i });
        body = resp.ToByteArray();
        header = new MAIN.MsgHeader { Session = 1234, Type = FrameCodec.TypeReply, Name = "VsMatch.Rank" };
        var one = FrameCodec.Encode(header, body)!;
        read = Enumerable.Repeat(one, 100).SelectMany(f => f).ToArray();
    }

    /// <summary>Bytes of one frame (reported so throughput can be worked out).</summary>
    public int FrameBytes => read.Length / 100;

    [Benchmark]
    public byte[]? EncodeReply() => FrameCodec.Encode(header, body);

    [Benchmark(OperationsPerInvoke = 100)]
    public int DecodeHundredReplies()
    {
        frames = 0;
        reader.Append(read, (_, _, _) => frames++);
        return frames;
    }
}
