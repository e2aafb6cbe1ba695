using Swish.Engine;

namespace Swish.Game;

/// <summary>Placing copies of interface templates in their parent.</summary>
public static class LevelPanelLayout
{
    /// <summary>
    /// Scale 1 at <paramref name="local"/> in the parent. A rectangle takes it as its anchored position: a copy
    /// not laid out yet would otherwise be put back to its template's place by the next layout.
    /// </summary>
    public static void Place(SceneObject o, Vector3 local)
    {
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalPosition = local;
        if (o.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new Vector2(local.X, local.Y);
    }

    /// <summary>Moves a rectangle's x in its parent, keeping its y.</summary>
    public static void MoveX(RectTransform rt, float x) => rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
}
