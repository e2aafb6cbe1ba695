namespace Swish.Engine;

/// <summary>A directional light shining along its transform's forward direction.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Get().Add(this);
    protected override void OnDisable() => RenderWorld.Get().Remove(this);
}
