using Swish.Engine;

namespace Swish.Bench;

/// <summary>A headless host over a fresh data folder, logging warnings only, for a benchmark's setup.</summary>
public static class BenchHost
{
    public static HeadlessHost Create()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        return new HeadlessHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
        });
    }
}
