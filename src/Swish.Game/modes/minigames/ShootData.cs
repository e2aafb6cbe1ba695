using Swish.Engine;

namespace Swish.Game;

/// <summary>One throw as a replay keeps it: when, from where, its angle and its force.</summary>
public sealed class ShootData
{
    public int ms;
    public Vector3 pos;
    public float angle;
    public float powerX;
    public float powerZ;

    /// <summary>The throw as {"angle":..,"power_x":..,"power_z":..}, in that order (a dunk's record writes the same).</summary>
    public string ToJson() => new DunkData { ms = ms, pos = pos, angle = angle, powerX = powerX, powerZ = powerZ }.ToJson();

    /// <summary>The replay text of a run: a compact JSON array of its throws.</summary>
    public static string Replay(IEnumerable<ShootData> shots) => "[" + string.Join(",", shots.Select(s => s.ToJson())) + "]";
}
