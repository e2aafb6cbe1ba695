using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane;
using Google.Protobuf;
using KeraLua;

namespace Swish.Bench.Scripts;

/// <summary>
/// The scripts' codecs against the run time's own: cjson on a 10 KB reply against System.Text.Json reading and
/// writing it, and pb on a four-row battle report against Google.Protobuf. Targets: at most 3× each.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCodecBench
{
    NLua.Lua lua = null!;
    KeraLua.Lua state = null!;
    byte[] reply = null!;
    readonly ArrayBufferWriter<byte> output = new(16 * 1024);
    VsBattle.InterResultReq report = null!;
    JsonDocument parsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rows = new StringBuilder("{\"ret\":0,\"rank\":[");
        for (var i = 0; rows.Length < 10_000; i++)
            rows.Append(i == 0 ? "" : ",").Append($"{{\"uid\":{9007199254740993 + i},\"name\":\"player{i}\",\"score\":{i * 7},\"ratio\":{i / 3.0:0.###},\"vip\":{(i % 2 == 0 ? "true" : "false")}}}");
        rows.Append("]}");
        reply = Encoding.UTF8.GetBytes(rows.ToString());
        parsed = JsonDocument.Parse(reply);
        report = new VsBattle.InterResultReq { RoundsRemain = 2 };
        for (var i = 0; i < 4; i++)
        {
            var row = new Common.VsPlayerInterResult { Uid = 9007199254740993UL + (ulong)i, Score = 30, Shoot = 12, Goal = 9, Remain = 1 };
            row.Items.Add(new Common.VsPlayerInterItem { ItemId = 3, ItemNum = 1 });
            report.Results.Add(row);
        }
        lua = LuaSandbox.Open(_ => null);
        state = lua.State;
        lua["doc"] = rows.ToString();
        lua.DoString("""
            local cjson, pb = require("cjson"), require("pb")
            local decoded = cjson.decode(doc)
            function bench_decode() return cjson.decode(doc) end
            function bench_encode() return cjson.encode(decoded) end
            -- The same four rows as the compiled message: four tables, not one table four times.
            local req = { roundsRemain = 2, results = {} }
            for i = 0, 3 do
              req.results[i + 1] = { uid = 9007199254740993 + i, score = 30, shoot = 12, goal = 9, remain = 1, items = { { itemId = 3, itemNum = 1 } } }
            end
            function bench_pb() return pb.encode("VsBattle.InterResultReq", req) end
            """);
        (decodeFunction, encodeFunction, pbFunction) = (Reference("bench_decode"), Reference("bench_encode"), Reference("bench_pb"));
        // Both sides must do the same work: the script's bytes are the compiled message's.
        state.RawGetInteger(LuaRegistry.Index, pbFunction);
        if (state.PCall(0, 1, 0) != LuaStatus.OK || !state.ToBuffer(-1, false).AsSpan().SequenceEqual(report.ToByteArray()))
            throw new InvalidOperationException("the script's request differs from the compiled one");
        state.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        parsed.Dispose();
    }

    // The functions by registry reference, so a call measures the codec rather than a global's lookup by name.
    long decodeFunction, encodeFunction, pbFunction;

    long Reference(string name)
    {
        state.GetGlobal(name);
        return state.Ref(LuaRegistry.Index);
    }

    void Call(long function)
    {
        state.RawGetInteger(LuaRegistry.Index, function);
        if (state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1));
        state.Pop(1);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode")]
    public int JsonRead()
    {
        using var doc = JsonDocument.Parse(reply);
        return doc.RootElement.GetProperty("rank").GetArrayLength();
    }

    [Benchmark]
    [BenchmarkCategory("decode")]
    public void CjsonDecode() => Call(decodeFunction);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("encode")]
    public void JsonWrite()
    {
        output.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(output);
        parsed.WriteTo(writer);
    }

    [Benchmark]
    [BenchmarkCategory("encode")]
    public void CjsonEncode() => Call(encodeFunction);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("pb")]
    public byte[] ProtobufEncode() => report.ToByteArray();

    [Benchmark]
    [BenchmarkCategory("pb")]
    public void PbEncode() => Call(pbFunction);
}
