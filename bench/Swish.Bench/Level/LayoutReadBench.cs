using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Swish.Game;

namespace Swish.Bench.Level;

/// <summary>The level layout reader on the largest shipped layout against a plain parse of the same text into a document.</summary>
[MemoryDiagnoser]
public class LayoutReadBench
{
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "Config", "levels");
        text = Directory.GetFiles(dir, "*.json").Select(File.ReadAllText).MaxBy(t => t.Length)!;
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetArrayLength0();
    }

    [Benchmark]
    public int LayoutReader() => LevelLayoutReader.Read(text).data.balls.Count;
}

static class JsonElementCount
{
    /// <summary>Touches the root so the parse is not dropped; the document is read in full by Parse already.</summary>
    public static int GetArrayLength0(this JsonElement e) => e.ValueKind == JsonValueKind.Object ? 1 : 0;
}
