using BenchmarkDotNet.Attributes;
using network;
using Swish.Engine;

namespace Swish.Bench.Network;

/// <summary>
/// 1,000 replies through the connection manager: made as requests, received in one read (frames
/// split and filed as on the socket thread), then dispatched to their handlers by one pump pass.
/// </summary>
[MemoryDiagnoser]
public class DispatchBench
{
    HeadlessHost host = null!;
    NetworkManagerC manager = null!;
    byte[] read = null!;
    int handled;
    readonly NetworkRequester.RespHandler onReply;
    readonly Login.PingReq ping = new();
    LogLevel level;

    public DispatchBench() => onReply = _ => handled++;

    [GlobalSetup]
    public void Setup()
    {
        level = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)99;
        host = new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
        host.LoadScene("bench", () => new SceneObject("network").AddComponent<NetworkManagerC>());
        manager = NetworkManagerC.instance!;
        read = new byte[1000 * 40];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Log.ConsoleLevel = level;
    }

    [IterationSetup]
    public void MakeRequests()
    {
        // Replies to the next 1,000 requests, each with an 8-byte body, in one read.
        int at = 0;
        var body = new byte[] { 0x08, 0x01, 0x10, 0x02, 0x18, 0x03, 0x20, 0x04 };
        var first = manager.Request("Bench.Cmd", this, ping, onReply);
        manager.InvalidateObj(this);
        for (int i = 1; i <= 1000; i++)
        {
            var frame = FrameCodec.Encode(new MAIN.MsgHeader { Session = first + (ulong)i, Type = FrameCodec.TypeReply, Name = "Bench.Cmd" }, body)!;
            frame.CopyTo(read, at);
            at += frame.Length;
        }
        readLength = at;
    }

    int readLength;

    [Benchmark]
    public int ThousandReplies()
    {
        handled = 0;
        for (int i = 0; i < 1000; i++)
            manager.Request("Bench.Cmd", this, ping, onReply);
        manager.OnReceive(read, readLength);
        manager.MyUpdate();
        return handled;
    }
}
