namespace Swish.Game;

/// <summary>
/// The one rule for a path that comes from a file list or an archive: relative, "/"-separated, a known
/// extension, no "..", drive letter, backslash or leading "/", and inside its root once resolved.
/// </summary>
public static class SafePaths
{
    public static readonly string[] KnownExtensions =
    [
        ".bundle", ".manifest", ".zip", ".txt", ".csv", ".json", ".lua", ".proto", ".png", ".wav", ".ttf", ".bytes",
    ];

    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || path.Length > 260 || path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Trim() != part)
                return false;
        }
        var dot = path.LastIndexOf('.');
        if (dot < 0 || dot < path.LastIndexOf('/'))
            return false;
        var ext = path[dot..];
        return Array.Exists(KnownExtensions, k => string.Equals(k, ext, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The full path of <paramref name="path"/> under <paramref name="root"/>, or null when the rule refuses it.</summary>
    public static string? Resolve(string root, string path)
    {
        if (!IsSafeRelative(path))
            return null;
        var fullRoot = Path.GetFullPath(root);
        if (!fullRoot.EndsWith(Path.DirectorySeparatorChar))
            fullRoot += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, path));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }
}
