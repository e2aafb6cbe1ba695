namespace Swish.Game;

/// <summary>The numbers of a versus time attack: the ball spots, the clock's read-outs and ticks, and the match's spots.</summary>
public static class VsTimeAttackRules
{
    public const float TimeLimit = 60f;
    public const float WaitAfterTimeUp = 6f;
    public const int RandomSpots = 200;

    /// <summary>
    /// The spot of ball <paramref name="i"/> of the random part of the sequence: the same widening spots as the
    /// arcade's, up to 17 out for the first two balls and 31 from the 29th on.
    /// </summary>
    public static Vector3 RandomSpot(int i, Func<float, float, float> range) => VsArcadeRules.RandomSpot(i, range);

    /// <summary>The aim dots of ball number <paramref name="ballSeqIdx"/> (already counted): 25 down to 8, 60 with the long aim.</summary>
    public static int AimDots(int ballSeqIdx, bool longAim) => VsArcadeRules.AimDots(ballSeqIdx, longAim);

    /// <summary>Seconds left for a report during play: rounded up, never below 0.</summary>
    public static int SecondsLeft(float timeLimit, float timeElapsed) => Math.Max((int)MathF.Ceiling(timeLimit - timeElapsed), 0);

    /// <summary>Seconds left in a report row and on the clock: truncated, never below 0.</summary>
    public static int RemainSeconds(float timeLimit, float timeElapsed) => Math.Max((int)(timeLimit - timeElapsed), 0);

    /// <summary>The gap between two ticks: 1.2 s at the start down to 0.2 s at the end.</summary>
    public static float TickPeriod(float timeLimit, float timeElapsed) => 1f - timeElapsed / timeLimit + 0.2f;
}
