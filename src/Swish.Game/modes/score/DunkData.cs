using System.Text;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>One dunk throw, in the form of a recorded throw: its time, spot, angle and force.</summary>
public sealed class DunkData
{
    public int ms;
    public Vector3 pos;
    public float angle;
    public float powerX;
    public float powerZ;

    /// <summary>The throw as a JSON object of its angle and force: "angle", "power_x" and "power_z", in that order.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("angle", angle);
            w.WriteNumber("power_x", powerX);
            w.WriteNumber("power_z", powerZ);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
