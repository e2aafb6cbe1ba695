namespace Swish.Game;

// Stand-ins for enumerations that the configuration layer owns. They carry the same names and values
// as the configuration records; when both live in one tree this file goes away.

public enum MoneyType { NONE = 0, GEM = 1, COIN = 2, ITEM = 99 }

public enum AchieveCountType { BIG = 1, SMALL = 2, SUM = 3 }

public enum AchieveType
{
    ARCADE = 11, ARCADE_TOTAL = 12, TIME = 21, TIME_TOTAL = 22, DISTANCE = 31, DISTANCE_TOTAL = 32,
    PERI = 41, PERI_TOTAL = 42, THREE = 51, THREE_TOTAL = 52, FREE = 61, FREE_TOTAL = 62,
    MOBILE = 71, MOBILE_TOTAL = 72, REVERSE = 81, REVERSE_TOTAL = 82, DUNK = 91, DUNK_TOTAL = 92,
    LEVEL_PASS = 101, GOAL_NUM = 111, REVIVE_NUM = 116,
    LUCKY_GOAL_NUM = 201, LUCKY_TRY_NUM = 202, LONG_GOAL_NUM = 203, LONG_TRY_NUM = 204, DROP_TRY_NUM = 205,
    PYRAMID_GOAL_NUM = 211, PYRAMID_TRY_NUM = 212, STAIR_GOAL_NUM = 221, STAIR_TRY_NUM = 222,
}

public enum MiniGameMode { LUCKY = 9801, LONG = 9802, PYRAMID = 9803, STAIR = 9804, DROP = 9805, PINBALL = 9806, ROULETTE = 9811, SCRATCH = 9812 }

public enum VsMode { NONE = 0, ALL = 9700, ARCADE = 9701, TIME = 9702, DISTANCE = 9703, PERIMETER = 9704, PTR3 = 9706, BATTLE = 9709 }
