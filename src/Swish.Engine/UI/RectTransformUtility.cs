namespace Swish.Engine;

/// <summary>Window points and interface rectangles.</summary>
public static class RectTransformUtility
{
    static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x is not null; x = x.Parent)
            if (x.SceneObject.GetComponent<Canvas>() is { } c)
                found = c;
        return found;
    }

    /// <summary>
    /// The point of <paramref name="rect"/>'s plane (local units, relative to its pivot) under a window point.
    /// <paramref name="camera"/> is used for world-space canvases (none: the canvas's camera).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = RootCanvas(rect.Transform);
        if (canvas is null)
        {
            var p = Vector3.Transform(new Vector3(screenPoint, 0f), rect.Transform.WorldToLocalMatrix);
            localPoint = new Vector2(p.X, p.Y);
            return true;
        }
        if (!canvas.IsScreenSpace && camera is not null && canvas.WorldCamera != camera)
        {
            var saved = canvas.WorldCamera;
            canvas.WorldCamera = camera;
            bool ok = canvas.ScreenToLocal(rect.Transform, screenPoint, out localPoint);
            canvas.WorldCamera = saved;
            return ok;
        }
        return canvas.ScreenToLocal(rect.Transform, screenPoint, out localPoint);
    }

    /// <summary>Whether a window point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The window point of a world point of the interface (for a screen-space canvas they are the same).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
            return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The window-pixel box of a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        var canvas = RootCanvas(rect.Transform);
        if (canvas is null)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rect.GetWorldCorners(c);
            return Rect.MinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
        }
        return CanvasSystem.ScreenBounds(rect, canvas);
    }
}
