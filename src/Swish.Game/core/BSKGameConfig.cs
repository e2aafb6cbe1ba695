using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The game's read-only configuration: the thirteen tables read once when the component starts, the hoop
/// templates' settings, the scene's templates and the mode codes with their names, stars and experience.
/// A table that does not match its layout stops the loading: <see cref="FinishedLoad"/> stays false and
/// <see cref="LoadError"/> names the table and the field.
/// </summary>
public sealed class BSKGameConfig : Component
{
    public static BSKGameConfig? instance;

    public static float gameTimeScale = 1f;
    public static float unitScale = 2.5f;

    public const int ITEM_ID_BOOSTER_BALL = 1;
    public const int ITEM_ID_BOOSTER_TIME = 2;
    public const int ITEM_ID_BOOSTER_DOTS = 3;
    public const int ITEM_ID_BOOSTER_HINT = 4;

    static BSKGameConfig() => Host.OnReset(() =>
    {
        instance = null;
        gameTimeScale = 1f;
        unitScale = 2.5f;
    });

    // ---- loaded tables ----
    public List<LevelConfig> levelConfigs = new();
    public Dictionary<int, int> stageLimits = new();
    public Dictionary<int, AvatarConfig> avatarsCfg = new();
    public List<BallConfig> ballsConfig = new();
    public Dictionary<int, DotConfig> dotsConfig = new();
    public Dictionary<int, EnvConfig> envsCfg = new();
    public Dictionary<int, List<LevelEnvConfig>> levelEnvsCfg = new();
    public Dictionary<int, List<LevelPoleConfig>> levelPolesCfg = new();
    public HashSet<int> defaultPoles = new();
    public List<AchieveConfig> achievesConfig = new();
    public List<IAPConfig> iapsConfig = new();
    public Dictionary<int, ItemConfig> itemsConfig = new();
    public List<VsLevelConfig> vsLevelsCfg = new();
    public List<(int rank, int prize)> vsSeasonPrizeCfg = new();
    public Dictionary<int, PoleConfig> polesCfg = new();
    bool finishedLoad;
    bool loadTried;

    // ---- scene values ----
    public SceneObject[] levelCollectPrefabs = [];
    public SceneObject[] obstaclePrefabs = [];
    public SceneObject[] ballPrefabs = [];
    public SceneObject[] polePrefabs = [];
    public SceneObject?[] envPrefabs = [];
    public SceneObject[] dotPrefabs = [];
    public SceneObject[] dotUIPrefabs = [];
    public SceneObject[] emojiPrefabs = [];
    public Material[] ballMaterials = [];
    public Material? boardMeMat;
    public Material? boardOpMat;
    public Sprite[] goalSprites = [];
    public Sprite[] comboSprites = [];
    public Sprite? missSprite;
    public SingleScoreConfig[] singleScores = DefaultSingleScores();

    /// <summary>Whether every table has been read.</summary>
    public bool FinishedLoad => finishedLoad;

    /// <summary>Why loading stopped (table and field), or none.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Where the tables come from: by default the shipped text assets.</summary>
    public Func<string, string?> ReadTable { get; set; } = path => Resources.Load<TextAsset>(path)?.Text;

