namespace Swish.Engine;

/// <summary>Anything the backend draws in world space. Drawn only while enabled on an active object.</summary>
public abstract class Renderer : Component
{
    internal int slot = -1;

    /// <summary>Among transparent things, higher draws later (on top).</summary>
    public int SortingOrder;

    /// <summary>Per-instance tint multiplied with the material's colour.</summary>
    public Color Color = Color.White;

    protected override void OnEnable() => RenderWorld.Get().Add(this);

    // A copy of a drawn renderer is not in the render list yet, whatever slot its original holds.
    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        slot = -1;
    }
    protected override void OnDisable() => RenderWorld.Get().Remove(this);

    /// <summary>Whether this draws in the transparent pass.</summary>
    public abstract bool IsTransparent { get; }
}

/// <summary>Draws a mesh with a material at its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    public Material? Material;

    public override bool IsTransparent => (Material?.Transparent ?? false) || Color.A < 1f || (Material?.Color.A ?? 1f) < 1f;

    /// <summary>Sets the mesh and the material in one go.</summary>
    public MeshRenderer With(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }
}

/// <summary>Draws a sprite as a flat rectangle in world space, facing -Z of its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public bool FlipX, FlipY;

    public override bool IsTransparent => true;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text standing in the world, facing the camera, sized in world units.</summary>
public sealed class TextMesh : Renderer
{
    public string Text = "";

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize = 0.25f;

    public TextAnchor Anchor = TextAnchor.MiddleCenter;

    public override bool IsTransparent => true;
}
