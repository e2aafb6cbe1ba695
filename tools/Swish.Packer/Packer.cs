using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Swish.Packer;

/// <summary>
/// Turns the sources under assets/ into the game's packed folder: script bundles "lua/lua_&lt;folder&gt;.bundle"
/// from game/lua, the loose files of game/ (the tables), one asset bundle per folder of bundles/, their manifest,
/// "protobuf.zip" from the .proto files, and "files.txt". The same sources always give the same bytes.
/// </summary>
public static class Packer
{
    public const string BundleExtension = ".bundle";
    public const string ManifestFile = "assets.manifest";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string IndexEntry = "index.json";
    const string BundleSettings = "bundle.json";

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Every packed file by its "/"-separated path.</summary>
    public static SortedDictionary<string, byte[]> Pack(string assetsDir, string? protoDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var game = Path.Combine(assetsDir, "game");
        if (Directory.Exists(game))
        {
            PackScripts(Path.Combine(game, "lua"), files);
            foreach (var file in Sorted(game))
            {
                var rel = Relative(game, file);
                if (!rel.StartsWith("lua/", StringComparison.Ordinal))
                    files[rel] = File.ReadAllBytes(file);
            }
        }
        PackBundles(assetsDir, files);
        if (protoDir is not null && Directory.Exists(protoDir))
        {
            var protos = Directory.EnumerateFiles(protoDir, "*.proto")
                .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            files["protobuf.zip"] = DeterministicZip.Build(protos);
        }
        return files;
    }

    // One bundle per top folder of the scripts ("Logic" -> lua_logic), the scripts at the top in "lua".
    static void PackScripts(string lua, SortedDictionary<string, byte[]> files)
    {
        if (!Directory.Exists(lua))
            return;
        var groups = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        foreach (var file in Sorted(lua).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var rel = Relative(lua, file);
            var slash = rel.IndexOf('/');
            var bundle = slash < 0 ? "lua" : "lua_" + rel[..slash].ToLowerInvariant();
            if (!groups.TryGetValue(bundle, out var entries))
                groups[bundle] = entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            entries[rel] = File.ReadAllBytes(file);
        }
        foreach (var (bundle, entries) in groups)
        {
            var index = entries.Keys.ToDictionary(e => e[..^4], e => e);
            files["lua/" + bundle + BundleExtension] = Bundle(entries, index);
        }
    }

    sealed record Settings(List<string>? dependencies, List<string>? include);

    static void PackBundles(string assetsDir, SortedDictionary<string, byte[]> files)
    {
        var root = Path.Combine(assetsDir, "bundles");
        if (!Directory.Exists(root))
            return;
        var direct = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var folder in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder).ToLowerInvariant() + BundleExtension;
            var settingsFile = Path.Combine(folder, BundleSettings);
            var settings = File.Exists(settingsFile)
                ? JsonSerializer.Deserialize<Settings>(File.ReadAllText(settingsFile)) ?? new Settings(null, null)
                : new Settings(null, null);
            var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var file in Sorted(folder).Where(f => Path.GetFileName(f) != BundleSettings))
                entries[Relative(folder, file)] = File.ReadAllBytes(file);
            foreach (var extra in settings.include ?? [])
                entries[Path.GetFileName(extra)] = File.ReadAllBytes(Path.Combine(assetsDir, extra));
            var index = entries.Keys.ToDictionary(AssetName, e => e);
            files[name] = Bundle(entries, index);
            direct[name] = (settings.dependencies ?? []).Select(d => d.ToLowerInvariant() + BundleExtension).ToList();
        }
        var manifest = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in direct.Keys)
            manifest[name] = new { dependencies = AllDependencies(name, direct), variants = Array.Empty<string>() };
        var manifestText = JsonSerializer.SerializeToUtf8Bytes(new { bundles = manifest }, Json);
        files[ManifestFile] = Bundle(
            new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [ManifestAsset + ".json"] = manifestText },
            new Dictionary<string, string> { [ManifestAsset] = ManifestAsset + ".json" });
    }

    // Dependencies of dependencies first, each once.
    static List<string> AllDependencies(string name, SortedDictionary<string, List<string>> direct)
    {
        var result = new List<string>();
        void Visit(string n, HashSet<string> path)
        {
            if (!direct.TryGetValue(n, out var deps) || !path.Add(n))
                return;
            foreach (var d in deps)
            {
                Visit(d, path);
                if (!result.Contains(d))
                    result.Add(d);
            }
            path.Remove(n);
        }
        Visit(name, []);
        result.Remove(name);
        return result;
    }

    /// <summary>The asset's name: its file name up to the first ".", "LoadingPanel.prefab.json" -> "LoadingPanel".</summary>
    public static string AssetName(string entry)
    {
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    static byte[] Bundle(SortedDictionary<string, byte[]> entries, Dictionary<string, string> index)
    {
        var all = new SortedDictionary<string, byte[]>(entries, StringComparer.Ordinal)
        {
            [IndexEntry] = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(index, StringComparer.Ordinal), Json),
        };
        return DeterministicZip.Build(all);
    }

    /// <summary>
    /// Writes the files and their list into <paramref name="outDir"/>, leaving unchanged files untouched and
    /// removing files no longer packed. With a key the list gains the SHA-256 field and "files.txt.sig".
    /// </summary>
    public static void Write(string outDir, SortedDictionary<string, byte[]> files, ECDsa? key)
    {
        Directory.CreateDirectory(outDir);
        var list = FileList.Build(files, withSha256: key is not null);
        var all = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal) { [FileList.Name] = list };
        if (key is not null)
            all[FileList.SignatureName] = FileList.Sign(list, key);
        foreach (var (path, bytes) in all)
        {
            var target = Path.Combine(outDir, path);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        foreach (var file in Sorted(outDir))
        {
            if (!all.ContainsKey(Relative(outDir, file)))
                File.Delete(file);
        }
    }

    static IEnumerable<string> Sorted(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    internal static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
