namespace Swish.Game.Art;

/// <summary>Repeatable value noise for grain and pebbling (no shared random state, so textures are the same every run).</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth noise in [0, 1] with features one unit apart, repeating every <paramref name="period"/> units on x when set.</summary>
    public static float Value(float x, float y, int seed = 0, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = x0, xb = x0 + 1;
        if (period > 0)
        {
            xa = ((xa % period) + period) % period;
            xb = ((xb % period) + period) % period;
        }
        float a = Hash(xa, y0, seed), b = Hash(xb, y0, seed);
        float c = Hash(xa, y0 + 1, seed), d = Hash(xb, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
