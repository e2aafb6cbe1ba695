using System.IO.Compression;

namespace Swish.Game;

/// <summary>
/// Unpacks an archive into a temporary folder beside the target, every entry under the path rule and the
/// caps, and only then puts that folder in the target's place; a refused archive leaves the target as it was.
/// </summary>
public static class SafeZip
{
    public static int MaxEntries = 10_000;
    public static long MaxUnpackedBytes = 512L * 1024 * 1024;

    public static void ExtractInto(string archive, string target)
    {
        var fullTarget = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        var temp = fullTarget + ".unpack-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        if (Directory.Exists(temp))
            Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);
        try
        {
            Unpack(archive, temp);
            if (Directory.Exists(fullTarget))
                Directory.Delete(fullTarget, true);
            else if (File.Exists(fullTarget))
                File.Delete(fullTarget);
            Directory.Move(temp, fullTarget);
        }
        catch
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, true);
            throw;
        }
    }

    static void Unpack(string archive, string folder)
    {
        using var zip = ZipFile.OpenRead(archive);
        if (zip.Entries.Count > MaxEntries)
            throw new InvalidDataException($"{Path.GetFileName(archive)}: {zip.Entries.Count} entries, more than {MaxEntries}");
        long total = 0;
        var buffer = new byte[81920];
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/'))
                continue;
            var path = SafePaths.Resolve(folder, entry.FullName)
                ?? throw new InvalidDataException($"{Path.GetFileName(archive)}: entry \"{entry.FullName}\" refused");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var input = entry.Open();
            using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            int n;
            // Counted as written, not as the header claims.
            while ((n = input.Read(buffer)) > 0)
            {
                total += n;
                if (total > MaxUnpackedBytes)
                    throw new InvalidDataException($"{Path.GetFileName(archive)}: unpacks to more than {MaxUnpackedBytes} bytes");
                output.Write(buffer, 0, n);
            }
        }
    }
}
