using Swish.Engine;
using Swish.Tests.Support;

namespace Swish.Tests.Engine;

/// <summary>The log's lines, and that a line logged every frame costs no garbage.</summary>
[Collection(HostCollection.Name)]
public sealed class LogTests
{
    [Fact]
    public void Lines_name_the_caller_and_a_literal_line_repeated_allocates_nothing()
    {
        int n = 7;
        using (var log = new LogCapture())
        {
            for (int i = 0; i < 2; i++)
            {
                Log.Info("", "Ball", "FadeOut");
                Log.Info("wait for LuaManager to init");
                Log.Info("obj " + n);
                Log.At(LogLevel.Info, "Shooter.PoolBall", "obj " + (n + 1));
            }
            const string here = "LogTests.Lines_name_the_caller_and_a_literal_line_repeated_allocates_nothing";
            Assert.Equal(["Ball.FadeOut ", here + " wait for LuaManager to init", here + " obj 7", "Shooter.PoolBall obj 8"], log.Lines().Skip(4));
        }
        int infos = Log.Count(LogLevel.Info);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Log.Info("", "Ball", "FadeOut");
            Log.Info("wait for LuaManager to init");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(infos + 200, Log.Count(LogLevel.Info));
    }
}
