namespace Swish.Game;

/// <summary>The numbers of a versus perimeter match: the spot table, the spot lists by level, the level scale and the aim dots.</summary>
public static class VsPerimeterRules
{
    /// <summary>The spots' base values: distance in front of the hoop, sideways offset, aim dots.</summary>
    public static readonly float[,] BaseSpots =
    {
        { 1.0f, 2.0f, 25 }, { 2.0f, 2.0f, 25 }, { 3.0f, 2.0f, 25 }, { 4.0f, 2.0f, 25 }, { 5.0f, 2.0f, 25 },
        { 5.0f, 0.0f, 24 }, { 5.0f, -2.0f, 23 }, { 4.0f, -2.0f, 22 }, { 3.0f, -2.0f, 21 }, { 2.0f, -2.0f, 20 },
        { 1.0f, -2.0f, 19 }, { 1.0f, -5.3f, 28 }, { 4.6f, -4.1f, 27 }, { 6.6f, 0.0f, 26 }, { 4.6f, 4.1f, 24 },
        { 1.0f, 5.3f, 22 }, { 2.7f, -5.0f, 27 }, { 2.7f, 5.0f, 24 },
    };

    public static readonly int[] ballSeqPosIdxArr_1 = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 13];
    public static readonly int[] ballSeqPosIdxArr_2 = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 16, 13, 17];
    public static readonly int[] ballSeqPosIdxArr_3 = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];

    /// <summary>The hoop stands at the origin; the table's units are a third of the court's.</summary>
    public const float SpotSpacing = 3f;
    public const float MinBallHeight = 4.5f, MaxBallHeight = 5.5f;
    public const int MinAimDots = 8, MaxAimDots = 30;

    /// <summary>The spot list of a versus level.</summary>
    public static int[] SpotList(int vsLevel) => vsLevel switch
    {
        1 => ballSeqPosIdxArr_1,
        2 => ballSeqPosIdxArr_2,
        _ => ballSeqPosIdxArr_3,
    };

    /// <summary>Lower levels play nearer: 3 % closer for each level below 5.</summary>
    public static float LevelScale(int vsLevel) => 1f + Math.Max(5 - vsLevel, 0) * -0.03f;

    /// <summary>A fresh copy of the spot table scaled for a level; the base values never change.</summary>
    public static float[,] ScaledSpots(int vsLevel)
    {
        float f = LevelScale(vsLevel);
        var t = (float[,])BaseSpots.Clone();
        for (int r = 0; r < t.GetLength(0); r++)
            for (int c = 0; c < t.GetLength(1); c++)
                t[r, c] = BaseSpots[r, c] * f;
        return t;
    }

    /// <summary>The aim dots at a spot: the table's dots less the level, within 8 and 30; 60 with the long aim guide.</summary>
    public static int AimDots(float tableDots, int vsLevel, bool longAim) =>
        longAim ? ComboRun.BonusAimDots : (int)Math.Clamp(tableDots - vsLevel, MinAimDots, MaxAimDots);

    /// <summary>Rounds left to report while round <paramref name="roundIdx"/> (from 0) is played.</summary>
    public static int RoundsRemain(int maxRound, int roundIdx) => maxRound - roundIdx + 1;
}