    protected override void Awake() => Singleton.Claim(this, ref instance);

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
            return;
        EnsureLoaded();
    }

    /// <summary>
    /// The run's one load of the tables, with its error handler: the first call reads them, later calls (the
    /// start after a scene build that needed them early) answer what that load gave.
    /// </summary>
    public bool EnsureLoaded()
    {
        if (loadTried || finishedLoad)
            return finishedLoad;
        loadTried = true;
        try
        {
            Load();
        }
        catch (ConfigLoadException e)
        {
            LoadError = e.Message;
            Log.Error("configuration not loaded: " + e.Message);
        }
        return finishedLoad;
    }

    /// <summary>Reads every table in order, then the hoop templates; throws on the first table that does not match.</summary>
    public void Load()
    {
        levelConfigs = ConfigTables.ReadLevels(Text(ConfigTables.LevelsData));
        stageLimits = ConfigTables.ReadStageLimits(Text(ConfigTables.StageLimitsData));
        avatarsCfg = ConfigTables.ReadAvatars(Text(ConfigTables.AvatarsData));
        var balls = Text(ConfigTables.BallsData);
        Log.Info(balls);
        ballsConfig = ConfigTables.ReadBalls(balls);
        dotsConfig = ConfigTables.ReadDots(Text(ConfigTables.DotsData));
        envsCfg = ConfigTables.ReadEnvs(Text(ConfigTables.EnvsData));
        levelEnvsCfg = ConfigTables.ReadLevelEnvs(Text(ConfigTables.LevelEnvsData));
        levelPolesCfg = ConfigTables.ReadLevelPoles(Text(ConfigTables.LevelPolesData));
        defaultPoles = levelPolesCfg.Values.Select(l => l[0].id).ToHashSet();
        achievesConfig = ConfigTables.ReadAchieves(Text(ConfigTables.AchievesData));
        iapsConfig = ConfigTables.ReadIaps(Text(ConfigTables.IAPData));
        itemsConfig = ConfigTables.ReadItems(Text(ConfigTables.ItemsData));
        vsLevelsCfg = ConfigTables.ReadVsLevels(Text(ConfigTables.VsLevelsData));
        vsSeasonPrizeCfg = ConfigTables.ReadSeasonPrize(Text(ConfigTables.SeasonPrize));

        polesCfg = new();
        foreach (var template in polePrefabs)
        {
            var cfg = template.GetComponent<PoleConfig>()
                ?? throw new ConfigLoadException("hoop templates", template.Name, "the template has no PoleConfig");
            polesCfg[cfg.poleId] = cfg;
        }
        foreach (var ball in ballsConfig)
            Log.Info($"id:{ball.id}, image:{ball.image}, price:{ball.price}");
        ValidateSingleScores(singleScores);
        LoadError = null;
        finishedLoad = true;
    }

    string Text(string path) => ReadTable(path) ?? throw new ConfigLoadException(path, "(file)", "the table is missing");

    // ---- lookups ----
    public int NumLevels => levelConfigs.Count;

    public LevelConfig? GetLevelConfig(int level) => level >= 1 && level <= levelConfigs.Count ? levelConfigs[level - 1] : null;

    public int getStageLimit(int code) => stageLimits.GetValueOrDefault(code);

    public bool isLevelUnlocked(int code) => !stageLimits.TryGetValue(code, out var limit) || DataLevels.getInstance().Count >= limit;

    public AvatarConfig? GetAvatarCfg(int id) => avatarsCfg.GetValueOrDefault(id);

    public BallConfig? GetBallDataWithId(int id) => ballsConfig.Find(b => b.id == id);

    public DotConfig? GetDotDataWithId(int id) => dotsConfig.GetValueOrDefault(id);

    public EnvConfig? GetEnvCfg(int id) => envsCfg.GetValueOrDefault(id);

    public EnvConfig? GetEnvCfgByName(string name) =>
        envsCfg.Values.FirstOrDefault(e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase));

    public Dictionary<int, List<LevelEnvConfig>> GetLevelEnvsCfg() => levelEnvsCfg;

    public List<LevelEnvConfig>? GetLevelEnvsCfgByLevel(int code) => levelEnvsCfg.GetValueOrDefault(code);

    public LevelEnvConfig? GetDefaultLevelEnvCfg(int code) => GetLevelEnvsCfgByLevel(code)?.FirstOrDefault();

    public LevelEnvConfig? GetLevelEnvCfg(int code, int envId) => GetLevelEnvsCfgByLevel(code)?.Find(e => e.id == envId);

    public Dictionary<int, List<LevelPoleConfig>> GetLevelPolesCfg() => levelPolesCfg;

    public List<LevelPoleConfig>? GetLevelPolesCfgByLevel(int code) => levelPolesCfg.GetValueOrDefault(code);

    public LevelPoleConfig? GetDefaultLevelPoleCfg(int code) => GetLevelPolesCfgByLevel(code)?.FirstOrDefault();

    public LevelPoleConfig? GetLevelPoleCfg(int code, int poleId) => GetLevelPolesCfgByLevel(code)?.Find(p => p.id == poleId);

    public PoleConfig? GetPoleCfg(int poleId) => polesCfg.GetValueOrDefault(poleId);

    public Dictionary<int, PoleConfig> PolesCfg => polesCfg;
    public HashSet<int> DefaultPoles => defaultPoles;
    public List<AchieveConfig> AchievesConfig => achievesConfig;
    public Dictionary<int, ItemConfig> ItemsConfig => itemsConfig;

    public ItemConfig? getItem(int id) => itemsConfig.GetValueOrDefault(id);

    public VsLevelConfig? getVsLevelCfg(int level) => level >= 1 && level <= vsLevelsCfg.Count ? vsLevelsCfg[level - 1] : null;

    public int getVsSeasonPrize(int rank)
    {
        foreach (var (bound, prize) in vsSeasonPrizeCfg)
            if (bound >= rank)
                return prize;
        return 0;
    }

    /// <summary>
    /// The start panel and the star count divide by and compare with these thresholds: each row needs at least
    /// one, every one above 0 and none below the one before.
    /// </summary>
    public static void ValidateSingleScores(SingleScoreConfig[] rows)
    {
        foreach (var row in rows)
        {
            string code = row.levelCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (row.scores is null || row.scores.Length == 0)
                throw new ConfigLoadException("single scores", code, "the mode has no star thresholds");
            for (int i = 0; i < row.scores.Length; i++)
            {
                if (row.scores[i] <= 0)
                    throw new ConfigLoadException("single scores", code, $"star threshold {i + 1} is {row.scores[i]}; thresholds must be above 0");
                if (i > 0 && row.scores[i] < row.scores[i - 1])
                    throw new ConfigLoadException("single scores", code, $"star threshold {i + 1} is below threshold {i}");
            }
        }
    }

    public SingleScoreConfig? getSingleScore(int code) => Array.Find(singleScores, s => s.levelCode == code);

    /// <summary>The number of the last star threshold the score reaches; 0 for none or a code without thresholds.</summary>
    public int calSingleStar(int code, int score)
    {
        var cfg = getSingleScore(code);
        if (cfg is null)
            return 0;
        int stars = 0;
        for (int i = 0; i < cfg.scores.Length; i++)
            if (score >= cfg.scores[i])
                stars = i + 1;
        return stars;
    }

    // ---- scene templates ----
    public SceneObject GetBallPrefab() => GetBallPrefabById(DataDressUse.getInstance().getDress((int)DressType.BALL, 0));

    public SceneObject GetBallPrefabById(int id) => ballPrefabs[id - 1];

    public SceneObject? getPoleById(int id) => Named(polePrefabs, "pole_" + id) ?? polePrefabs.FirstOrDefault();

    public SceneObject? getEnvByName(string name) =>
        envPrefabs.FirstOrDefault(e => e is not null && e.Name == name) ?? envPrefabs.FirstOrDefault(e => e is not null);

    public SceneObject? getDotByName(string name) => Named(dotPrefabs, name) ?? dotPrefabs.FirstOrDefault();

    public SceneObject? getDotUIByName(string name) => Named(dotUIPrefabs, name + "UI") ?? dotUIPrefabs.FirstOrDefault();

    public SceneObject? getEmojiById(int id) => Named(emojiPrefabs, "emoji_" + id) ?? emojiPrefabs.FirstOrDefault();

    public SceneObject? getLevelCollectPrefab(int id) => Named(levelCollectPrefabs, "collect_" + id);

    public SceneObject? getObstaclePrefab(string name) => Named(obstaclePrefabs, name);

    static SceneObject? Named(SceneObject[] templates, string name) => Array.Find(templates, t => t.Name == name);

    public static string homeUrl => CustomConfig.homeUrl;

    // ---- names ----
    public static string singleLevelName(int code) => code switch
    {
        9902 => "Time Attack",
        9903 => "Distance",
        9904 => "Perimeter",
        9905 => "Sniper",
        9906 => "3-Pointer",
        9907 => "Dunk",
        >= 9801 and <= 9806 or 9811 => miniGameName(code),
        >= 9911 and <= 9913 => funkyName(code),
        _ => "Arcade",
    };

    public static string miniGameName(int code) => code switch
    {
        9802 => "Sniper",
        9803 => "Pyramid",
        9804 => "Stair",
        9805 => "Drop ball",
        9806 => "Pinball",
        9811 => "Roulette",
        _ => "Lucky Shot",
    };

    public static string funkyName(int code) => code switch
    {
        9911 => "Move",
        9913 => "Dunk",
        _ => "Reverse",
    };

    public static string funkyIcon(int code) => code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string vsModeName(int code) => code switch
    {
        9702 => "Time Attack",
        9704 => "Perimeter",
        9706 => "3-Pointer",
        9709 => "Battle",
        _ => "Arcade",
    };

    // ---- experience ----
    public const int MAX_LEVEL = 999;

    /// <summary>The highest experience of a level: 100 × level × level − 1.</summary>
    public static long level2Exp(int level) => unchecked(100 * level * level) - 1L;

    /// <summary>The level of an amount of experience, from 1 to 999.</summary>
    public static int exp2Level(long exp)
    {
        if (exp < 100)
            return 1;
        if (exp > level2Exp(MAX_LEVEL - 1))
            return MAX_LEVEL;
        // smallest l with exp <= 100 l² − 1, i.e. l = ceil(sqrt((exp + 1) / 100)); checked around the estimate.
        int l = (int)Math.Ceiling(Math.Sqrt((exp + 1) / 100.0));
        while (l > 1 && exp <= 100L * (l - 1) * (l - 1) - 1)
            l--;
        while (exp > 100L * l * l - 1)
            l++;
        return Math.Min(l, MAX_LEVEL);
    }

    /// <summary>The star thresholds of the single modes; the seven score modes and the funky dunk earn a fourth, trophy star.</summary>
    public static SingleScoreConfig[] DefaultSingleScores() =>
    [
        new(9901, [40, 100, 180, 300]),
        new(9902, [30, 70, 120, 200]),
        new(9903, [15, 35, 60, 100]),
        new(9904, [20, 50, 90, 150]),
        new(9905, [25, 60, 110, 180]),
        new(9906, [20, 45, 80, 130]),
        new(9907, [30, 75, 130, 220]),
        new(9911, [30, 80, 150]),
        new(9912, [20, 50, 100]),
        new(9913, [30, 75, 130, 220]),
    ];
}
