using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The checks a level passes before its scene is built: a row with a limit of at least 1 and a third star
/// score above 0, a layout that reads, at least one ball, and a template for every ball id, collectable id and
/// obstacle name it uses. A level that fails one is not played.
/// </summary>
public static class LevelCheck
{
    public const string LayoutPath = "Config/levels/";

    public static string LayoutResource(int level) => LayoutPath + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level's layout read from its resource; throws <see cref="LevelLayoutException"/> when it is missing or bad.</summary>
    public static LevelLayout ReadLayout(int level)
    {
        var cfg = BSKGameConfig.instance ?? throw new InvalidOperationException("no configuration");
        var text = cfg.ReadTable(LayoutResource(level)) ?? throw new LevelLayoutException("", "no layout " + LayoutResource(level));
        return LevelLayoutReader.Read(text);
    }

    /// <summary>Null when the level can be played (with its row and layout), else what is wrong.</summary>
    public static string? Check(int level, out LevelConfig? row, out LevelLayout? layout)
    {
        layout = null;
        var cfg = BSKGameConfig.instance;
        row = cfg?.GetLevelConfig(level);
        if (cfg == null || row == null)
            return "no row in Config/LevelsData";
        if (row.limit < 1)
            return "limit " + row.limit.ToString(CultureInfo.InvariantCulture) + " is below 1";
        if (row.scores[2] <= 0)
            return "the third star score is 0";
        try
        {
            layout = ReadLayout(level);
        }
        catch (LevelLayoutException e)
        {
            return "layout: " + e.Message;
        }
        var fault = Templates(cfg, layout.data);
        if (fault != null)
            layout = null;
        return fault;
    }

    /// <summary>The first id or name of the layout without its template, or null.</summary>
    public static string? Templates(BSKGameConfig cfg, LevelData data)
    {
        if (data.balls.Count == 0)
            return "layout: \"balls\": no balls";
        foreach (var b in data.balls)
        {
            if (b.prefabId < 1 || b.prefabId > cfg.ballPrefabs.Length)
                return "layout: \"id\": no ball template " + b.prefabId.ToString(CultureInfo.InvariantCulture);
            foreach (var c in b.collects)
                if (cfg.getLevelCollectPrefab(c.id) == null)
                    return "layout: \"collects\": no template collect_" + c.id.ToString(CultureInfo.InvariantCulture);
            foreach (var o in b.obstacles)
                if (cfg.getObstaclePrefab(o.name) == null)
                    return "layout: \"obstacles\": no template \"" + o.name + "\"";
        }
        foreach (var c in data.collects)
            if (cfg.getLevelCollectPrefab(c.prefabId) == null)
                return "layout: \"collects\": no template collect_" + c.prefabId.ToString(CultureInfo.InvariantCulture);
        return null;
    }
}
