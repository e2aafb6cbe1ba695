using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The room's walls around a court: a wall shows only while the main camera stands inside it, so a camera
/// that frames a shot from beyond a wall looks at the court and not at the wall's back.
/// </summary>
public sealed class CourtWalls : Component
{
    /// <summary>The walls' renderers (wall and stripe per side) and, per side, its inward normal.</summary>
    public MeshRenderer[] walls = [];
    public MeshRenderer[] stripes = [];
    public Vector3[] inward = [];

    /// <summary>Distance from the court's centre to each wall.</summary>
    public float reach;

    [NonSerialized] Camera? cam;

    protected override void LateUpdate()
    {
        // Looked up once: finding the main camera walks the camera list each time.
        if (cam == null)
            cam = Camera.Main;
        if (cam == null)
            return;
        var p = cam.Transform.Position - Transform.Position;
        for (int i = 0; i < walls.Length; i++)
        {
            bool inside = Vector3.Dot(p, inward[i]) > -reach;
            if (walls[i].Enabled != inside)
                walls[i].Enabled = inside;
            if (i < stripes.Length && stripes[i].Enabled != inside)
                stripes[i].Enabled = inside;
        }
    }
}
