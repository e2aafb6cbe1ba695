using System.IO.Compression;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// A loaded bundle: a zip whose "index.json" maps each asset name to its entry. Entries become assets by their
/// ending: ".prefab.json" a template, ".png" a sprite, ".wav" a clip, anything else (texts, the font) a text
/// asset. Each asset is made once, on first ask.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntry = "index.json";
    public const string PrefabEnding = ".prefab.json";

    readonly Dictionary<string, string> index;
    readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> made = new(StringComparer.Ordinal);

    AssetBundle(string name, Dictionary<string, string> index)
    {
        this.name = name;
        this.index = index;
    }

    public string name { get; }

    public IReadOnlyCollection<string> GetAllAssetNames() => index.Keys;

    /// <summary>The bundle in these bytes, or null when they are not one (logged).</summary>
    public static AssetBundle? LoadFromMemory(string name, byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("no " + IndexEntry);
            Dictionary<string, string>? map;
            using (var s = indexEntry.Open())
                map = JsonSerializer.Deserialize<Dictionary<string, string>>(s);
            var bundle = new AssetBundle(name, new Dictionary<string, string>(map ?? [], StringComparer.Ordinal));
            foreach (var entryName in bundle.index.Values)
            {
                var entry = zip.GetEntry(entryName) ?? throw new InvalidDataException("no entry " + entryName);
                using var s = entry.Open();
                var data = new byte[entry.Length];
                s.ReadExactly(data);
                bundle.entries[entryName] = data;
            }
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            Log.At(LogLevel.Error, "AssetBundle", name + ": " + e.Message);
            return null;
        }
    }

    public bool Contains(string asset) => index.ContainsKey(asset);

    /// <summary>The asset's raw bytes, or null.</summary>
    public byte[]? LoadBytes(string asset) =>
        index.TryGetValue(asset, out var entry) ? entries.GetValueOrDefault(entry) : null;

    /// <summary>The asset made from its entry, or null when the bundle lacks it.</summary>
    public object? LoadAsset(string asset, PrefabBuilder.SpriteLookup sprites)
    {
        if (made.TryGetValue(asset, out var existing))
            return existing;
        if (!index.TryGetValue(asset, out var entry) || !entries.TryGetValue(entry, out var bytes))
            return null;
        object result;
        if (entry.EndsWith(PrefabEnding, StringComparison.OrdinalIgnoreCase))
            result = PrefabBuilder.Build(bytes, sprites);
        else if (entry.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            result = new Sprite(BundleMedia.DecodePng(bytes, asset), asset);
        else if (entry.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            result = BundleMedia.DecodeWav(bytes, asset);
        else
            result = new TextAsset(asset, bytes);
        made[asset] = result;
        return result;
    }

    /// <summary>Drops the entries; with <paramref name="unloadAllLoadedObjects"/> also the templates made from them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            foreach (var o in made.Values)
            {
                if (o is SceneObject template && Host.Current is not null)
                    EngineObject.DestroyImmediate(template);
            }
            made.Clear();
        }
        entries.Clear();
    }
}
