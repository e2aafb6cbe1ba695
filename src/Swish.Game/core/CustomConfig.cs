using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The settings of a deployment: the web-service and download addresses, the script host's run mode, the advert
/// unit ids and the store page. Read from "swish.settings.json" beside the program, then from environment
/// variables (SWISH_HOME_URL, SWISH_RES_URL, SWISH_AD_BANNER, SWISH_AD_INTERSTITIAL, SWISH_AD_REWARD,
/// SWISH_AD_SHOP_REWARD, SWISH_STORE_URL), which win. With no address set the game runs offline.
/// </summary>
public static class CustomConfig
{
    public const string SettingsFileName = "swish.settings.json";
    public const string appName = "swish_gauntlet";
    public const string resAppName = "swish_gauntlet_res";

    static Settings? current;

    static CustomConfig() => Host.OnReset(() => current = null);

    sealed class Settings
    {
        public string homeUrl = "";
        public string resUrl = "";
        public string adBanner = "";
        public string adInterstitial = "";
        public string adRewardAd = "";
        public string adShopRewardAd = "";
        public string storeUrl = "";
    }

    static Settings S => current ??= Read(Path.Combine(AppContext.BaseDirectory, SettingsFileName), Environment.GetEnvironmentVariable);

    /// <summary>Base address of the web service (its path ends in "/swish_gauntlet"); empty when offline.</summary>
    public static string homeUrl => S.homeUrl;

    /// <summary>Base address of the download host (path "/swish_gauntlet_res/streamingassets/"); empty when offline.</summary>
    public static string resUrl => S.resUrl;

    public static AppConst.RunMode debugMode => AppConst.RunMode.PRODUCT;
    public static bool updateMode => true;
    public static bool luaBundleMode => true;

    public static string adBanner => S.adBanner;
    public static string adInterstitial => S.adInterstitial;
    public static string adRewardAd => S.adRewardAd;
    public static string adShopRewardAd => S.adShopRewardAd;

    /// <summary>The store page the rating prompt sends the player to.</summary>
    public static string storeUrl => S.storeUrl;

    /// <summary>Replaces the settings (tests, tools); null values keep what is read from the file and environment.</summary>
    public static void Use(string? homeUrl = null, string? resUrl = null, string? storeUrl = null)
    {
        var s = S;
        if (homeUrl is not null)
            s.homeUrl = homeUrl.TrimEnd('/');
        if (resUrl is not null)
            s.resUrl = resUrl;
        if (storeUrl is not null)
            s.storeUrl = storeUrl;
    }

    /// <summary>Reads a settings file (absent is fine) and lets the environment override it.</summary>
    static Settings Read(string file, Func<string, string?> env)
    {
        var s = new Settings();
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                string Get(string key, string def) =>
                    doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : def;
                s.homeUrl = Get("homeUrl", s.homeUrl);
                s.resUrl = Get("resUrl", s.resUrl);
                s.adBanner = Get("adBanner", s.adBanner);
                s.adInterstitial = Get("adInterstitial", s.adInterstitial);
                s.adRewardAd = Get("adRewardAd", s.adRewardAd);
                s.adShopRewardAd = Get("adShopRewardAd", s.adShopRewardAd);
                s.storeUrl = Get("storeUrl", s.storeUrl);
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Error($"{file} not read: {e.Message}");
            }
        }
        string Env(string name, string def) => env(name) is { Length: > 0 } v ? v : def;
        s.homeUrl = Env("SWISH_HOME_URL", s.homeUrl).TrimEnd('/');
        s.resUrl = Env("SWISH_RES_URL", s.resUrl);
        s.adBanner = Env("SWISH_AD_BANNER", s.adBanner);
        s.adInterstitial = Env("SWISH_AD_INTERSTITIAL", s.adInterstitial);
        s.adRewardAd = Env("SWISH_AD_REWARD", s.adRewardAd);
        s.adShopRewardAd = Env("SWISH_AD_SHOP_REWARD", s.adShopRewardAd);
        s.storeUrl = Env("SWISH_STORE_URL", s.storeUrl);
        return s;
    }
}
