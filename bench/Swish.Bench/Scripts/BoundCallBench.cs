using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane;
using KeraLua;
using Swish.Game;

namespace Swish.Bench.Scripts;

/// <summary>
/// A bound member called from a script, through the whitelist of the sandboxed state, against NLua's own call of
/// the same member in a plain state: an object's method and property, a class-wide field read and write, a
/// class-wide method call.
/// Target: at most 1.2× each. Each call runs 100 times a script loop.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BoundCallBench
{
    const string Loops = """
        function bench_method() for i = 1, 100 do buf:Flush() end end
        function bench_property() local n = 0 for i = 1, 100 do n = n + buf.Length end return n end
        function bench_static_read() local n = 0 for i = 1, 100 do n = n + AppConst.SocketPort end return n end
        function bench_static_write() for i = 1, 100 do AppConst.SocketPort = i end end
        function bench_static_call() local n = 0 for i = 1, 100 do n = n + Util.Int(i) end return n end
        """;

    NLua.Lua guarded = null!, plain = null!;
    static readonly string[] names = ["bench_method", "bench_property", "bench_static_read", "bench_static_write", "bench_static_call"];
    // The loops by registry reference: the guarded state's first, then the plain state's.
    readonly long[] functions = new long[10];

    [GlobalSetup]
    public void Setup()
    {
        guarded = LuaSandbox.Open(_ => null);
        BoundClasses.Register(guarded);
        plain = new NLua.Lua();
        LuaBindings.Expose(plain, "AppConst", typeof(AppConst));
        LuaBindings.Expose(plain, "Util", typeof(Util));
        for (var k = 0; k < 2; k++)
        {
            var lua = k == 0 ? guarded : plain;
            lua["buf"] = new ByteBuffer();
            lua.DoString(Loops);
            for (var i = 0; i < names.Length; i++)
            {
                lua.State.GetGlobal(names[i]);
                functions[k * names.Length + i] = lua.State.Ref(LuaRegistry.Index);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        guarded.Dispose();
        plain.Dispose();
    }

    void Run(NLua.Lua lua, int loop)
    {
        var s = lua.State;
        s.RawGetInteger(LuaRegistry.Index, functions[(lua == guarded ? 0 : names.Length) + loop]);
        if (s.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(s.ToString(-1));
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("method")]
    public void NLuaMethod() => Run(plain, 0);

    [Benchmark]
    [BenchmarkCategory("method")]
    public void BoundMethod() => Run(guarded, 0);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("property")]
    public void NLuaProperty() => Run(plain, 1);

    [Benchmark]
    [BenchmarkCategory("property")]
    public void BoundProperty() => Run(guarded, 1);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("static read")]
    public void NLuaStaticRead() => Run(plain, 2);

    [Benchmark]
    [BenchmarkCategory("static read")]
    public void BoundStaticRead() => Run(guarded, 2);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("static write")]
    public void NLuaStaticWrite() => Run(plain, 3);

    [Benchmark]
    [BenchmarkCategory("static write")]
    public void BoundStaticWrite() => Run(guarded, 3);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("static call")]
    public void NLuaStaticCall() => Run(plain, 4);

    [Benchmark]
    [BenchmarkCategory("static call")]
    public void BoundStaticCall() => Run(guarded, 4);
}
