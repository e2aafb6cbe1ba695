/*
 * Defines the codes and row types that the configuration readers fill and the game reads. Several
 * enums are cast directly from integers in the tables, so their numbers are part of the data
 * format: renumbering one changes what existing rows mean, and a cast accepts numbers that have no
 * name. Most simple rows are immutable records, while rows that are completed in steps are classes
 * with public fields. Small lookup methods keep range checks and code ranges beside the data.
 */
namespace Swish.Game;

public enum LevelType { SCORE = 1, TIME = 2, COLLECT = 3 }

/// <summary>
/// Chosen from the table's count_type text, not from a number, unlike AchieveType and LevelType.
/// </summary>
public enum AchieveCountType { BIG = 1, SMALL = 2, SUM = 3 }

/// <summary>
/// Cast from the table's type_code. From 11 to 92 each _TOTAL code is its partner plus one, for
/// example DUNK 91 and DUNK_TOTAL 92.
/// </summary>
public enum AchieveType
{
    ARCADE = 11, ARCADE_TOTAL = 12, TIME = 21, TIME_TOTAL = 22, DISTANCE = 31, DISTANCE_TOTAL = 32,
    PERI = 41, PERI_TOTAL = 42, THREE = 51, THREE_TOTAL = 52, FREE = 61, FREE_TOTAL = 62,
    MOBILE = 71, MOBILE_TOTAL = 72, REVERSE = 81, REVERSE_TOTAL = 82, DUNK = 91, DUNK_TOTAL = 92,
    LEVEL_PASS = 101, GOAL_NUM = 111, REVIVE_NUM = 116,
    LUCKY_GOAL_NUM = 201, LUCKY_TRY_NUM = 202, LONG_GOAL_NUM = 203, LONG_TRY_NUM = 204, DROP_TRY_NUM = 205,
    PYRAMID_GOAL_NUM = 211, PYRAMID_TRY_NUM = 212, STAIR_GOAL_NUM = 221, STAIR_TRY_NUM = 222,
}

/// <summary>
/// Also used as the item id of a MONEY reward, so these values appear in reward triples as well as
/// in purchase rows.
/// </summary>
public enum MoneyType { NONE = 0, GEM = 1, COIN = 2, ITEM = 99 }

public enum RewardType { NONE = 0, MONEY = 1, ITEM = 2, DROP = 3 }

/// <summary>
/// The mode codes here and in the next three enums do not overlap, apart from the zero of VsMode,
/// so a bare integer code still identifies one mode.
/// </summary>
public enum SingleMode { ARCADE = 9901, TIME = 9902, DISTANCE = 9903, PERIMETER = 9904, FREE = 9905, PTR3 = 9906, DUNK = 9907 }

public enum FunkyMode { MOBILE = 9911, REVERSE = 9912, DUNK = 9913 }

public enum MiniGameMode { LUCKY = 9801, LONG = 9802, PYRAMID = 9803, STAIR = 9804, DROP = 9805, PINBALL = 9806, ROULETTE = 9811, SCRATCH = 9812 }

public enum VsMode { NONE = 0, ALL = 9700, ARCADE = 9701, TIME = 9702, DISTANCE = 9703, PERIMETER = 9704, PTR3 = 9706, BATTLE = 9709 }

/// <summary>One level of the level mode.</summary>
public sealed class LevelConfig
{
    public const int LEVEL_TARGET_GOAL = 1;
    /// <summary>
    /// 51 is the first code on the collect side of the split at 50; the goal code 1 lies on the
    /// ball side.
    /// </summary>
    public const int LEVEL_TARGET_GEM = 51;

    public int level;
    public LevelType type;
    public int limit;
    /// <summary>The three star scores, then 0.</summary>
    public int[] scores = new int[4];
    /// <summary>
    /// Maps a target code to the second number of its pair. Codes up to 50 are balls and higher
    /// ones are collects.
    /// </summary>
    public Dictionary<int, int> targets = new();
    /// <summary>
    /// Not read from the table: ReadLevels derives it from the level type and the targets.
    /// </summary>
    public bool isGoalToProceed;
    public bool isCollectToProceed;
    public int envId;
    public int poleId;

    /// <summary>
    /// Returns limit unchanged whatever the level type, so the caller must know that the limit is a
    /// time.
    /// </summary>
    public int getTimeLimit() => limit;
    /// <summary>
    /// A level without any target entries is judged by score alone.
    /// </summary>
    public bool isTargetScore() => targets.Count == 0;
    /// <summary>
    /// Together with isTargetCodeCollects this splits all codes at 50: 50 is a ball, 51 a collect.
    /// The icon folder depends on the same split.
    /// </summary>
    public static bool isTargetCodeBalls(int code) => code <= 50;
    public static bool isTargetCodeCollects(int code) => code > 50;

