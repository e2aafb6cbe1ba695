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

    /// <summary>Materials after the first, for a mesh shown elsewhere with all of its materials (inside a canvas).</summary>
    Material?[] moreMaterials = [];

    /// <summary>Every material in order, <see cref="Material"/> first; empty when there is none.</summary>
    public Material?[] SharedMaterials
    {
        get => Material is null && moreMaterials.Length == 0 ? [] : [Material, .. moreMaterials];
        set
        {
            Material = value.Length > 0 ? value[0] : null;
            moreMaterials = value.Length > 1 ? value[1..] : [];
        }
    }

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
