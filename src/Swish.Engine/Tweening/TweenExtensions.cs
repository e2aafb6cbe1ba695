namespace Swish.Engine;

/// <summary>Tweens of transforms, renderers, materials and the interface targets, without closures.</summary>
public static class TweenExtensions
{
    static Tweener Spawn() => TweenSystem.Current.Spawn();

    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(Vector2 v) => new(v, 0, 0);
    static Vector4 V(float v) => new(v, 0, 0, 0);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Moves to a world position.</summary>
    public static Tweener TweenMove(this Transform t, Vector3 end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.Position, t, V(end), duration);

    /// <summary>Moves along world X only; the other axes stay free for other code and tweens.</summary>
    public static Tweener TweenMoveX(this Transform t, float x, float duration) =>
        t.TweenMove(new Vector3(x, 0f, 0f), duration).OnAxes(1);

    public static Tweener TweenMoveY(this Transform t, float y, float duration) =>
        t.TweenMove(new Vector3(0f, y, 0f), duration).OnAxes(2);

    public static Tweener TweenMoveZ(this Transform t, float z, float duration) =>
        t.TweenMove(new Vector3(0f, 0f, z), duration).OnAxes(4);

    public static Tweener TweenLocalMoveX(this Transform t, float x, float duration) =>
        t.TweenLocalMove(new Vector3(x, 0f, 0f), duration).OnAxes(1);

    public static Tweener TweenLocalMoveY(this Transform t, float y, float duration) =>
        t.TweenLocalMove(new Vector3(0f, y, 0f), duration).OnAxes(2);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tweener TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.LocalPosition, t, V(end), duration);

    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.LocalScale, t, V(end), duration);

    public static Tweener TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    /// <summary>Turns to world Euler angles in degrees.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Spawn().SetupRotation(t, endEuler, duration, local: false, mode);

    /// <summary>Turns to Euler angles in degrees relative to the parent.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Spawn().SetupRotation(t, endEuler, duration, local: true, mode);

    /// <summary>
    /// Moves along cubic Bezier segments from where the transform is when the tween starts. The points come in
    /// groups of three per segment: the segment's end, its first control point, its second control point.
    /// The length is measured at <paramref name="resolution"/> points a segment and walked at even speed.
    /// </summary>
    public static Tweener TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10, bool local = false) =>
        Spawn().SetupPath(t, waypoints, duration, local, resolution);

    /// <summary>Shakes the local position around where it is, and comes back to it.</summary>
    /// <param name="strength">Largest offset on each axis.</param>
    /// <param name="vibrato">Shakes a second.</param>
    /// <param name="randomness">Up to how many degrees each shake turns away from the opposite of the last (0..180).</param>
    public static Tweener TweenShakeLocal(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Spawn().SetupShake(t, duration, strength, vibrato, randomness, fadeOut);

    public static Tweener TweenShakeLocal(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakeLocal(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Tints a renderer (its instance colour).</summary>
    public static Tweener TweenColor(this Renderer r, Color end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.RendererColor, r, V(end), duration);

    public static Tweener TweenFade(this Renderer r, float alpha, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.RendererColor, r, V(alpha), duration, alpha: true);

    public static Tweener TweenColor(this Material m, Color end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.MaterialColor, m, V(end), duration);

    public static Tweener TweenFade(this Material m, float alpha, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.MaterialColor, m, V(alpha), duration, alpha: true);

    /// <summary>Tints an interface graphic or anything else with a colour.</summary>
    public static Tweener TweenColor(this IColorTarget g, Color end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.ColorTarget, g, V(end), duration);

    /// <summary>Fades the alpha of a colour target, keeping its other channels.</summary>
    public static Tweener TweenFade(this IColorTarget g, float alpha, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.ColorTarget, g, V(alpha), duration, alpha: true);

    public static Tweener TweenFade(this IAlphaTarget g, float alpha, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.AlphaTarget, g, V(alpha), duration);

    public static Tweener TweenFill(this IFillTarget image, float fill, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.FillTarget, image, V(fill), duration);

    public static Tweener TweenAnchorPos(this IAnchoredPositionTarget rect, Vector2 end, float duration) =>
        Spawn().SetupProperty(Tweener.Kind.AnchoredPosition, rect, V(end), duration);

    /// <summary>Kills the running tweens of this transform; answers how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    public static int KillTweens(this Renderer r, bool complete = false) => Tween.Kill(r, complete);
}
