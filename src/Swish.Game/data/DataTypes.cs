namespace Swish.Game;

/// <summary>The kinds of cosmetics.</summary>
public enum DressType { BALL = 1, POLE = 2, DECOR = 3, ENV = 6, NET = 11, DOT = 12, BOARD_PAINT = 13 }

/// <summary>The kinds of hoop decorations.</summary>
public enum PoleDressType { NONE = 0, COLOR = 1, DECAL = 3 }

/// <summary>Where a decal sits on a hoop.</summary>
public enum PoleDecalPosType { NULL = 0, BOARD = 1, POLE = 2 }

/// <summary>The kinds of daily challenges.</summary>
public enum ChallengeType { SINGLE = 1, MINI = 2, LEVEL = 3, VS = 4, VS_WIN = 5, COMBO = 11 }

/// <summary>How a posted condition is compared with a challenge's own.</summary>
public enum ChallengeConditionType { NONE = 0, EQ = 1, GE = 2, LE = 3 }
