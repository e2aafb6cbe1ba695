using Swish.Engine;

namespace Swish.Bench;

/// <summary>A headless host over a fresh data folder, logging to the console only.</summary>
public static class BenchHost
{
    public static HeadlessHost Create() => new(new HostOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "swish-bench", Guid.NewGuid().ToString("N")),
        LogToFile = false,
    });
}
