using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Swish.Game;

namespace Swish.Bench;

/// <summary>The download check of a 20 MB file (MD5 and SHA-256 in one read) against the two framework hashes over the same stream.</summary>
[MemoryDiagnoser]
public class UpdateCheckBench
{
    string file = "";

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "swish-bench-check-" + Guid.NewGuid().ToString("N") + ".bin");
        var bytes = new byte[20 * 1024 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public int HashDataTwice()
    {
        using var stream = File.OpenRead(file);
        var md5 = MD5.HashData(stream);
        stream.Position = 0;
        var sha = SHA256.HashData(stream);
        return md5[0] + sha[0];
    }

    [Benchmark]
    public int DownloadCheck() => UpdateList.Digests(file)!.Value.md5.Length;
}

/// <summary>The checked unpack of a 2,000-entry archive (path rule, caps, a temporary folder) against ZipFile.ExtractToDirectory.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CheckedUnpackBench
{
    string folder = "";
    string archive = "";
    string target = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "swish-bench-unpack-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(folder, "source");
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var path = Path.Combine(source, "dir" + (i % 20), "file" + i + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[512 + random.Next(1024)];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        archive = Path.Combine(folder, "set.zip");
        System.IO.Compression.ZipFile.CreateFromDirectory(source, archive);
        target = Path.Combine(folder, "out");
    }

    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(target))
            Directory.Delete(target, true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => System.IO.Compression.ZipFile.ExtractToDirectory(archive, target);

    [Benchmark]
    public void CheckedUnpack() => SafeZip.ExtractInto(archive, target);
}
