namespace Swish.Engine;

/// <summary>How a surface is drawn: colour, optional texture, lit or unlit, opaque or transparent.</summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null, string name = "material")
    {
        Color = color;
        Texture = texture;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }

    /// <summary>Drawn after opaque surfaces, far to near, with alpha blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores the light: the colour is drawn as it is.</summary>
    public bool Unlit { get; set; }

    /// <summary>Strength of the specular highlight (0 for matte).</summary>
    public float Specular { get; set; } = 0.25f;

    /// <summary>Texture repetitions across the surface.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
