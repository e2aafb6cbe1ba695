using System.Diagnostics;
using System.Reflection;

namespace Swish.Engine;

/// <summary>Facts about the running program and a few things it can ask of the platform.</summary>
public static class Application
{
    public const string ProductName = "Swish";
    const string DeviceIdKey = "device_id";

    static string? dataPath;

    /// <summary>
    /// The per-user folder for the database, preferences and logs: SWISH_DATA_DIR when set, otherwise
    /// the user's data folder ("~/.local/share/Swish" on Linux).
    /// </summary>
    public static string PersistentDataPath => dataPath ??= DefaultDataPath();

    public static string Version { get; } =
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly)
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOS" : "Other";

    /// <summary>A random id made once per install and kept in the preferences.</summary>
    public static string DeviceId
    {
        get
        {
            var id = Prefs.GetString(DeviceIdKey);
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                Prefs.SetString(DeviceIdKey, id);
            }
            return id;
        }
    }

    static int targetFrameRate = 60;

    /// <summary>Frames a second the window aims at, applied at once; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Host.Current?.Backend?.SetFrameRate(Math.Max(0, value));
        }
    }
    public static bool IsQuitting { get; internal set; }
    public static bool IsHeadless { get; internal set; }

    /// <summary>Asks the host to stop at the end of this frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static bool QuitRequested { get; set; }

    /// <summary>Opens an http or https address in the user's browser; anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open \"{url}\": not a web address");
            return false;
        }
        if (IsHeadless)
        {
            Log.Info($"would open {uri.AbsoluteUri}");
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "explorer.exe";
            }
            else
            {
                psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    internal static void Configure(string? persistentDataPath, bool headless)
    {
        dataPath = persistentDataPath ?? DefaultDataPath();
        IsHeadless = headless;
        IsQuitting = false;
        QuitRequested = false;
        TargetFrameRate = 60;
        Directory.CreateDirectory(dataPath);
    }

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("SWISH_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env))
            return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, ProductName);
    }
}

/// <summary>The size in pixels of the game's area of the window (the window less the bars beside a portrait game).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi => 96f;

    /// <summary>Asks for a window of this size (headless: pretends to have one); the game keeps its portrait area inside it.</summary>
    public static void SetResolution(int width, int height) => Host.Current?.SetWindowSize(width, height);

    /// <summary>Full screen (a borderless window over the monitor) or a window; F11 and Alt+Enter switch it too.</summary>
    public static bool FullScreen
    {
        get => Host.Current?.Backend?.FullScreen ?? false;
        set
        {
            if (Host.Current?.Backend is { } b && b.FullScreen != value)
                b.ToggleFullScreen();
        }
    }
}
