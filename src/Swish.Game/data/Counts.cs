namespace Swish.Game;

/// <summary>Counts and totals of the player's data stop at the ends of their range instead of wrapping round.</summary>
internal static class Counts
{
    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public static long Add(long a, long b)
    {
        long sum = unchecked(a + b);
        // Overflow only when both have the same sign and the sum's sign differs.
        if (((a ^ sum) & (b ^ sum)) < 0)
            return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }
}