    /// <summary>The resource path of a target's icon.</summary>
    public static string getTargetIconPath(int code) => isTargetCodeBalls(code) ? "ball/" + code : "Sprites/collects/" + code;

    public static Swish.Engine.Sprite? getTargetIcon(int code) => Swish.Engine.Resources.Load<Swish.Engine.Sprite>(getTargetIconPath(code));
}

public sealed record AvatarConfig(int id, int price);

public sealed record BallConfig(int id, string image, int price);

public sealed class DotConfig
{
    public int id;
    public int level;
    public int price;
    /// <summary>
    /// Null has a meaning here: it marks the dot as a line, and it also selects the smaller default
    /// start scale in ReadDots.
    /// </summary>
    public string? name;
    /// <summary>
    /// Four components, the count ReadDots demands. The initializer gives each instance its own
    /// array.
    /// </summary>
    public float[] startColor = [1, 1, 1, 1];
    public float[] endColor = [1, 1, 1, 1];
    public float startScale;
    public float endScale;
    public bool isLine => name is null;
}

public sealed record EnvConfig(int id, string prefab, string name, string openMusic, string music, bool isOrtho);

public sealed record LevelEnvConfig(int id, string name, int levelLimit, int price);

public sealed record LevelPoleConfig(int id, int levelLimit, int price);

public sealed record AchieveSubConfig(int idx, string title, string desc, int goal, int reward);

public sealed class AchieveConfig
{
    public AchieveCountType countType;
    public AchieveType type;
    public int hide;
    public string icon = "";
    public List<AchieveSubConfig> subList = new();

    /// <summary>
    /// An index outside the list gives null, so asking for the step after the last one is a valid
    /// way to find the end.
    /// </summary>
    public AchieveSubConfig? getSub(int idx) => idx >= 0 && idx < subList.Count ? subList[idx] : null;
}

public sealed class IAPConfig
{
    public string id = "";
    public MoneyType moneyType;
    public string storeId = "";
    public int num;
    /// <summary>
    /// Receives the same value as num when the table is read.
    /// </summary>
    public int num0;
    public string title = "";
    public string desc = "";
    public bool rmAd;
    public bool bestValue;
    public bool hot;
}

public sealed record ItemPrice(int num, int gem);

public sealed class ItemConfig
{
    public int id;
    public string name = "";
    public string desc = "";
    public List<ItemPrice> priceList = new();
    /// <summary>
    /// Price of one unit in gems, derived from the first offer by ReadItems; it is not a field of
    /// the table.
    /// </summary>
    public int price;

    public int getPrice() => price;
}

public sealed record VsLevelConfig(int levelLimit, int price, string name, int env);

/// <summary>The ascending star thresholds of one single mode.</summary>
public sealed class SingleScoreConfig(int levelCode, int[] scores)
{
    public int levelCode = levelCode;
    public int[] scores = scores;

    /// <summary>
    /// Clamps the index: with thresholds 10, 20, 30, index -1 gives 10 and index 5 gives 30. An
    /// empty array gives 0, and must be tested first because Math.Clamp throws when the maximum is
    /// below the minimum.
    /// </summary>
    public int getScore(int idx) => scores.Length == 0 ? 0 : scores[Math.Clamp(idx, 0, scores.Length - 1)];
}

/// <summary>One reward: a kind, an item id and an amount.</summary>
public sealed class RewardItemConfig
{
    public RewardType type;
    public int itemId;
    public int num;

    public RewardItemConfig(RewardType type, int itemId, int num)
    {
        this.type = type;
        this.itemId = itemId;
        this.num = num;
    }

    /// <summary>
    /// The cast is unchecked, so an unnamed type number is kept as it is.
    /// </summary>
    public RewardItemConfig(int type, int itemId, int num)
        : this((RewardType)type, itemId, num)
    {
    }

    /// <summary>From [type, item id, amount]; all three are required.</summary>
    public RewardItemConfig(IReadOnlyList<int> triple)
        : this(triple.Count >= 3 ? triple[0] : throw new ArgumentException("a reward needs type, item id and amount"), triple[1], triple[2])
    {
    }

    public static RewardItemConfig createGem(int num) => new(RewardType.MONEY, (int)MoneyType.GEM, num);
    public static RewardItemConfig createItem(int itemId, int num) => new(RewardType.ITEM, itemId, num);

    /// <summary>
    /// The item id means a MoneyType only when the type is MONEY. Both are tested, so an ordinary
    /// item with id 1 is not taken for a gem.
    /// </summary>
    public bool isGem => type == RewardType.MONEY && itemId == (int)MoneyType.GEM;
    public bool isCoin => type == RewardType.MONEY && itemId == (int)MoneyType.COIN;
}

public sealed class RewardConfig
{
    public List<RewardItemConfig> rewardItems = new();

    public void Add(RewardItemConfig item) => rewardItems.Add(item);
}
