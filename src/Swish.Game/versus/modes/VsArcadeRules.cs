namespace Swish.Game;

/// <summary>The numbers of a versus arcade match: balls, rounds, items, experience, spots, aim dots and the obstacle's place.</summary>
public static class VsArcadeRules
{
    /// <summary>The items the item bar always offers: the moving hoop, the hidden hoop and the obstacle.</summary>
    public static readonly int[] BarItemIds = [Const.ITEM_ID_VS_BOARD_MOVE, Const.ITEM_ID_VS_POLE_HIDE, Const.ITEM_ID_VS_OBSTACLE];

    /// <summary>Each queued item plays this long before the next round's balls come.</summary>
    public const float ItemAnimSeconds = 1.5f;

    /// <summary>Balls each player starts with: 6 up to level 1, one more a level, 10 from level 5 on.</summary>
    public static int StartBalls(int vsLevel) => Math.Clamp(vsLevel + 5, 6, 10);

    /// <summary>The rounds of a level; a level past the table takes its last entry, level 0 its first.</summary>
    public static int MaxRound(int[] maxRoundNums, int vsLevel) =>
        maxRoundNums.Length == 0 ? 0 : maxRoundNums[Math.Clamp(vsLevel - 1, 0, maxRoundNums.Length - 1)];

    /// <summary>Items one player may use in a match.</summary>
    public static int ItemLimit(int vsLevel) => vsLevel + 2;

    /// <summary>Rounds left to play when round <paramref name="roundIdx"/> (1-based) is in progress.</summary>
    public static int RoundsRemain(int maxRound, int roundIdx) => Math.Max(maxRound - roundIdx + 1, 0);

    /// <summary>The match's experience for the local player's score, in single precision, truncated.</summary>
    public static int Experience(int score)
    {
        if (score < 2000)
            return (int)(score * 0.1f);
        return (int)(200f + MathF.Pow((score - 2000) * 0.1f, 0.85f));
    }

    /// <summary>The local player's share of the score bar: 0.5 while nobody has scored.</summary>
    public static float BarShare(int myScore, int totalScore) => totalScore <= 0 ? 0.5f : myScore / (float)totalScore;

    /// <summary>
    /// The spot of ball <paramref name="i"/> relative to a hoop: x from 3 out (the range widens every two balls
    /// up to 31), a height of 3 to 5 that rises with the distance.
    /// </summary>
    public static Vector3 RandomSpot(int i, Func<float, float, float> range)
    {
        int h = i / 2;
        int m = 14 + Math.Clamp(h, 0, 14);
        float x = range(0f, m);
        float lo = Math.Clamp((x - 3f) * 0.1f, 0f, 1f);
        float y = range(lo, 2f);
        return new Vector3(x + 3f, y + 3f, 0f);
    }

    /// <summary>The aim dots of a ball: 60 with the long aim, else one fewer every four balls from 25, at least 8.</summary>
    public static int AimDots(int ballSeqIdx, bool longAim) => longAim ? 60 : Math.Clamp(25 - ballSeqIdx / 4, 8, 30);

    /// <summary>
    /// Where the obstacle stands: in front of the ring toward the reference spot (3 away, or half the way when
    /// the spot is nearer than 6), 5 above the ring; with its turn about the vertical in degrees.
    /// </summary>
    public static (Vector3 pos, float rotationY) ObstaclePlace(Vector3 ring, Vector3 reference)
    {
        float dx = ring.X - reference.X, dz = ring.Z - reference.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float g = d < 6f ? d * 0.5f : 3f;
        var dir = d <= 0.00001f ? Vector3.Zero : new Vector3(dx / d, 0f, dz / d);
        var pos = new Vector3(ring.X - g * dir.X, ring.Y + 5f, ring.Z - g * dir.Z);
        float rot = MathF.Atan2(reference.Z - ring.Z, reference.X - ring.X) * -57.29578f;
        return (pos, rot);
    }
}
