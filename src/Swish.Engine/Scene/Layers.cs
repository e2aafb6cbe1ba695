namespace Swish.Engine;

/// <summary>
/// Names of the 32 object layers. The host names only its own few; the game names the rest at start-up.
/// A new host starts again from the host's names.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    static readonly string?[] names = new string?[Count];

    static Layers()
    {
        Defaults();
        Host.OnReset(Defaults);
    }

    static void Defaults()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[Physics.IgnoreRaycastLayer] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>The number of the layer called <paramref name="name"/>, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed or unknown layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? names[layer] ?? "" : "";

    /// <summary>Names a layer (null takes the name away).</summary>
    public static void SetName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)layer, (uint)Count, nameof(layer));
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }
}
