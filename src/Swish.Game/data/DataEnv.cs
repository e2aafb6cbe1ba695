/*
 * Holds the environments unlocked for each level code, with one row per unlock and a dictionary in
 * memory that answers the checks. After initTables, initData loads the rows and adds the
 * configured defaults, which stay in memory only. Unlock does the write and the memory change in
 * one go; a purchase calls WriteUnlock in its transaction and NoteUnlock once that has committed.
 */
using System.Text.Json.Nodes;
using Swish.Engine;

namespace Swish.Game;

public sealed class DataEnvItem(int level)
{
    public int level = level;
    public List<int> envIds = new();
}

/// <summary>The environments unlocked per level code (table t_env); the configured defaults count as unlocked.</summary>
public sealed class DataEnv
{
    public const string TABLE_NAME = "t_env";
    public const string COL_LEVEL = "level";
    public const string COL_ENV_ID = "env_id";

    static DataEnv? instance;

    static DataEnv() => Host.OnReset(() => instance = null);

    public static DataEnv getInstance() => instance ??= new DataEnv();

    public Dictionary<int, DataEnvItem> envs = new();

    public bool initTables()
    {
        DBController.Db.Execute("CREATE TABLE IF NOT EXISTS t_env (level INTEGER, env_id INTEGER NOT NULL)");
        return true;
    }

    public void initData()
    {
        envs = new Dictionary<int, DataEnvItem>();
        using (var r = DBController.Db.Query("SELECT level, env_id FROM t_env"))
        {
            while (r.Read())
                getEnvItem(DbRead.Int(r, COL_LEVEL)).envIds.Add(DbRead.Int(r, COL_ENV_ID));
        }
        // Needs the environment configuration to be loaded already. Codes with no default are
        // skipped, and unlocking a default later writes no row, because it counts as unlocked.
        foreach (var code in DataBridge.LevelEnvCodes())
        {
            if (DataBridge.DefaultLevelEnv(code) is int env)
                getEnvItem(code).envIds.Add(env);
        }
    }

    public Dictionary<int, DataEnvItem> getEnvs() => envs;

    /// <summary>
    /// Adds an empty item for a new level code, so use IsEnvUnlocked for a plain check that should
    /// leave envs unchanged.
    /// </summary>
    public DataEnvItem getEnvItem(int level)
    {
        if (!envs.TryGetValue(level, out var item))
            envs[level] = item = new DataEnvItem(level);
        return item;
    }

    public bool IsEnvUnlocked(int level, int envId) => envs.TryGetValue(level, out var item) && item.envIds.Contains(envId);

    public void Unlock(int level, int envId)
    {
        if (IsEnvUnlocked(level, envId))
            return;
        WriteUnlock(level, envId);
        NoteUnlock(level, envId);
    }

    /// <summary>The file half of <see cref="Unlock"/>, for a purchase that writes it in its own transaction.</summary>
    public void WriteUnlock(int level, int envId)
    {
        // Checks memory, not the table, so it has to run before NoteUnlock; in the other order no
        // row would be inserted and the unlock would be lost at the next load.
        if (!IsEnvUnlocked(level, envId))
            DBController.Db.Execute("INSERT INTO t_env (level, env_id) VALUES (?, ?)", level, envId);
    }

    /// <summary>The memory half of <see cref="Unlock"/>, once the write has committed.</summary>
    public void NoteUnlock(int level, int envId)
    {
        if (!IsEnvUnlocked(level, envId))
            getEnvItem(level).envIds.Add(envId);
    }

    /// <summary>
    /// Covers loaded, newly noted and default environments alike, keyed by level code: {"2":[1,6]}.
    /// </summary>
    public string ToJsonStr()
    {
        var o = new JsonObject();
        foreach (var (level, item) in envs)
            o[DataJson.Key(level)] = DataJson.Ids(item.envIds);
        return o.ToJsonString();
    }
}
