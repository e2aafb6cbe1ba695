using Swish.Engine;

namespace Swish.Game;

/// <summary>The extraction: the packed copy beside the program fills the data folder on a first start or a new version.</summary>
public sealed partial class GameManager
{
    public const string LastVersionKey = "last_version";

    /// <summary>Whether the data folder is complete and of this version; the decision's one test.</summary>
    public static bool NeedsExtraction(string dataPath, string appVersion, string lastVersion) =>
        !(Directory.Exists(dataPath) && Directory.Exists(dataPath + "lua/") && File.Exists(dataPath + "files.txt")
          && DataPlayer.compareVersion(appVersion, lastVersion) == 0);

    public void CheckExtractResource()
    {
        var dataPath = Util.DataPath;
        Log.Info("GameManager.CheckExtractResource game dataPath: " + dataPath);
        if (NeedsExtraction(dataPath, DataBridge.AppVersion(), Prefs.GetString(LastVersionKey, "0.0")))
            Run(OnExtractResource());
        else
            Run(OnUpdateResource());
    }

    public IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        Log.Info("GameManager.OnExtractResource");
        Log.Info("GameManager.OnExtractResource resPath: " + resPath);
        var folder = dataPath.TrimEnd('/');
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        if (File.Exists(folder))
            File.Delete(folder);
        Directory.CreateDirectory(folder);

        var listIn = resPath + "files.txt";
        var listOut = dataPath + "files.txt";
        Log.Info(listIn);
        Log.Info(listOut);
        if (File.Exists(listIn))
            File.Copy(listIn, listOut, overwrite: true);
        else
            Log.At(LogLevel.Error, "GameManager.OnExtractResource", "no packed file list at " + listIn);
        yield return Wait.EndOfFrame;

        foreach (var line in File.Exists(listOut) ? File.ReadAllLines(listOut) : [])
        {
            if (line.Length == 0)
                continue;
            var path = line.Split('|')[0].Trim();
            Message("正在解包文件:>" + path);
            Log.Info("正在解包文件:>" + resPath + path);
            var target = SafePaths.Resolve(dataPath, path);
            var source = SafePaths.Resolve(resPath, path);
            if (target is null || source is null)
                Log.At(LogLevel.Error, "GameManager.OnExtractResource", "refused listed path " + path);
            else if (!File.Exists(source))
                Log.At(LogLevel.Warning, "GameManager.OnExtractResource", "listed but not packed, skipped: " + path);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target, overwrite: true);
            }
            yield return Wait.EndOfFrame;
        }

        foreach (var name in zipAssets)
            UnZipAsset(name);
        Prefs.SetString(LastVersionKey, DataBridge.AppVersion());
        Message("解包完成!!!");
        Notify(NotificationCenter.UPDATE_UNPATCHED);

        yield return Wait.ForSeconds(0.1f);
        yield return Pause(testWaitTime);
        Run(OnUpdateResource());
    }

    /// <summary>Unpacks data folder + name + ".zip" into a fresh folder of that name; false (logged) when refused.</summary>
    public bool UnZipAsset(string name)
    {
        name = name.ToLowerInvariant();
        Log.Info("GameManager.UnZipAsset " + name);
        var archive = Util.DataPath + name + ".zip";
        if (!File.Exists(archive))
        {
            Log.At(LogLevel.Error, "GameManager.UnZipAsset", "no archive " + archive);
            return false;
        }
        try
        {
            SafeZip.ExtractInto(archive, Util.DataPath + name);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.At(LogLevel.Error, "GameManager.UnZipAsset", e.Message);
            return false;
        }
    }
}
