using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using network;

namespace Swish.Bench.Network;

/// <summary>
/// Encode and decode of one request frame (header and body, a "VsMatch.Match" request) against
/// Google.Protobuf's own serialisation of the same two messages.
/// </summary>
[MemoryDiagnoser]
public class RequestFrameBench
{
    MAIN.MsgHeader header = null!;
    VsMatch.MatchReq body = null!;
    byte[] frame = null!;
    byte[] headerBytes = null!, bodyBytes = null!;
    readonly byte[] buffer = new byte[FrameCodec.MaxFrame];
    readonly FrameReader reader = new();
    FrameReader.FrameHandler onFrame = null!;
    VsMatch.MatchReq? decoded;

    [GlobalSetup]
    public void Setup()
    {
        header = new MAIN.MsgHeader { Session = 987_654, Type = FrameCodec.TypeRequest, Name = "VsMatch.Match" };
        body = new VsMatch.MatchReq { Mode = 2, Level = 9701 };
        frame = FrameCodec.Encode(header, body.ToByteArray())!;
        headerBytes = header.ToByteArray();
        bodyBytes = body.ToByteArray();
        onFrame = (_, h, b) => decoded = VsMatch.MatchReq.Parser.ParseFrom(b);
    }

    [Benchmark(Baseline = true)]
    public int ProtobufEncode() => header.ToByteArray().Length + body.ToByteArray().Length;

    [Benchmark]
    public int FrameEncode() => FrameCodec.EncodeTo(header, body, buffer);

    [Benchmark]
    public uint ProtobufDecode() =>
        MAIN.MsgHeader.Parser.ParseFrom(headerBytes).Type + VsMatch.MatchReq.Parser.ParseFrom(bodyBytes).Mode;

    [Benchmark]
    public uint FrameDecode()
    {
        reader.Append(frame, onFrame);
        return decoded!.Mode;
    }
}
