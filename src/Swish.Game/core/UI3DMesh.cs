using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Shows 3D meshes (a ball, a trophy) inside a canvas: each holder's canvas renderer takes the mesh and the
/// materials of the holder's own renderer.
/// </summary>
public sealed class UI3DMesh : Component
{
    /// <summary>The holders: objects with a mesh renderer and a canvas renderer side by side.</summary>
    public List<MeshRenderer> meshFilters = new();

    protected override void OnEnable() => ResetData();

    /// <summary>Copies every holder's mesh and materials into its canvas renderer.</summary>
    public void ResetData()
    {
        foreach (var holder in meshFilters)
        {
            if (holder is not { IsAlive: true })
                continue;
            var canvasRenderer = holder.GetComponent<CanvasRenderer>();
            if (canvasRenderer is null)
            {
                Log.Warning(holder.SceneObject.Name + " has no canvas renderer");
                continue;
            }
            canvasRenderer.SetMesh(holder.Mesh);
            var materials = holder.SharedMaterials;
            for (int i = 0; i < materials.Length; i++)
            {
                canvasRenderer.MaterialCount = materials.Length;
                canvasRenderer.SetMaterial(materials[i], i);
            }
        }
    }
}
